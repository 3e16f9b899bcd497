using System.Reflection;
using Tavrel.Platform;
using Velmora;

/// <summary>How far a reset reaches into a slot.</summary>
public enum SlotScope
{
    /// <summary>What the scenes leave behind: hubs, singletons, the audio bands. A restart of the scenes resets it.</summary>
    Game,
    /// <summary>What the host hands over at start-up (server, signing keys, timeouts) and the log: kept across a restart, reset between tests.</summary>
    Process,
}

/// <summary>
/// Every process-wide slot of the game and of the engine layer under it (statics, signal hubs,
/// singletons), each with the way it is put back as a fresh process has it. Tests reset them all
/// between cases; <see cref="GameScenes.Restart"/> resets the game's part before the first scene
/// comes up again. A mutable static that is neither a slot here nor one of <see cref="Unkept"/>
/// fails a test, so a new singleton cannot leak between tests unnoticed.
/// </summary>
public static class ProcessState
{
    /// <summary>A slot: the static fields it covers and how to put them back.</summary>
    public sealed record Slot(string Name, SlotScope Scope, IReadOnlyList<FieldInfo> Fields, Action Reset);

    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Lock s_lock = new();
    private static readonly List<Slot> s_slots = [];

    static ProcessState()
    {
        foreach (var hub in new[] { typeof(GameEvents), typeof(GameActions), typeof(VelmoraEvents), typeof(MsgEvents), typeof(RunCues) }) Hub(hub);

        Singleton<GameMode>(nameof(GameMode.main), () => GameMode.main = null);
        Singleton<ModeManager>(nameof(ModeManager.instance), () => ModeManager.instance = null);
        Singleton<GameManager>(nameof(GameManager.main), () => GameManager.main = null);
        Singleton<PlayerScore>(nameof(PlayerScore.main), () => PlayerScore.main = null);
        Singleton<GameSpeed>(nameof(GameSpeed.main), () => GameSpeed.main = null);
        Singleton<PlayerHealth>(nameof(PlayerHealth.main), () => PlayerHealth.main = null);
        Singleton<SettingsUI>(nameof(SettingsUI.settings), () => SettingsUI.settings = null);
        Singleton<Stars>(nameof(Stars.stars), () => Stars.stars = null);
        Singleton<ApiManager>(nameof(ApiManager.main), () => ApiManager.main = null);
        Singleton<WaitingScreen>(nameof(WaitingScreen.main), () => WaitingScreen.main = null);
        Singleton<AudioManager>(nameof(AudioManager.main), () => AudioManager.main = null);
        Singleton<BossDirector>(nameof(BossDirector.main), () => BossDirector.main = null);
        Singleton<RunStats>(nameof(RunStats.main), () => RunStats.main = null);
        Register("audio bands", SlotScope.Game, () => AudioBands.bands = new float[AudioBands.BandCount], Fields(typeof(AudioBands), nameof(AudioBands.bands)));
        Register("host events", SlotScope.Game, HostEvents.Clear, Fields(typeof(HostEvents),
            nameof(HostEvents.FocusLost), nameof(HostEvents.FocusGained)).Concat(Properties(typeof(HostEvents), nameof(HostEvents.IsFocused), nameof(HostEvents.QuitRequested))).ToArray());

        Register("platform settings", SlotScope.Process, () =>
        {
            PlatformSettings.serverURL = "";
            PlatformSettings.demoAccountFile = "";
            PlatformSettings.requestTimeout = HttpRequest.DefaultTimeout;
            PlatformSettings.startupNotice = "";
        }, Fields(typeof(PlatformSettings), nameof(PlatformSettings.serverURL), nameof(PlatformSettings.demoAccountFile), nameof(PlatformSettings.requestTimeout), nameof(PlatformSettings.startupNotice)));
        Register("signing key", SlotScope.Process, Velmora.Hash.Clear, Fields(typeof(Velmora.Hash), "s_key"));
        Register("second signing key", SlotScope.Process, global::Hash.Clear, Fields(typeof(global::Hash), "s_key"));
        Register("log", SlotScope.Process, DebugLog.Clear, Fields(typeof(DebugLog), "s_entries"));
    }

