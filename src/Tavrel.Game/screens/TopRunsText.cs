using System.Globalization;

namespace Velmora;

/// <summary>How the boards read on screen: places in ordinal English, run times, board names.</summary>
public static class TopRunsText
{
    /// <summary>1st, 2nd, 3rd, 4th ... 11th, 12th, 13th ... 21st, 101st, 111th.</summary>
    public static string Ordinal(long place)
    {
        long tens = place % 100;
        string suffix = tens is 11 or 12 or 13 ? "th" : (place % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>A run's length as the menu's kept runs show it: 0:18, 12:05, 1:02:03.</summary>
    public static string Time(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }

    /// <summary>The most characters of a name a row shows: display names run to 64, the name column holds about 14.</summary>
    public const int NameLength = 14;

    /// <summary>A display name as a row shows it: whole when it fits the column, else cut with "..."; line breaks and other controls as spaces.</summary>
    public static string Name(string? name)
    {
        var text = string.Create((name ?? "").Length, name ?? "", static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        }).Trim();
        var letters = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        return letters.Length <= NameLength ? text : text[..letters[NameLength - 2]].TrimEnd() + "...";
    }

    public static string Score(long score) => score.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The board's name as a place reads after it: "3rd today", "12th this week", "1st all time", "2nd in today's daily".</summary>
    public static string Where(string board) => board switch
    {
        "day" or "today" => "today",
        "week" => "this week",
        "all" => "all time",
        "daily" => "in today's daily",
        _ => "on the " + board + " board",
    };
}
