using System.Globalization;
using System.Text.Json;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The menu's DAILY RUN: asks the server for today's daily run (<c>GET /daily</c>, through the one
/// request path) and plays its seed. A signed-in player's daily run is claimed as any run, and its
/// drops and first shots come from the session's salt; a guest's is practice, drawn at random, and
/// claims nothing (a guest's runs never do).
/// </summary>
public sealed class DailyRunUI : Component
{
    public RunState? runs;
    public string serverURL = PlatformSettings.serverURL;
    public bool IsGettingDaily;
    public Msg httpError = new() { msgTime = 2f, size = new System.Numerics.Vector2(900, 170) };
    public readonly WaitRealSeconds waitASec = new(1f);

    /// <summary>The day and seed of the last daily run the server gave, or null.</summary>
    public (DateOnly Date, int Seed)? Given { get; private set; }

    public void Play()
    {
        if (IsGettingDaily) return;
        StartTask(new ServerRequest
        {
            Owner = this,
            ServerUrl = serverURL,
            Route = "/daily",
            WaitText = "Fetching the daily run...",
            IsBusy = () => IsGettingDaily,
            SetBusy = busy => IsGettingDaily = busy,
            TakeAnswer = Take,
            ShowFailure = ShowFailure,
            Callback = Start,
            Second = waitASec,
        }.Run());
    }

    private bool Take(string text)
    {
        Given = Read(text);
        return Given is not null;
    }

    private void Start()
    {
        if (Given is not { } daily || runs is null) return;
        ApiManager.StartRun(() => runs.PlayDaily(daily.Date, daily.Seed));
    }

    private bool ShowFailure(int status, string text, string? plain)
    {
        httpError.msgText = text;
        httpError.plainText = plain;
        MsgEvents.RaiseOnShowMsg(httpError);
        return false;
    }

    /// <summary>The <c>{"date":"yyyy-mm-dd","seed":N}</c> of the daily route; null for anything else.</summary>
    internal static (DateOnly Date, int Seed)? Read(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("date", out var date) && date.ValueKind == JsonValueKind.String
                && DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                && root.TryGetProperty("seed", out var seed) && seed.ValueKind == JsonValueKind.Number && seed.TryGetInt32(out var value))
            {
                return (day, value);
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
