using System.Collections;
using System.Numerics;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// TOP RUNS, over the menu, for guests too: a tab per board (today, this week, all time, today's
/// daily), ten rows a page with rank, name, score and time, the previous and next page, and WATCH
/// on every row. A signed-in player's own row is marked, or their place on the board said below
/// when it is not on the page. Pages come in the background: the screen says what it waits for and
/// what went wrong (offline, no such board, no runs yet), and BACK, Esc (a gamepad's Start) and
/// QUIT leave it whatever is under way. WATCH downloads the run's replay, checks it (see
/// <see cref="BoardReplay"/>) and watches it in the game scene.
/// </summary>
public sealed class TopRunsUI : Component
{
    public const int RowsPerPage = 10;

    public const string LoadingText = "Loading...";
    public const string NoBoardsText = "This server has no boards yet.";
    public const string EmptyText = "No runs on this board yet.";
    public const string NoRunOfYoursText = "You have no run on this board yet.";
    public const string NoCheckText = "This game cannot check board runs here, so it does not show them.";

    /// <summary>The boards, as the routes name them, in the tabs' order.</summary>
    public static readonly IReadOnlyList<string> Boards = ["day", "week", "all", "daily"];

    public RunState? runs;
    public SceneObject? panel;
    public Button[] tabButtons = [];
    /// <summary>Each tab's underline, shown under the board on screen.</summary>
    public SceneObject?[] tabMarks = [];
    public Button[] rowButtons = [];
    public Text[] rankTexts = [];
    public Text[] nameTexts = [];
    public Text[] scoreTexts = [];
    public Text[] timeTexts = [];
    /// <summary>Each row's marker, shown on the signed-in player's own row.</summary>
    public SceneObject?[] ownMarks = [];
    public Text? statusText;
    public Text? ownText;
    public Text? pageText;
    public Button? previousButton;
    public Button? nextButton;
    /// <summary>The menu's TOP RUNS button: the focus goes back to it when the screen closes.</summary>
    public Button? openButton;
    public Color rowColor = Color.White;
    public Color ownColor = Color.White;
    public readonly WaitRealSeconds waitASec = new(1f);

    private int _board;
    private int _offset;
    private BoardPage? _page;
    private BoardStandings? _standings;
    private TimedTask? _pageTask;
    private TimedTask? _standingsTask;
    private TimedTask? _watchTask;

    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>The board on screen, as the routes name it.</summary>
    public string Board => Boards[_board];

    /// <summary>The page on screen; null while it loads or when it could not be had.</summary>
    public BoardPage? Page => _page;

    public void Open()
    {
        panel?.SetActive(true);
        _standings = null;
        StopTask(_standingsTask);
        if (BoardRequests.Standings(this, waitASec, GotStandings, (_, _, _) => { }) is { } standings) _standingsTask = StartTask(standings);
        Show(_board, 0);
    }

    public void Close()
    {
        StopTask(_pageTask);
        StopTask(_standingsTask);
        panel?.SetActive(false);
        if (openButton is not null) Engine.Ui.Select(openButton);
    }

    public void Tab(int board) => Show(board, 0);

    public void Next()
    {
        if (_page is { more: true } page) Show(_board, page.offset + RowsPerPage);
    }

    public void Previous()
    {
        if (_offset > 0) Show(_board, Math.Max(0, _offset - RowsPerPage));
    }

    // Whether the waiting cover was up at the last frame: the Esc that stops a wait (in whichever
    // order the two hear it) does not close the screen as well.
    private bool _covered;

    protected override void OnUpdate()
    {
        bool covered = WaitingScreen.main is { IsAlive: true, IsUp: true };
        bool wasCovered = _covered;
        _covered = covered;
        if (!IsOpen || covered || wasCovered) return;
        var input = Engine.Input;
        if (input.GetEditKeyDown(EditKey.Escape) || input.GetButtonDown("Pause")) Close();
    }

    private void Show(int board, int offset)
    {
        _board = Math.Clamp(board, 0, Boards.Count - 1);
        _offset = offset;
        _page = null;
        StopTask(_pageTask);
        for (int i = 0; i < tabMarks.Length; i++) tabMarks[i]?.SetActive(i == _board);
        FillRows();
        SetText(statusText, LoadingText);
        _pageTask = StartTask(BoardRequests.Page(this, waitASec, Board, offset, RowsPerPage, GotPage, PageFailed));
    }

    private void GotPage(BoardPage page)
    {
        _page = page;
        int rows = page.entries?.Length ?? 0;
        DebugLog.Info($"Top runs: the {Board} board, {rows} {(rows == 1 ? "row" : "rows")} from {page.offset + 1}.");
        SetText(statusText, rows > 0 ? "" : page.build is null ? NoBoardsText : page.offset > 0 ? "No more runs." : EmptyText);
        FillRows();
    }

    private void PageFailed(int status, string text, string? plain)
    {
        _page = null;
        FillRows();
        SetText(statusText, FailureLine(Board, status, text));
        DebugLog.Info($"Top runs: the {Board} board: {statusText?.Value}");
    }

