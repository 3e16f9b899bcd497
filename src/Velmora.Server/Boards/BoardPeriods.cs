using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velmora.Server.Boards;

/// <summary>
/// The boards of a game and build: the day's (UTC), the ISO week's (UTC), all time, and the daily
/// run's of a day (only runs of that day's shared seed).
/// </summary>
internal enum BoardKind
{
    Day,
    Week,
    All,
    Daily,
}

/// <summary>
/// Board names and periods as stored and as routes name them: day "2027-01-02", week "2027-W53"
/// (ISO 8601: weeks begin on Monday, the first week holds the year's first Thursday), all "all",
/// daily "2027-01-02". A claim enters the day, week and all-time periods it is answered in; a daily
/// run enters the daily board of its seed's day as well.
/// </summary>
internal static class BoardPeriods
{
    /// <summary>Every board, as the routes list them.</summary>
    public static readonly BoardKind[] Kinds = [BoardKind.Day, BoardKind.Week, BoardKind.All, BoardKind.Daily];

    public const string AllTime = "all";

    public static string Name(BoardKind kind) => kind switch
    {
        BoardKind.Day => "day",
        BoardKind.Week => "week",
        BoardKind.Daily => "daily",
        _ => "all",
    };

    public static bool TryKind(string? name, out BoardKind kind)
    {
        kind = name switch
        {
            "day" or "today" => BoardKind.Day,
            "week" => BoardKind.Week,
            "all" => BoardKind.All,
            "daily" => BoardKind.Daily,
            _ => (BoardKind)(-1),
        };
        return Enum.IsDefined(kind);
    }

    /// <summary>The period of <paramref name="kind"/> that holds the instant <paramref name="at"/>.</summary>
    public static string Of(BoardKind kind, DateTimeOffset at)
    {
        var day = at.UtcDateTime.Date;
        return kind switch
        {
            BoardKind.Day or BoardKind.Daily => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            BoardKind.Week => string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(day):D4}-W{ISOWeek.GetWeekOfYear(day):D2}"),
            _ => AllTime,
        };
    }

    /// <summary>A period as a route gives it, checked; null (with the reason) when it names no period of the kind.</summary>
    public static bool TryParse(BoardKind kind, string text, [NotNullWhen(true)] out string? period, out string problem)
    {
        period = null;
        problem = "";
        switch (kind)
        {
            case BoardKind.Day or BoardKind.Daily:
                if (text.Length == 10 && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                {
                    period = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                    return true;
                }

                problem = "a day is written yyyy-mm-dd, such as 2027-01-02";
                return false;
            case BoardKind.Week:
                if (text.Length == 8 && text[4] == '-' && text[5] == 'W'
                    && int.TryParse(text.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var year)
                    && int.TryParse(text.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var week)
                    && year >= 1 && week >= 1 && week <= ISOWeek.GetWeeksInYear(year))
                {
                    period = text;
                    return true;
                }

                problem = "a week is written yyyy-Www (ISO 8601), such as 2027-W01, and the year must have that week";
                return false;
            default:
                if (text == AllTime)
                {
                    period = AllTime;
                    return true;
                }

                problem = "the all-time board has one period, all";
                return false;
        }
    }
}
