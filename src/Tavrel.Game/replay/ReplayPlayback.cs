using Tavrel.Platform;
using Velmora;

/// <summary>
/// The game scene's replay bar and what drives it. When the scene comes up to watch a replay
/// (<see cref="RunState.Pending"/>), every step takes the replay's input instead of the
/// devices', the run is a guest's, and the bar shows; otherwise the bar stays hidden and nothing
/// changes. The devices still steer the watching: a press on the bar's buttons (the speeds, leave)
/// or Esc, read before each step takes the replay's input. The replay's steps drive the run and
/// nothing else: the step that first sees the run over is its last (as a recording's is), and then
/// the devices get the result panel back. A replay whose run ends before its steps do, or whose
/// steps end before its run does, stops there and says so; its run never goes on under other input.
/// </summary>
public sealed class ReplayPlayback : Component
{
    public RunState? runs;
    public SceneObject? bar;
    public Text? speedText;
    public Button[] speedButtons = [];
    public Button? leaveButton;

    private StepInput[] _steps = [];
    private RunState? _watched;
    private int _next;
    private bool _watching;
    private bool _wasLocal;
    private bool _leave;
    private int _speed = -1;
    private Func<StepInput>? _source;
    private long _spentAt = long.MaxValue;
    private bool _inputEnded;
    private string? _endLabel;

    public bool IsWatching => _watching;

    /// <summary>The runs whose replay this scene watches.</summary>
    private RunState Watched => _watched ?? throw new InvalidOperationException("This game scene is not watching a replay.");

    protected override void OnCreate()
    {
        var given = runs;
        var pending = given?.TakePending();
        bar?.SetActive(pending is not null);
        if (given is null || pending is null) return;
        _watched = given;
        _steps = pending.Steps!;
        _watching = true;
        Watched.Watching = true;
        if (GameMode.main is { IsAlive: true } mode)
        {
            _wasLocal = mode.IsLocalGame;
            mode.IsLocalGame = true;
        }
        Watched.Speed = 1f;
        _source = NextStep;
        Engine.StepSource = _source;
        DebugLog.Info($"Watching a replay: seed {pending.Header!.Seed}, {_steps.Length} steps, score {pending.Header.Score}.");
    }

    protected override void OnUpdate()
    {
        if (!_watching) return;
        if (Engine.Time.StepCount > _spentAt) HearLatched();
        if (_leave)
        {
            _leave = false;
            Leave();
            return;
        }
        if (_inputEnded) Engine.Time.TimeScale = 0f; // held where the steps ended, whatever opened since
        if (_endLabel is not null)
        {
            if (speedText is not null) speedText.Value = _endLabel;
            return;
        }
        int shown = IndexOf(Watched.Speed);
        if (shown != _speed && speedText is not null)
        {
            if (_speed >= 0) DebugLog.Info($"Replay at {Watched.Speed:0}x.");
            _speed = shown;
            speedText.Value = $"REPLAY {Watched.Speed:0}x";
        }
    }

    protected override void OnDestroy()
    {
        if (!_watching) return;
        _watching = false;
        if (Engine.StepSource == _source) Engine.StepSource = null;
        Watched.Watching = false;
        Watched.Speed = 1f;
        if (GameMode.main is { IsAlive: true } mode) mode.IsLocalGame = _wasLocal;
    }

    /// <summary>Back to the menu, at any moment of the replay.</summary>
    public void Leave()
    {
        DebugLog.Info("Replay left.");
        Engine.Time.TimeScale = 1f;
        SceneController.Menu();
    }

    /// <summary>One of <see cref="RunState.Speeds"/> (another is 1x); nothing while no replay is watched.</summary>
    public void SetSpeed(float speed)
    {
        if (_watched is { } watched) watched.Speed = IndexOf(speed) >= 0 ? speed : 1f;
    }

    private StepInput NextStep()
    {
        var input = Engine.Input;
        // Esc, or a gamepad's Start (both the back key, "Pause").
        var (position, pressed) = input.LivePointer;
        Hear(position, pressed, input.LiveEditKeyPressed(EditKey.Escape) || input.LiveButtonPressed("Pause"));
        if (_inputEnded) return Still();
        // The recorder's test, at the same moment of the step: its last step is the first whose input phase sees the end.
        bool over = GameManager.main is { IsAlive: true, IsGameOver: true };
        if (_next < _steps.Length)
        {
            var step = _steps[_next++];
            if (over) RunOver(left: _steps.Length - _next);
            return step;
        }
        if (over)
        {
            RunOver(left: 0);
            return Still();
        }
        // The steps are spent and the run goes on: it stops here rather than run on under other input.
        _inputEnded = true;
        Watched.Speed = 1f;
        Engine.Time.TimeScale = 0f;
        Tell("INPUT ENDS", $"The replay's input ends after {_steps.Length} steps, before its run is over: it stops here.");
        return Still();
    }

    /// <summary>The run is over: the devices take the result panel from the next step, at the pace of a played one.</summary>
    private void RunOver(int left)
    {
        Engine.StepSource = null;
        Watched.Speed = 1f;
        _spentAt = Engine.Time.StepCount;
        if (left > 0)
            Tell("RUN OVER", $"The run is over after {_next} steps; the replay's {left} steps after it are not played.");
    }

    /// <summary>The pointer where the replay left it, nothing pressed: what the run sees once its steps are spent.</summary>
    private StepInput Still()
    {
        var last = _steps.Length > 0 ? _steps[^1] : StepInput.Idle;
        return last with { Flags = last.Flags & (StepFlags.PointerHeld | StepFlags.Unfocused), ButtonsDown = 0, EditKeys = 0 };
    }

    private void Tell(string label, string sentence)
    {
        _endLabel = label;
        DebugLog.Info(sentence);
        MsgEvents.RaiseOnShowMsg(new Msg { msgText = sentence, msgTime = 2f, size = new System.Numerics.Vector2(900, 220) });
    }

    /// <summary>Once the steps are spent the bar hears the latched input, as every other element does.</summary>
    private void HearLatched()
    {
        var input = Engine.Input;
        Hear(input.PointerPosition, input.PointerDown, input.GetEditKeyDown(EditKey.Escape) || input.GetButtonDown("Pause"));
    }

    private void Hear(System.Numerics.Vector2 pointer, bool pressed, bool back)
    {
        if (back) _leave = true;
        if (!pressed || bar is not { ActiveInHierarchy: true }) return;
        if (Hit(leaveButton, pointer)) _leave = true;
        for (int i = 0; i < speedButtons.Length && i < RunState.Speeds.Count; i++)
        {
            if (Hit(speedButtons[i], pointer)) SetSpeed(RunState.Speeds[i]);
        }
    }

    private static int IndexOf(float speed)
    {
        for (int i = 0; i < RunState.Speeds.Count; i++)
        {
            if (RunState.Speeds[i] == speed) return i;
        }
        return -1;
    }

    private static bool Hit(Button? button, System.Numerics.Vector2 screen) =>
        button is not null && button.SceneObject.GetComponent<RectTransform>() is { } rect && rect.GetScreenRect().Contains(screen);
}

/// <summary>
/// The menu's watch buttons: each shows only while the current player has that kept replay and
/// this build can play it (the best, only while it is the run of their best score).
/// </summary>
public sealed class KeptReplayButtons : Component
{
    public RunState? runs;
    public SceneObject? last;
    public SceneObject? best;

    protected override void OnStart()
    {
        last?.SetActive(runs?.Shelf?.CanPlayLast(RunState.CurrentOwner()) == true);
        best?.SetActive(runs?.KeptBest() is not null);
    }
}
