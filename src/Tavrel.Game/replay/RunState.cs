using Tavrel.Platform;
using Velmora;

/// <summary>
/// What belongs to the runs of the player on this machine, in one object the host makes and hands
/// to the scenes (<see cref="GameScenes.Register(Engine, SceneContent?, RunState?)"/>): the next run's
/// seed, the last run played, the replay being watched and its speed, the shelf of kept replays and
/// the best scores. A headless play makes its own, so it touches nobody's last run or best.
/// <para>
/// Every run played (not watched) that ends is kept on the shelf as the player's last and, when it
/// reaches their best score, best; an online run's claim carries its replay. Watching a replay
/// (<see cref="Watch"/>) loads the game scene, whose <see cref="ReplayPlayback"/> feeds its steps to
/// the engine in place of the devices at 1x, 2x or 4x (<see cref="Speed"/>, which the window's
/// stepper follows). A watched run is a guest's: it claims nothing and is nobody's last or best.
/// </para>
/// </summary>
public sealed class RunState(ReplayShelf? shelf = null, BestScores? best = null, ClaimOutbox? outbox = null)
{
    /// <summary>The claims of finished runs not answered yet, kept in the data folder; null keeps them in no file (tests, the server).</summary>
    public ClaimOutbox? Outbox { get; } = outbox;

    public static readonly IReadOnlyList<float> Speeds = [1f, 2f, 4f];

    private RunRecord? _encodedRun;
    private byte[]? _encoded;

    /// <summary>Where the runs' replays are kept; null keeps none (tests, the server).</summary>
    public ReplayShelf? Shelf { get; } = shelf;

    /// <summary>
    /// Plays a downloaded board run out of the live scenes to check it before it is watched (the host's
    /// worker process); null when the host gives none, and then no board run is watched.
    /// </summary>
    public ReplayPlayer? Player { get; set; }

    /// <summary>The best scores kept on this device; in memory when the host gives none.</summary>
    public BestScores Best { get; } = best ?? new BestScores(new PreferenceStore(null));

    /// <summary>
    /// The seed of the next run, taken (and cleared) when it starts; unset, an online run seeds itself
    /// from the session's game salt and a guest's from the cryptographic generator. Whoever decides a
    /// run's pattern (a server's nonce, a replay) sets it before the game scene loads.
    /// </summary>
    public int? NextSeed { get; set; }

    private ReplayDaily? _nextDaily;
    private DateOnly? _nextDailyDay;

    /// <summary>
    /// Makes the next run <paramref name="day"/>'s daily run: its enemies from the day's shared
    /// <paramref name="seed"/>, its drops and first shots from a stream of the player's own, drawn when
    /// the run starts from the session's game salt (a guest's practice: at random).
    /// </summary>
    public void PlayDaily(DateOnly day, int seed)
    {
        NextSeed = seed;
        _nextDailyDay = day;
        _nextDaily = null;
    }

    /// <summary>The next run replays a daily run: its seed and the daily part its replay names.</summary>
    internal void PrepareDaily(int seed, ReplayDaily daily)
    {
        NextSeed = seed;
        _nextDaily = daily;
        _nextDailyDay = null;
    }

    /// <summary>The daily part of the starting run, taken (and cleared) with its seed; null for an ordinary run.</summary>
    public ReplayDaily? TakeDaily()
    {
        var daily = _nextDaily ?? (_nextDailyDay is { } day ? new ReplayDaily(day, PlayerSeedOfThisRun()) : null);
        _nextDaily = null;
        _nextDailyDay = null;
        return daily;
    }

    /// <summary>A daily run's player seed: an online player's from the session's game salt, a guest's at random.</summary>
    public static int PlayerSeedOfThisRun() =>
        ApiManager.main is { IsAlive: true, IsLoggedIn: true, gameSalt: { Length: > 0 } salt } && GameMode.main is { IsAlive: true, IsLocalGame: false }
            ? RunIdentity.PlayerSeedFromGameSalt(salt)
            : RunIdentity.GuestSeed();

