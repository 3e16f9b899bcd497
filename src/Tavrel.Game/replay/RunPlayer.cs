using Tavrel.Platform;

/// <summary>What a played run ended with.</summary>
/// <param name="Steps">Steps played: up to and including the first one that saw the run over, or all that were given.</param>
/// <param name="Ended">Whether the run reached its game over within the steps given.</param>
public readonly record struct RunResult(int Seed, int Score, int Duration, int Steps, bool Ended);

/// <summary>
/// Plays a run headless: the authored game scene as a guest's, seeded with the run's seed, one
/// recorded input per fixed step, no window, no sound card, no clock. Used by tests, by the
/// command line and by a server that checks a claimed score. The game's code keeps process-wide
/// state (its signal hubs and singletons), so plays in one process take turns, and none can run
/// while a game scene is live in the process (a window watches a replay through its own engine's
/// <see cref="Engine.StepSource"/> instead).
/// </summary>
public static class RunPlayer
{
    private static readonly Lock s_turn = new();
    private static SceneContent? s_plain;

    /// <summary>
    /// Plays <paramref name="steps"/> from the step in which the game scene comes up. Stops after
    /// the first step whose input phase sees the run over, as a recording does.
    /// </summary>
    /// <param name="content">The scenes' content; plain stand-ins by default (art and sound change nothing a run scores).</param>
    /// <param name="cancel">Checked every few hundred steps: a time budget.</param>
    /// <param name="daily">A daily run's day and player seed; null for any other run.</param>
    /// <param name="trace">
    /// When given, filled with the run's path: the ship's place across the field (0 to 255) every
    /// <see cref="TraceSeconds"/> of game time, at most <see cref="MaxTraceSamples"/>. A daily run's
    /// verifier reports it, and the server refuses another account's run along nearly the same path.
    /// </param>
    public static RunResult Play(int seed, IReadOnlyList<StepInput> steps, SceneContent? content = null, CancellationToken cancel = default,
        ReplayDaily? daily = null, List<byte>? trace = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        lock (s_turn)
        {
            // The run's singletons and hubs are the process's: a game scene live elsewhere would
            // take this run's signals and it would end another way.
            if (GameManager.main is { IsAlive: true } || PlayerScore.main is { IsAlive: true })
                throw new InvalidOperationException("A game scene is live in this process; a run can be played headless only beside none.");
            bool previousFocus = HostEvents.IsFocused;
            var host = new HeadlessHost();
            var engine = host.Engine;
            try
            {
                // A run state of its own: the play is nobody's last run, and keeps nothing.
                GameScenes.Register(engine, content ?? (s_plain ??= SceneContent.Plain(engine.Audio.SampleRate)), PlayState(seed, daily));
                // The run's first step reports focus only if it changed since the step before: start
                // where the recording did, so a run begun in an unfocused window does not pause.
                HostEvents.ReportFocus(steps.Count == 0 || steps[0].Focused);
                engine.Scenes.LoadAsync(SceneController.gameSceneId);

                int index = 0;
                bool overAtLatch = false;
                var cosmetic = new List<Velmora.AudioBands>();
                engine.StepSource = () =>
                {
                    if (index == 0) SkipCosmetics(engine, cosmetic);
                    // The recorder's test, at the same moment of the step: its last step is the first whose input phase sees the end.
                    overAtLatch = GameManager.main is { IsAlive: true, IsGameOver: true };
                    return steps[index];
                };
                int played = 0;
                bool settled = false;
                trace?.Clear();
                double nextSample = 0;
                while (index < steps.Count && !overAtLatch)
                {
                    if ((index & 511) == 0) cancel.ThrowIfCancellationRequested();
                    if (settled && steps[index] == steps[index - 1] && !engine.HasWorkAtZeroScale)
                    {
                        // A paused step that would do what the one before did: nothing the run reads.
                        PassedOver++;
                        played++;
                        index++;
                        continue;
                    }
                    bool stillBefore = engine.Time.TimeScale == 0;
                    bool steady = index > 0 && steps[index] == steps[index - 1] && !HasPresses(steps[index]);
                    host.Step();
                    played++;
                    index++;
                    if (trace is not null && engine.Time.GameTime >= nextSample && trace.Count < MaxTraceSamples)
                    {
                        trace.Add(ShipPlace());
                        nextSample += TraceSeconds;
                    }
                    settled = stillBefore && steady && engine.Time.TimeScale == 0;
                }
                // An ended run reports what it had at its game over, as its recording and its claim do.
                if (GameManager.main is { IsAlive: true, IsGameOver: true } manager)
                    return new RunResult(seed, manager.EndScore, manager.EndDuration, played, Ended: true);
                var score = PlayerScore.main;
                return new RunResult(seed, score?.GetCurrentScore() ?? 0, score?.GetCurrentTime() ?? 0, played, Ended: false);
            }
            finally
            {
                engine.StepSource = null;
                engine.StepRecorder = null;
                foreach (var root in engine.GetRoots()) root.Destroy();
                host.Step();
                HostEvents.ReportFocus(previousFocus);
            }
        }
    }

    /// <summary>Game time between two samples of a run's path.</summary>
    public const double TraceSeconds = 0.5;

    /// <summary>The longest path kept: 20 minutes of game time.</summary>
    public const int MaxTraceSamples = 2400;

    private static RunState PlayState(int seed, ReplayDaily? daily)
    {
        var runs = new RunState();
        if (daily is not null) runs.PrepareDaily(seed, daily);
        else runs.NextSeed = seed;
        return runs;
    }

    /// <summary>The ship's place across the field, 0 at the left bound to 255 at the right; 0 with no ship.</summary>
    private static byte ShipPlace()
    {
        if (PlayerHealth.main is not { IsAlive: true } ship) return 0;
        var bounds = WorldFrame.ShipBounds;
        float across = (ship.Transform.Position.X - bounds.X) / (bounds.Y - bounds.X);
        return (byte)Math.Clamp((int)MathF.Round(across * 255f), 0, 255);
    }

    /// <summary>
    /// Steps passed over by the last plays of this process, for tests and benchmarks: steps in which
    /// game time stood still and nothing changed, so that running them would have changed nothing
    /// the run reads. A step is passed over when the step before it ran (or was passed over) at time
    /// scale 0 from start to end with the same input as its own predecessor and no press or release
    /// in it, the step's input is that same input, and the engine has no work at time scale 0
    /// (<see cref="Engine.HasWorkAtZeroScale"/>). What such a step would still have moved is
    /// presentation: looping music, and the backdrop's layers, animations and fades that keep real time.
    /// </summary>
    public static long PassedOver { get; private set; }

    internal static bool HasPresses(in StepInput step) =>
        step.ButtonsDown != 0 || step.EditKeys != 0 || (step.Flags & (StepFlags.PointerDown | StepFlags.PointerUp)) != 0;

    /// <summary>
    /// Switches off the music's spectrum analysis before the first every-frame hook: only the
    /// interface's bars show it, and it is nine tenths of a step's cost. The run is the same
    /// without it (the window makes it with it, and the tests compare the two).
    /// </summary>
    private static void SkipCosmetics(Engine engine, List<Velmora.AudioBands> bands)
    {
        bands.Clear();
        engine.FindAll(bands, includeInactive: true);
        foreach (var analysis in bands) analysis.Enabled = false;
    }
}
