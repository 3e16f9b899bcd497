using Tavrel.Platform;

/// <summary>
/// Watching a replay in the window: <see cref="Watch"/> reads it and loads the game scene, whose
/// <see cref="ReplayPlayback"/> feeds its steps to the engine in place of the devices, at 1x, 2x
/// or 4x (<see cref="Speed"/>, which the window's stepper follows). The run is a guest's while it is
/// watched: it claims nothing and is nobody's new last or best.
/// </summary>
public static class ReplayViewer
{
    public static readonly float[] Speeds = [1f, 2f, 4f];

    /// <summary>The replay the next game scene plays, taken by its playback when it comes up.</summary>
    public static ReplayRead<StepInput>? Pending { get; private set; }

    /// <summary>The bytes of the replay watched last: its result panel's "watch" shows it again.</summary>
    public static byte[]? Watched { get; private set; }

    /// <summary>Steps per step's worth of real time while a replay is watched; 1 otherwise.</summary>
    public static float Speed { get; set; } = 1f;

    /// <summary>
    /// Reads <paramref name="bytes"/> and, when this build can play it, starts watching it.
    /// Returns null when it starts, else the reason it cannot (show it to the player).
    /// </summary>
    public static string? Watch(byte[]? bytes)
    {
        if (Prepare(bytes) is { } problem) return problem;
        // As a played run starts: time runs from the step the scene comes up in (a result panel
        // may have stopped it).
        if (Engine.Current is { } engine) engine.Time.TimeScale = 1f;
        SceneController.Game();
        return null;
    }

    /// <summary>Reads the replay for the next game scene to play (a start straight into a file), without loading it.</summary>
    public static string? Prepare(byte[]? bytes)
    {
        if (bytes is null) return "There is no replay to watch.";
        var read = ReplayCheck.Read(bytes);
        if (!read.Ok) return read.Message;
        Pending = read;
        Watched = bytes;
        RunRecorder.NextSeed = read.Header!.Seed;
        // As the headless player does: the run's first step reports focus only if it changed since
        // the step before, so start where the recording did.
        var steps = read.Steps!;
        HostEvents.ReportFocus(steps.Length == 0 || steps[0].Focused);
        return null;
    }

    /// <summary>
    /// From a result panel: the run just played, or, on the panel of a watched replay, that replay again.
    /// </summary>
    public static string? WatchLast() =>
        Watch(RunReplays.Watching ? Watched : RunRecorder.Last is { } run ? RunReplays.BytesOf(run) : null);

    /// <summary>The current player's kept replay, watched from the menu.</summary>
    public static string? WatchKept(bool best) =>
        Watch(best && RunReplays.KeptBest() is null ? null : ReplayShelf.main?.Read(RunReplays.CurrentOwner(), best));

    internal static ReplayRead<StepInput>? Take()
    {
        var pending = Pending;
        Pending = null;
        return pending;
    }

    public static void Reset()
    {
        Pending = null;
        Watched = null;
        Speed = 1f;
    }
}