    /// <summary>What the screen says when a board could not be had.</summary>
    internal static string FailureLine(string board, int status, string text) => status switch
    {
        0 => "Offline: the server at " + ServerRequest.ServerName(BoardRequests.ServerUrl) + " could not be reached.",
        404 => board == "daily" ? "There is no daily board on this server." : "There is no such board on this server.",
        429 => "The server is busy (you are being rate-limited). Try again in a moment.",
        _ => text,
    };

    private void GotStandings(BoardStandings standings)
    {
        _standings = standings;
        FillRows();
    }

    /// <summary>The signed-in player's standing on the board on screen, when they have a run there.</summary>
    private BoardStanding? Own()
    {
        if (_standings?.boards is not { } boards || _page is not { } page) return null;
        foreach (var s in boards)
        {
            if (s is { rank: not null } && s.board == page.board && s.period == page.period) return s;
        }
        return null;
    }

    private bool HasStandings => _standings?.boards is not null && _page is not null;

    private void FillRows()
    {
        var entries = _page?.entries ?? [];
        var own = Own();
        bool ownShown = false;
        for (int i = 0; i < rowButtons.Length; i++)
        {
            var row = i < entries.Length ? entries[i] : null;
            rowButtons[i].SceneObject.SetActive(row is not null);
            if (row is null) continue;
            bool mine = own is not null && own.runId == row.runId && own.runId is not null;
            ownShown |= mine;
            SetText(rankTexts[i], TopRunsText.Ordinal(row.rank));
            SetText(nameTexts[i], TopRunsText.Name(row.name));
            SetText(scoreTexts[i], TopRunsText.Score(row.score));
            SetText(timeTexts[i], TopRunsText.Time(row.duration));
            var color = mine ? ownColor : rowColor;
            foreach (var text in (Text[])[rankTexts[i], nameTexts[i], scoreTexts[i], timeTexts[i]]) text.Color = color;
            if (i < ownMarks.Length) ownMarks[i]?.SetActive(mine);
        }
        SetText(ownText, own is not null && !ownShown
            ? $"You: {TopRunsText.Ordinal(own.rank!.Value)} {TopRunsText.Where(Board)}, {TopRunsText.Score(own.score ?? 0)} pts, {TopRunsText.Time(own.duration ?? 0)}"
            : own is null && HasStandings && entries.Length > 0 ? NoRunOfYoursText : "");
        previousButton?.SceneObject.SetActive(_offset > 0);
        nextButton?.SceneObject.SetActive(_page is { more: true });
        SetText(pageText, entries.Length > 0 ? $"{_offset + 1}-{_offset + entries.Length}" : "");
    }

    /// <summary>WATCH on row <paramref name="index"/> of the page on screen.</summary>
    public void Watch(int index)
    {
        if (_page?.entries is not { } entries || index < 0 || index >= entries.Length || entries[index] is not { } row) return;
        if (_watchTask is { IsRunning: true }) return;
        _watchTask = StartTask(WatchRun(row));
    }

    private IEnumerator WatchRun(BoardRow row)
    {
        byte[]? bytes = null;
        var download = StartTask(BoardRequests.Replay(this, waitASec, row, b => bytes = b,
            (status, text, plain) => Say(FailureOfReplay(status, text), plain)));
        while (download is { IsRunning: true }) yield return null;
        if (bytes is null) yield break;
        if (BoardReplay.Look(bytes, row.score, row.duration) is { } refused)
        {
            Say(refused);
            yield break;
        }
        if (runs?.Player is not { } player)
        {
            Say(NoCheckText);
            yield break;
        }

        // Not disposed: the play may still look at its token after the wait is left.
        var stop = new CancellationTokenSource();
        var cover = WaitingScreen.main is { IsAlive: true } screen ? screen.Hold("Checking the run...", "this computer's replay player", stop.Cancel) : null;
        Task<PlayedOut> playing;
        try
        {
            var replay = bytes;
            var token = stop.Token;
            playing = Task.Run(() => player(replay, token), token);
            while (!playing.IsCompleted && !stop.IsCancellationRequested) yield return null;
        }
        finally
        {
            // Left (the scene gone, the wait stopped): the play is stopped too.
            if (!stop.IsCancellationRequested) stop.Cancel();
            cover?.Release();
        }
        if (!playing.IsCompletedSuccessfully)
        {
            if (playing.IsFaulted) Say("The run could not be checked: " + (playing.Exception?.InnerException?.Message ?? "the replay player failed."));
            yield break;
        }
        if (BoardReplay.Judge(playing.Result, row.score, row.duration) is { } wrong)
        {
            Say(wrong);
            yield break;
        }
        if (runs.Watch(bytes) is { } problem) Say(problem);
    }

    private static string FailureOfReplay(int status, string text) =>
        status == 404 ? "This run is no longer on the boards." : text;

    private static void Say(string text, string? plain = null)
    {
        DebugLog.Info("Top runs: " + text);
        MsgEvents.RaiseOnShowMsg(new Msg { msgText = text, plainText = plain, msgTime = 2.5f, size = new Vector2(900, 220) });
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
