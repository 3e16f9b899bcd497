using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Where a signed-in player's run placed, on the result panel once its claim is answered: "3rd
/// today". The claim's answer says what was granted, not where the run stands, so the panel asks the
/// signed standings (the run entered the boards in the claim's own transaction, so they already
/// hold it). The run is the player's entry on the day's board when the entry has its score and
/// time; a better run of theirs earlier today keeps the place, and the line says so. A run on no
/// board (not verified, say) or a failed request says nothing.
/// </summary>
public sealed class RunPlacementUI : Component
{
    public Text? placementText;
    /// <summary>The panel's ticket icon: centred alone, moved left of the line while it shows.</summary>
    public Transform? icon;
    public float iconAsideX = -300f;
    public readonly WaitRealSeconds waitASec = new(1f);

    private TimedTask? _asking;

    protected override void OnCreate()
    {
        GameActions.onGameOver += Clear;
        GameActions.onAddedTickets += Granted;
    }

    protected override void OnDestroy()
    {
        GameActions.onGameOver -= Clear;
        GameActions.onAddedTickets -= Granted;
    }

    private void Clear() => SetText("");

    private void Granted(int amount)
    {
        if (GameManager.main is not { IsAlive: true, IsGameOver: true } manager) return;
        int score = manager.EndScore;
        int duration = manager.EndDuration;
        StopTask(_asking);
        if (BoardRequests.Standings(this, waitASec, s => SetText(Line(s, score, duration)), (_, _, _) => { }) is { } asking)
            _asking = StartTask(asking);
    }

    /// <summary>The line for a run of this score and time, given the player's standings; empty when it placed nowhere.</summary>
    public static string Line(BoardStandings standings, int score, int duration)
    {
        ArgumentNullException.ThrowIfNull(standings);
        var day = standings.boards?.FirstOrDefault(b => b is { board: "day", rank: not null });
        if (day is null) return "";
        return day.score == score && day.duration == duration
            ? TopRunsText.Ordinal(day.rank!.Value) + " " + TopRunsText.Where("day")
            : "Your best run today is " + TopRunsText.Ordinal(day.rank!.Value);
    }

    private void SetText(string value)
    {
        if (placementText is not null) placementText.Value = value;
        if (icon is not null) icon.LocalPosition = icon.LocalPosition with { X = value.Length > 0 ? iconAsideX : 0f };
    }
}
