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
/// <para>
/// The window's frames go through <see cref="RunState.Frame"/>, which lets the watching do three
/// things a played run never does: pass over still paused steps (the headless player's rule, so
/// the run is the same: see <see cref="RunPlayer.PassedOver"/>), hold the run (PAUSE / PLAY, Jump
/// or Enter), and seek by whole steps (the arrows or the bar's buttons: forward plays the steps at
/// once, back plays the replay again from its first step to the target, since a run is a function
/// of its seed and its steps).
/// </para>
/// </summary>
public sealed class ReplayPlayback : Component
{
    public RunState? runs;
    public SceneObject? bar;
    public Text? speedText;
    public Button[] speedButtons = [];
    public Button? leaveButton;
    public Button? pauseButton;
    public Button? backButton;
    public Button? forwardButton;

    /// <summary>Steps one press of the seek buttons (or an arrow) moves: 10 s of the run.</summary>
    public const int SeekSteps = 600;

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
    private bool _held;
    private int _seekTo = -1;
    private int _seekBy;
    private bool _toggle;
    // What the watcher's pass over still steps needs of the last step fed (RunPlayer's rule).
    private int _fedIndex = -1;
    private bool _fedBeganStill;
    private bool _fedSteady;
    private bool _settled;

    public bool IsWatching => _watching;

    /// <summary>The replay's steps the run has taken (played or passed over): where the watching stands.</summary>
    public int Position => _next;

    /// <summary>The replay's length in steps.</summary>
    public int Length => _steps.Length;

    /// <summary>Whether the watcher holds the run (PAUSE): no step runs until PLAY.</summary>
    public bool Held => _held && Feeding;

    /// <summary>Whether a seek forward has steps left to run.</summary>
    public bool Seeking => _seekTo > _next && Feeding;