    /// <summary>The last run played that ended (left runs and watched replays are not kept), or null.</summary>
    public RunRecord? Last { get; internal set; }

    /// <summary>Set while a replay is being watched: its run is nobody's new last or best, and claims nothing.</summary>
    public bool Watching { get; set; }

    /// <summary>The replay the next game scene plays, taken by its playback when it comes up.</summary>
    public ReplayRead<StepInput>? Pending { get; private set; }

    /// <summary>The bytes of the replay watched last: its result panel's "watch" shows it again.</summary>
    public byte[]? Watched { get; private set; }

    /// <summary>Steps per step's worth of real time while a replay is watched; 1 otherwise.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The live game scene's playback while it watches a replay, else null.</summary>
    public ReplayPlayback? Playback { get; internal set; }

    /// <summary>Still paused steps one displayed frame passes over at most, at 1x: 10 s of the run.</summary>
    public const int PassedPerFrame = 600;

    /// <summary>Steps a seek runs in one displayed frame at most, so that the window keeps answering.</summary>
    public const int SeekedPerFrame = 3000;

    private (int Step, float Speed, bool Held)? _seek;

    /// <summary>
    /// One displayed frame of <paramref name="realSeconds"/>, as the window runs it: the stepper at
    /// <see cref="Speed"/>; while a replay is watched, its still paused steps passed over first, no
    /// step while the watcher holds it, and a seek's steps run at once. Returns the steps run.
    /// </summary>
    public int Frame(FixedStepper stepper, double realSeconds)
    {
        ArgumentNullException.ThrowIfNull(stepper);
        stepper.Speed = Speed;
        if (_seek is not null || Playback is { Seeking: true })
        {
            int ran = 0;
            while (ran < SeekedPerFrame)
            {
                // A seek back has its scene to load first; the new playback takes the target.
                var seeking = Playback;
                if (_seek is null && seeking is not { Seeking: true }) break;
                if (seeking is { Seeking: true })
                {
                    seeking.PassOverStill(int.MaxValue);
                    if (!seeking.Seeking) break;
                }
                stepper.Step();
                ran++;
            }
            return ran;
        }
        if (Playback is { } playback)
        {
            if (playback.Held)
            {
                playback.HearHeld();
                return 0;
            }
            playback.PassOverStill((int)(PassedPerFrame * Speed));
        }
        return stepper.Advance(realSeconds);
    }

    /// <summary>The next watching starts played up to <paramref name="step"/> at once (a seek back), at that speed and hold.</summary>
    internal void SeekOnWatch(int step, float speed, bool held) => _seek = (step, speed, held);

    internal (int Step, float Speed, bool Held)? TakeSeek()
    {
        var seek = _seek;
        _seek = null;
        return seek;
    }

    /// <summary>The seed the starting run takes: <see cref="NextSeed"/> once, else one nobody chose.</summary>
    public int TakeSeed()
    {
        int seed = NextSeed ?? SeedOfThisRun();
        NextSeed = null;
        return seed;
    }

    /// <summary>The seed of a run nobody chose: an online player's from the session's game salt, a guest's at random.</summary>
    public static int SeedOfThisRun() =>
        ApiManager.main is { IsAlive: true, IsLoggedIn: true, gameSalt: { Length: > 0 } salt } && GameMode.main is { IsAlive: true, IsLocalGame: false }
            ? RunIdentity.SeedFromGameSalt(salt)
            : RunIdentity.GuestSeed();

    /// <summary>A run's recorder saw it end: it becomes the last run and is kept on the shelf, unless it was watched.</summary>
    internal void Ended(RunRecord run)
    {
        if (Watching) return;
        Last = run;
        Keep(run);
    }