    /// <summary>
    /// Mutable statics that are not state to put back, and why: a fresh value would serve no better
    /// than the one there.
    /// </summary>
    public static IReadOnlyDictionary<FieldInfo, string> Unkept { get; } = new Dictionary<FieldInfo, string>
    {
        [Field(typeof(SceneController), nameof(SceneController.loginSceneId))] = "the scenes' numbering, never changed",
        [Field(typeof(SceneController), nameof(SceneController.menuSceneId))] = "the scenes' numbering, never changed",
        [Field(typeof(SceneController), nameof(SceneController.gameSceneId))] = "the scenes' numbering, never changed",
        [Field(typeof(RunPlayer), "s_plain")] = "a cache of content that never changes once made",
        [Properties(typeof(RunPlayer), nameof(RunPlayer.PassedOver))[0]] = "a running count for tests and benchmarks; nothing decides by it",
        [Properties(typeof(ReplayPlayback), nameof(ReplayPlayback.PassedOver))[0]] = "a running count for tests; nothing decides by it",
        [Field(typeof(SharedRandom), "s_random")] = "a stream every run seeds when it starts",
        [Field(typeof(SharedRandom), "s_player")] = "cleared by every run's seeding, set by a daily run's",
        [Field(typeof(CosmeticRandom), "s_random")] = "a stream whose values nothing depends on",
        [Properties(typeof(Engine), nameof(Engine.Current))[0]] = "the engine stepping now; every step sets it",
        [Field(typeof(DebugLog), nameof(DebugLog.Written))] = "the host's log sink, there for the life of the process",
        [Field(typeof(Collider2D), "s_nextId")] = "ids that only need to differ",
        [Field(typeof(ParticleSystem), "s_seedCounter")] = "cosmetic seeds that only need to differ",
    };

    public static IReadOnlyList<Slot> Slots
    {
        get { lock (s_lock) return [.. s_slots]; }
    }

    /// <summary>Adds a slot, or replaces the one of the same name.</summary>
    public static void Register(string name, SlotScope scope, Action reset, params FieldInfo[] fields)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock)
        {
            s_slots.RemoveAll(s => s.Name == name);
            s_slots.Add(new Slot(name, scope, fields, reset));
        }
    }

    /// <summary>Every slot as a fresh process has it (tests, between cases).</summary>
    public static void ResetAll() => Reset(_ => true);

    /// <summary>The game's slots as a fresh process has them; what the host handed over stays.</summary>
    public static void ResetGame() => Reset(s => s.Scope == SlotScope.Game);

    private static void Reset(Func<Slot, bool> which)
    {
        foreach (var slot in Slots)
        {
            if (which(slot)) slot.Reset();
        }
    }

    /// <summary>A signal hub: all its delegate fields are emptied.</summary>
    private static void Hub(Type hub)
    {
        var fields = hub.GetFields(Statics).Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)).ToArray();
        Register(hub.Name, SlotScope.Game, () =>
        {
            foreach (var field in fields) field.SetValue(null, null);
        }, fields);
    }

    private static void Singleton<T>(string field, Action reset) => Register(typeof(T).Name, SlotScope.Game, reset, Fields(typeof(T), field));

    private static FieldInfo[] Fields(Type type, params string[] names) => [.. names.Select(n => Field(type, n))];

    /// <summary>The fields behind auto-properties, found by the properties' names.</summary>
    private static FieldInfo[] Properties(Type type, params string[] names) => [.. names.Select(n => Field(type, $"<{n}>k__BackingField"))];

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, Statics) ?? throw new MissingFieldException(type.FullName, name);
}