    /// <summary>Whether the run still takes the replay's steps (not spent, not cut short).</summary>
    private bool Feeding => _watching && !_inputEnded && _source is not null && Engine.StepSource == _source;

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
        Watched.Playback = this;
        if (Watched.TakeSeek() is { } seek)
        {
            // Played again from the start to the step a seek back asked for, at the watcher's pace and hold.
            _seekTo = seek.Step;
            Watched.Speed = seek.Speed;
            _held = seek.Held;
        }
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
        ApplyRequests();
        if (_inputEnded) Engine.Time.TimeScale = 0f; // held where the steps ended, whatever opened since
        if (_endLabel is not null)
        {
            if (speedText is not null) speedText.Value = _endLabel;
            return;
        }
        int shown = IndexOf(Watched.Speed);
        if (shown != _speed)
        {
            if (_speed >= 0) DebugLog.Info($"Replay at {Watched.Speed:0}x.");
            _speed = shown;
        }
        ShowState();
    }

    /// <summary>What the bar says: the speed, or that the run is held or seeking.</summary>
    private void ShowState()
    {
        if (_endLabel is not null) return;
        if (speedText is not null) speedText.Value = Held ? "PAUSED" : Seeking ? "SEEKING" : $"REPLAY {Watched.Speed:0}x";
        if (pauseButton?.SceneObject.GetComponentInChildren<Text>() is { } caption) caption.Value = Held ? "PLAY" : "PAUSE";
    }

    /// <summary>Holds the run, or lets it go on (the bar's PAUSE / PLAY); nothing once the replay's steps are spent.</summary>
    public void TogglePause()
    {
        if (!Feeding) return;
        _held = !_held;
        _seekTo = -1;
        DebugLog.Info(_held ? $"Replay held at step {_next}." : $"Replay goes on from step {_next}.");
        ShowState();
    }

    /// <summary>
    /// Moves the watching by <paramref name="steps"/> of the replay: forward, the steps are played
    /// at once (through <see cref="RunState.Frame"/>); back, the replay is played again from its
    /// first step to the target. A hold stays as it was; nothing once the replay's steps are spent.
    /// </summary>
    public void Seek(int steps)
    {
        if (!Feeding || steps == 0) return;
        int from = Math.Max(_next, _seekTo);
        int target = Math.Clamp(from + steps, 0, _steps.Length);
        DebugLog.Info($"Replay seeks from step {_next} to {target}.");
        if (target >= _next)
        {
            _seekTo = target;
            ShowState();
            return;
        }
        // Back: the run cannot be unwound, only played again.
        Watched.SeekOnWatch(target, Watched.Speed, _held);
        if (Watched.Watched is { } bytes) Watched.Watch(bytes);
    }

    /// <summary>
    /// Passes over still paused steps before the next one runs, at most <paramref name="most"/> (and
    /// never past a seek's target): those whose step before ran at time scale 0 from start to end with
    /// an input the same as its own predecessor's and no press, whose input is that same input, while
    /// the engine has no work at time scale 0. Running them would change nothing the run reads
    /// (<see cref="RunPlayer.PassedOver"/>). Called between steps. Returns how many it passed over.
    /// </summary>
    public int PassOverStill(int most)
    {
        if (!Feeding || _held && !Seeking) return 0;
        if (_fedIndex >= 0 && _fedIndex == _next - 1)
            _settled = _fedBeganStill && _fedSteady && Engine.Time.TimeScale == 0;
        if (_seekTo > _next) most = Math.Min(most, _seekTo - _next);
        int passed = 0;
        while (passed < most && _settled && _next > 0 && _next < _steps.Length
            && _steps[_next] == _steps[_next - 1] && !Engine.HasWorkAtZeroScale)
        {
            _next++;
            passed++;
        }
        PassedOver += passed;
        return passed;
    }

    /// <summary>Still steps the watchings of this process passed over (tests).</summary>
    public static long PassedOver { get; private set; }

    /// <summary>While held no step runs: the bar hears the devices here, between the frames, once each.</summary>
    internal void HearHeld()
    {
        var input = Engine.Input;
        var (position, pressed) = input.LivePointer;
        HearDevices(input, position, pressed);
        input.DropLive();
        if (_leave)
        {
            _leave = false;
            _held = false;
            Leave();
            return;
        }
        ApplyRequests();
    }

    private void ApplyRequests()
    {
        if (_toggle)
        {
            _toggle = false;
            TogglePause();
        }
        if (_seekBy != 0)
        {
            int by = _seekBy;
            _seekBy = 0;
            Seek(by);
        }
    }

    protected override void OnDestroy()
    {
        if (!_watching) return;
        _watching = false;
        if (Watched.Playback == this) Watched.Playback = null;
        if (Engine.StepSource == _source) Engine.StepSource = null;
        Watched.Watching = false;
        Watched.Speed = 1f;
        if (GameMode.main is { IsAlive: true } mode) mode.IsLocalGame = _wasLocal;
    }

    /// <summary>Back to the menu, at any moment of the replay; a board run's to TOP RUNS where it was opened from.</summary>
    public void Leave()
    {
        DebugLog.Info("Replay left.");
        _watched?.TakeSeek();
        _watched?.LeaveWatching();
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
        HearDevices(input, position, pressed);
        if (_inputEnded) return Still();
        // The recorder's test, at the same moment of the step: its last step is the first whose input phase sees the end.
        bool over = GameManager.main is { IsAlive: true, IsGameOver: true };
        if (_next < _steps.Length)
        {
            _fedIndex = _next;
            _fedBeganStill = Engine.Time.StepDeltaTime == 0;
            _fedSteady = _next > 0 && _steps[_next] == _steps[_next - 1] && !RunPlayer.HasPresses(_steps[_next]);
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

    /// <summary>The live devices before a step: Esc or a gamepad's Start (the back key) leaves, Jump or Enter (a gamepad's A) holds, the arrows (a d-pad) seek.</summary>
    private void HearDevices(InputState input, System.Numerics.Vector2 pointer, bool pressed)
    {
        if (input.LiveButtonPressed("Jump") || input.LiveEditKeyPressed(EditKey.Enter)) _toggle = !_toggle;
        if (input.LiveEditKeyPressed(EditKey.Left)) _seekBy -= SeekSteps;
        if (input.LiveEditKeyPressed(EditKey.Right)) _seekBy += SeekSteps;
        Hear(pointer, pressed, input.LiveEditKeyPressed(EditKey.Escape) || input.LiveButtonPressed("Pause"));
    }

    private void Hear(System.Numerics.Vector2 pointer, bool pressed, bool back)
    {
        if (back) _leave = true;
        if (!pressed || bar is not { ActiveInHierarchy: true }) return;
        if (Hit(leaveButton, pointer)) _leave = true;
        if (Hit(pauseButton, pointer)) _toggle = !_toggle;
        if (Hit(backButton, pointer)) _seekBy -= SeekSteps;
        if (Hit(forwardButton, pointer)) _seekBy += SeekSteps;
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
/// The menu's watch buttons and the list of the current player's kept replays under them: each
/// shows only while the player has that kept replay and this build can play it (the best, only
/// while it is the run of their best score), with its score, length and the date it was kept.
/// </summary>
public sealed class KeptReplayButtons : Component
{
    public RunState? runs;
    public SceneObject? last;
    public SceneObject? best;
    public Text? lastLine;
    public Text? bestLine;

    protected override void OnStart()
    {
        var owner = RunState.CurrentOwner();
        Show(last, lastLine, runs?.Shelf?.Describe(owner, best: false));
        Show(best, bestLine, runs?.KeptBest() is not null ? runs.Shelf?.Describe(owner, best: true) : null);
    }

    private static void Show(SceneObject? button, Text? line, KeptReplay? kept)
    {
        button?.SetActive(kept is not null);
        if (line is null) return;
        line.SceneObject.SetActive(kept is not null);
        line.Value = kept?.Line() ?? "";
    }
}