    /// <summary>The replay's bytes; the last run's are made once, however often it is claimed or kept.</summary>
    public byte[] BytesOf(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!ReferenceEquals(run, _encodedRun) || _encoded is null)
        {
            _encoded = ReplayCheck.Write(run);
            _encodedRun = run;
        }
        return _encoded;
    }

    /// <summary>The last run's replay in base64 when it is the run being claimed (same score and duration), else null.</summary>
    public string? ForClaim(int score, int duration) =>
        !Watching && Last is { } run && run.Score == score && run.Duration == duration
            ? Convert.ToBase64String(BytesOf(run))
            : null;

    /// <summary>Whether the live game scene's recorder has yet to see its run end: a claim waits for it.</summary>
    public static bool Recording(Engine engine) => engine.FindFirst<RunRecorder>() is { IsAlive: true, IsRecording: true };

    /// <summary>The shelf's owner of the run being played now: the signed-in player's account, or the guest.</summary>
    public static string CurrentOwner() =>
        GameMode.main is { IsAlive: true, IsLocalGame: false } && ApiManager.main is { IsAlive: true, IsLoggedIn: true } api
            ? ReplayShelf.OwnerOf(api.currentUser?.address)
            : ReplayShelf.Guest;

    /// <summary>
    /// The current player's kept best when it stands (this build plays it and it scores their best
    /// score; see <see cref="ReplayShelf"/>), else null. A best score below a standing best's was
    /// lost with a damaged scores file: it is raised to the replay's, so the two agree either way.
    /// </summary>
    public ReplayHeader? KeptBest()
    {
        if (Shelf is null) return null;
        var key = BestScores.CurrentKey();
        var kept = Shelf.Best(CurrentOwner(), Best.Get(key));
        if (kept is not null) Best.Record(key, kept.Score);
        return kept;
    }

    private void Keep(RunRecord run)
    {
        if (Shelf is null) return;
        try
        {
            // The best score already counts this run (it is kept at game over, before the run's last step is recorded).
            Shelf.Keep(CurrentOwner(), BytesOf(run), run.Score, Best.Get(BestScores.CurrentKey()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only data folder costs the replay, never the run.
            DebugLog.Error($"The run's replay could not be kept: {e.Message}");
        }
    }

    // ---- watching ------------------------------------------------------------------------------

    /// <summary>
    /// Reads <paramref name="bytes"/> and, when this build can play it, starts watching it.
    /// Returns null when it starts, else the reason it cannot (show it to the player).
    /// </summary>
    public string? Watch(byte[]? bytes)
    {
        if (Prepare(bytes) is { } problem) return problem;
        // As a played run starts: time runs from the step the scene comes up in (a result panel
        // may have stopped it).
        if (Engine.Current is { } engine) engine.Time.TimeScale = 1f;
        SceneController.Game();
        return null;
    }

    /// <summary>Reads the replay for the next game scene to play (a start straight into a file), without loading it.</summary>
    public string? Prepare(byte[]? bytes)
    {
        if (bytes is null) return "There is no replay to watch.";
        var read = ReplayCheck.Read(bytes);
        if (!read.Ok) return read.Message;
        Pending = read;
        Watched = bytes;
        NextSeed = read.Header!.Seed;
        _nextDaily = read.Header.Daily;
        _nextDailyDay = null;
        // As the headless player does: the run's first step reports focus only if it changed since
        // the step before, so start where the recording did.
        var steps = read.Steps!;
        HostEvents.ReportFocus(steps.Length == 0 || steps[0].Focused);
        return null;
    }

    /// <summary>From a result panel: the run just played, or, on the panel of a watched replay, that replay again.</summary>
    public string? WatchLast() => Watch(Watching ? Watched : Last is { } run ? BytesOf(run) : null);

    /// <summary>The current player's kept replay, watched from the menu.</summary>
    public string? WatchKept(bool best) =>
        Watch(best && KeptBest() is null ? null : Shelf?.Read(CurrentOwner(), best));

    internal ReplayRead<StepInput>? TakePending()
    {
        var pending = Pending;
        Pending = null;
        return pending;
    }

    /// <summary>What a restart of the scenes leaves: the shelf and the best scores; no run, nothing watched.</summary>
    public void ResetGame()
    {
        NextSeed = null;
        _nextDaily = null;
        _nextDailyDay = null;
        Last = null;
        Watching = false;
        Pending = null;
        Watched = null;
        Speed = 1f;
        Playback = null;
        _seek = null;
    }
}
