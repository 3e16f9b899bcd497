namespace Tavrel.Platform;

/// <summary>
/// Owns every live scene object and runs the step: one pass of 1/60 s of game time
/// (<see cref="EngineTime.StepLength"/>). Only the <see cref="FixedStepper"/> runs <see cref="Step"/>,
/// in the window and the headless host alike; nothing inside the engine reads a clock, so a
/// headless test drives the exact same step as the desktop window does.
/// </summary>
public sealed partial class Engine
{
    private readonly SlotList<SceneObject> _roots = new(static (o, slot) => o.RootSlot = slot);
    private readonly SlotList<Component> _updates = new(static (c, slot) => c.UpdateSlot = slot);
    private readonly SlotList<Component> _lateUpdates = new(static (c, slot) => c.LateUpdateSlot = slot);
    private readonly SlotList<Component> _physicsSteps = new(static (c, slot) => c.PhysicsSlot = slot);
    private readonly List<Component> _pendingStarts = [];
    private readonly List<SceneObject> _destroyQueue = [];

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Current = this;
        Time = new EngineTime();
        Input = new InputState();
        Tasks = new TaskScheduler(this);
        Pools = new PoolRegistry(this);
        Physics = new Physics2D(this);
        Tweens = new Tweener(this);
        Scenes = new SceneLoader(this);
        Preferences = options.Preferences ?? new PreferenceStore(null);
        Credentials = options.Credentials ?? new CredentialStore(null);
        Device = new DeviceSettings(options.LinkOpener);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Rendering = new RenderSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioSampleRate);
    }

    /// <summary>
    /// The engine most recently created or stepped. Static helpers of the game (scene loading by
    /// index, salts) reach the running engine through it; there is one per process in play.
    /// </summary>
    public static Engine? Current { get; private set; }

    public EngineTime Time { get; }
    public InputState Input { get; }
    public TaskScheduler Tasks { get; }
    public PoolRegistry Pools { get; }
    public Physics2D Physics { get; }
    public Tweener Tweens { get; }
    public SceneLoader Scenes { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>Encrypted string secrets (remembered sign-in values); in memory unless the host gives a file.</summary>
    public CredentialStore Credentials { get; }

    public DeviceSettings Device { get; }
    public ScreenInfo Screen { get; }
    public RenderSystem Rendering { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>Root objects in the order they became roots, the scene's own and the survivors.</summary>
    public List<SceneObject> GetRoots()
    {
        var list = new List<SceneObject>(_roots.Count);
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i] is { } root) list.Add(root);
        }
        return list;
    }

    // ---- the step -----------------------------------------------------------------------------

    /// <summary>Runs one step. The order below is relied on by components; keep it in one place.</summary>
    public void Step()
    {
        Current = this;
        var profile = Profile;
        profile?.Begin();
        Ui.BeginStep();
        Time.BeginStep();                            // 1. clocks
        Scenes.CompletePendingLoad();                // 2. a load asked for earlier swaps in
        RunStarts();                                 //    so that no physics step precedes a first activity
        profile?.Mark(StepPhase.Load);
        Physics.Advance(Time.StepDeltaTime);         // 3. fixed steps: hooks, moves, contacts
        profile?.Mark(StepPhase.Physics);
        LatchInput();                                // 4. input of this step (the devices', or a recorded one)
        Ui.DispatchPointer();                        //    interface pointer and typing events
        profile?.Mark(StepPhase.Input);
        RunStarts();                                 // 5. first activity of what came up since
        RunHook<UpdateHook>(_updates);               // 6. every step
        profile?.Mark(StepPhase.Update);
        Tasks.Resume();                              // 7. timed tasks whose wait is over
        Pools.AdvanceDelayedDespawns(Time.StepDeltaTime);
        profile?.Mark(StepPhase.Tasks);
        Tweens.Advance();                            // 8. tweens and their completions
        Rendering.Simulate();                        //    particles
        profile?.Mark(StepPhase.Tweens);
        RunHook<LateUpdateHook>(_lateUpdates);       // 9. after every step
        Rendering.NotifyVisibility();                //    became visible
        profile?.Mark(StepPhase.LateUpdate);
        Audio.Mix(Time.RealDeltaTime);               //    the mixer runs on this thread
        profile?.Mark(StepPhase.Audio);
        FlushDestroyQueue();                         // 10. deferred destructions
        Rendering.Snapshot();                        //     where each sprite ends the step, for drawing between steps
        _updates.Compact();
        _lateUpdates.Compact();
        _physicsSteps.Compact();
        _roots.Compact();
        profile?.Mark(StepPhase.Cleanup);
    }

    /// <summary>
    /// When set, every step takes its input from here instead of the host's devices (a replay).
    /// Called once per step, in the input phase.
    /// </summary>
    public Func<StepInput>? StepSource { get; set; }

    /// <summary>When set, told the input of every step right after it is latched or applied (a recording).</summary>
    public Action<StepInput>? StepRecorder { get; set; }

    private void LatchInput()
    {
        if (StepSource is { } source) Input.Apply(source(), Screen);
        else
        {
            Input.Latch(Screen);
            if (StepRecorder is not null) Input.KeepKeysAsRecorded();
        }
        // Focus is reported here rather than when the host sees it, so that a replayed step
        // pauses at the same moment of the step as the live one did.
        if (Input.FocusKnown && Input.Focused != HostEvents.IsFocused) HostEvents.ReportFocus(Input.Focused);
        StepRecorder?.Invoke(Input.Capture());
    }

    /// <summary>Set to measure where the step's time goes; null (the default) costs nothing.</summary>
    public StepProfile? Profile { get; set; }

    internal void RunPhysicsHooks() => RunHook<PhysicsStepHook>(_physicsSteps);

    private void RunStarts()
    {
        // Components enabled while starts run wait for the next step.
        int count = _pendingStarts.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStarts[i];
            c.PendingStart = false;
            if (c.Started || !c.ActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, static x => x.RunStart());
        }
        _pendingStarts.RemoveRange(0, count);
    }

    // The per-step hooks as types, so that each walk is compiled for its hook and calls it directly.
    private interface IStepHook { static abstract void Run(Component c); }
    private struct UpdateHook : IStepHook { public static void Run(Component c) => c.RunUpdate(); }
    private struct LateUpdateHook : IStepHook { public static void Run(Component c) => c.RunLateUpdate(); }
    private struct PhysicsStepHook : IStepHook { public static void Run(Component c) => c.RunPhysicsStep(); }

    // Components lie wherever the heap put them, so a walk over thousands waits on memory at each.
    // Asking for the component a few entries ahead, and for the transform of the one halfway there
    // (whose component has arrived by then), overlaps those waits.
    private const int HookPrefetchAhead = 8;

    private static void RunHook<THook>(SlotList<Component> list) where THook : struct, IStepHook
    {
        int count = list.Count; // work added during the walk waits for the next step
        int i = 0;
        // One guarded walk rather than a guard per hook: a hook that throws is logged against its
        // component and the walk resumes after it.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    if (i + HookPrefetchAhead < count)
                    {
                        Prefetch.Object(list[i + HookPrefetchAhead]);
                        Prefetch.Object(list[i + HookPrefetchAhead / 2]?.Transform);
                    }
                    var c = list[i];
                    if (c is null || !c.Started || !c.ActiveAndEnabled) continue;
                    THook.Run(c);
                }
            }
            catch (Exception ex)
            {
                DebugLog.Error($"{list[i]}: {ex}");
                i++;
            }
        }
    }

    /// <summary>Runs a hook; an exception is logged against its component and the step goes on.</summary>
    internal static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { DebugLog.Error($"{c}: {ex}"); }
    }

    internal static void Invoke<T>(Component c, T arg, Action<Component, T> hook)
    {
        try { hook(c, arg); }
        catch (Exception ex) { DebugLog.Error($"{c}: {ex}"); }
    }
}
