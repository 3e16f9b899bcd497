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
    /// <summary>The runs' state: whether the run just ended was a daily run, placed on the daily board.</summary>
    public RunState? runs;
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
        if (GameManager.main is not { IsAlive: true, IsGameOver: true }) return;
        StopTask(_asking);
        if (BoardRequests.Standings(this, waitASec, Placed, (_, _, _) => { }) is { } asking)
            _asking = StartTask(asking);
    }

    private void Placed(BoardStandings standings)
    {
        if (GameManager.main is not { IsAlive: true } manager) return;
        string line = Line(standings, manager.EndScore, manager.EndDuration, daily: runs?.Last is { Daily: not null });
        if (line.Length > 0) DebugLog.Info("Run placed: " + line + ".");
        SetText(line);
    }

    /// <summary>
    /// The line for a run of this score and time, given the player's standings; empty when it placed
    /// nowhere. A daily run is placed on the daily board, any other on the day's.
    /// </summary>
    public static string Line(BoardStandings standings, int score, int duration, bool daily = false)
    {
        ArgumentNullException.ThrowIfNull(standings);
        string board = daily ? "daily" : "day";
        var own = standings.boards?.FirstOrDefault(b => b is { rank: not null } && b.board == board);
        if (own is null) return "";
        string place = TopRunsText.Ordinal(own.rank!.Value);
        if (own.score == score && own.duration == duration) return place + " " + TopRunsText.Where(board);
        return daily ? "Your best daily run today is " + place : "Your best run today is " + place;
    }

    private void SetText(string value)
    {
        if (placementText is not null) placementText.Value = value;
        if (icon is not null) icon.LocalPosition = icon.LocalPosition with { X = value.Length > 0 ? iconAsideX : 0f };
    }
}
