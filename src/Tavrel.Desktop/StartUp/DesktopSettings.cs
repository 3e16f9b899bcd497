using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.Contract;

namespace Tavrel.Desktop;

/// <summary>
/// The desktop's settings, from appsettings.json beside the executable, then environment
/// variables prefixed TAVREL_ (e.g. TAVREL_Velmora__SigningKey), then the command line (later
/// sources win). The signing key is held here for the client and never printed: <see cref="ToString"/>
/// leaves it out. The section Velmora:Coefficients (keys named as on the data route, e.g.
/// <c>--Velmora:Coefficients:tavrel_base_ticket_score=5</c> or
/// TAVREL_Velmora__Coefficients__tavrel_base_ticket_score) sets the ticket coefficients of the
/// embedded server only; a configured server publishes its own.
/// </summary>
internal sealed class DesktopSettings
{
    /// <summary>The window's width when the settings give one; with neither size given the host picks both.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>The size the settings give; one side alone gets the other at 9:16.</summary>
    public (int Width, int Height)? WindowSize => (WindowWidth, WindowHeight) switch
    {
        (null, null) => null,
        ({ } w, { } h) => (w, h),
        ({ } w, null) => (w, (int)MathF.Round(w * 16f / 9f, MidpointRounding.AwayFromZero)),
        (null, { } h) => ((int)MathF.Round(h * 9f / 16f, MidpointRounding.AwayFromZero), h),
    };
    /// <summary>Frames per second to cap at; 0 runs uncapped. The game's own choice serves unless this was given.</summary>
    public int TargetFps { get; init; } = 60;
    public bool TargetFpsGiven { get; init; }
    public int StartScene { get; init; }
    /// <summary>Start in the host's own check scene instead of a game scene.</summary>
    public bool TestCard { get; init; }
    /// <summary>Show the frame-rate counter in the game scene's corner (off by default).</summary>
    public bool FrameCounter { get; init; }
    /// <summary>Every file the game reads or writes lives under this folder.</summary>
    public string DataDir { get; init; } = "";
    /// <summary>The platform server's base URL; null when none is configured.</summary>
    public Uri? ServerUrl { get; init; }
    public string? SigningKey { get; init; }
    /// <summary>The key of the second signer; made and kept in the data folder when not set.</summary>
    public string? SecondKey { get; init; }
    /// <summary>How long one request to the platform server may take, answer included.</summary>
    public TimeSpan RequestTimeout { get; init; } = Tavrel.Platform.HttpRequest.DefaultTimeout;
    /// <summary>When above 0: measure this many frames, print the figures and exit.</summary>
    public int FrameStats { get; init; }
    /// <summary>With <see cref="FrameStats"/>: a folder to save the last measured frame into, drawn each of the renderer's ways.</summary>
    public string? FrameCapture { get; init; }
    /// <summary>The embedded server's ticket coefficients: its defaults with the configured keys over them; null when none is configured.</summary>
    public TicketCoefficients? Coefficients { get; init; }

    public string PreferencesPath => Path.Combine(DataDir, "preferences.json");
    /// <summary>The remembered sign-in, encrypted; its key lives in a file of its own beside it.</summary>
    public string CredentialsPath => Path.Combine(DataDir, "credentials.bin");
    /// <summary>A .replay file to watch at start-up (the game scene plays it, then the menu follows); null when none.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>The last and best run of each player, as .replay files.</summary>
    public string ReplaysDir => Path.Combine(DataDir, "replays");

    private static readonly Dictionary<string, string> s_switches = new()
    {
        ["--scene"] = "StartScene",
        ["--data-dir"] = "DataDir",
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--fps"] = "Window:TargetFps",
        ["--server-url"] = "Velmora:ServerUrl",
        ["--signing-key"] = "Velmora:SigningKey",
        ["--request-timeout"] = "Velmora:RequestTimeoutSeconds",
        ["--frame-stats"] = "FrameStats",
        ["--frame-capture"] = "FrameCapture",
        ["--test-card"] = "TestCard",
        ["--frame-counter"] = "Window:FrameCounter",
        ["--replay"] = "Replay",
    };

    /// <summary>The configuration keys a <c>--Key value</c> or <c>--Key=value</c> switch may name; coefficients go by their section.</summary>
    private static readonly HashSet<string> s_keys = new(StringComparer.OrdinalIgnoreCase)
    {
        "StartScene", "DataDir", "Window:Width", "Window:Height", "Window:TargetFps", "Velmora:ServerUrl", "Velmora:SigningKey",
        "Velmora:SecondKey", "Velmora:RequestTimeoutSeconds", "FrameStats", "FrameCapture", "TestCard", "Replay", "Window:FrameCounter",
    };

    private const string CoefficientSection = "Velmora:Coefficients:";

    /// <summary>What <c>--help</c> prints.</summary>
    public const string Usage = """
        Usage: Tavrel [switches]           play (the login screen, or the scene asked for)
               Tavrel verify FILE.replay   play a replay headless and say what it scores
               Tavrel icons FOLDER         write the game's icon files

          --scene N              0 login (default), 1 menu, 2 game
          --data-dir DIR         where every file the game reads or writes lives (default ~/.config/Tavrel)
          --width N, --height N  window size (one side alone gets the other at 9:16)
          --fps N                frame cap (0: uncapped)
          --server-url URL       a platform server to play on instead of the built-in one
          --signing-key KEY      the key that server signs with (never printed)
          --request-timeout S    how long one request may take, answer included (default 30)
          --replay FILE          watch a .replay file, then go to the menu
          --frame-stats N        measure N frames, print the figures and exit
          --frame-capture DIR    with --frame-stats: save the last frame drawn each way as PNGs there
          --test-card            the host's check scene
          --frame-counter        show the frame rate in the game's corner ("Pause" while paused)
          --Section:Key=VALUE    any setting by its name, e.g. --Velmora:Coefficients:tavrel_base_ticket_score=5000
          --help, -h             this text

        Exit codes: 0 ended normally, 1 a replay was refused or the window could not open,
        2 a setting is unknown or unusable, 3 the game already runs on the data folder, 4 no display.
        """;

    /// <summary>Whether the command line asks for the usage text (anywhere in it, so nothing else is acted on).</summary>
    public static bool AsksForHelp(string[] args) => args.Any(a => a is "--help" or "-h");

    public static DesktopSettings Load(string[] args) => Load(args, AppContext.BaseDirectory);

    public static DesktopSettings Load(string[] args, string baseDirectory)
    {
        CheckSwitches(args);
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("TAVREL_")
            .AddCommandLine(NormaliseFlags(args), s_switches)
            .Build();

        var dataDir = config["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            // The user's configuration folder: ~/.config on Linux, %APPDATA% on Windows.
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Tavrel");
        }

        Uri? serverUrl = null;
        var url = config["Velmora:ServerUrl"];
        if (!string.IsNullOrWhiteSpace(url))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out serverUrl) || (serverUrl.Scheme != Uri.UriSchemeHttp && serverUrl.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"Velmora:ServerUrl must be an absolute http or https URL, not '{url}'.");
            }
        }
        var key = config["Velmora:SigningKey"];
        var secondKey = config["Velmora:SecondKey"];
        var timeout = Tavrel.Platform.HttpRequest.DefaultTimeout;
        if (config["Velmora:RequestTimeoutSeconds"] is { Length: > 0 } seconds)
        {
            if (!double.TryParse(seconds, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double value) ||
                !double.IsFinite(value) || value < 1 || value > 3600)
            {
                throw new InvalidOperationException($"Velmora:RequestTimeoutSeconds must be a number of seconds from 1 to 3600, not '{seconds}'.");
            }
            timeout = TimeSpan.FromSeconds(value);
        }

        return new DesktopSettings
        {
            WindowWidth = config["Window:Width"] is null ? null : Math.Clamp(config.GetValue("Window:Width", 0), WindowFit.MinWidth, 8192),
            WindowHeight = config["Window:Height"] is null ? null : Math.Clamp(config.GetValue("Window:Height", 0), WindowFit.MinHeight, 8192),
            TargetFps = Math.Max(0, config.GetValue("Window:TargetFps", 60)),
            TargetFpsGiven = config["Window:TargetFps"] is not null,
            StartScene = config.GetValue("StartScene", 0),
            TestCard = config.GetValue("TestCard", false),
            FrameCounter = config.GetValue("Window:FrameCounter", false),
            DataDir = Path.GetFullPath(dataDir),
            ServerUrl = serverUrl,
            SigningKey = string.IsNullOrEmpty(key) ? null : key,
            SecondKey = string.IsNullOrEmpty(secondKey) ? null : secondKey,
            RequestTimeout = timeout,
            FrameStats = Math.Max(0, config.GetValue("FrameStats", 0)),
            FrameCapture = config["FrameCapture"] is { Length: > 0 } capture ? Path.GetFullPath(capture) : null,
            Coefficients = ReadCoefficients(config.GetSection("Velmora:Coefficients")),
            ReplayFile = config["Replay"] is { Length: > 0 } replay ? Path.GetFullPath(replay) : null,
        };
    }

    private static readonly Dictionary<string, Action<TicketCoefficients, string>> s_coefficients = new(StringComparer.OrdinalIgnoreCase)
    {
        ["tavrel_base_ticket_score"] = (d, v) => d.TavrelBaseTicketScore = Whole(v),
        ["tavrel_base_ticket_amount"] = (d, v) => d.TavrelBaseTicketAmount = Whole(v),
        ["tavrel_bonus_1_ticket_score"] = (d, v) => d.TavrelBonus1TicketScore = Whole(v),
        ["tavrel_bonus_1_ticket_amount"] = (d, v) => d.TavrelBonus1TicketAmount = Whole(v),
        ["tavrel_bonus_2_ticket_score"] = (d, v) => d.TavrelBonus2TicketScore = Whole(v),
        ["tavrel_bonus_2_ticket_amount"] = (d, v) => d.TavrelBonus2TicketAmount = Whole(v),
        ["tavrel_nft_bonus_ticket_multiplier"] = (d, v) => d.TavrelNftBonusTicketMultiplier = Real(v),
        ["tavrel_nft_base_damage_mutliplier"] = (d, v) => d.TavrelNftBaseDamageMutliplier = Real(v),
    };

    /// <summary>
    /// A misspelt key or a value that is not a number stops the start: silently ignored, it would leave the
    /// defaults in force. So does a negative threshold or amount, which the built-in server refuses.
    /// </summary>
    private static TicketCoefficients? ReadCoefficients(IConfigurationSection section)
    {
        var entries = section.GetChildren().ToList();
        if (entries.Count == 0) return null;
        var data = new TicketCoefficients();
        foreach (var entry in entries)
        {
            if (!s_coefficients.TryGetValue(entry.Key, out var set))
            {
                throw new InvalidOperationException(
                    $"Velmora:Coefficients:{entry.Key} is not a coefficient; the keys are {string.Join(", ", s_coefficients.Keys)}.");
            }
            try { set(data, entry.Value ?? ""); }
            catch (FormatException)
            {
                throw new InvalidOperationException($"Velmora:Coefficients:{entry.Key} must be a number, not '{entry.Value}'.");
            }
        }
        // The built-in server would refuse to start with it; said here, by the key that was given.
        if (data.Problem() is { } problem) throw new InvalidOperationException($"Velmora:Coefficients:{problem.Key} {problem.Reason}.");
        return data;
    }

    private static int Whole(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException();

    private static float Real(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw new FormatException();

    /// <summary>
    /// Refuses what the configuration reader would otherwise take quietly: an unknown switch (it
    /// would swallow the next argument as its value, so <c>--halp --data-dir X</c> ran on the real
    /// home folder) and a switch left without its value.
    /// </summary>
    private static void CheckSwitches(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            bool valueFollows = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (arg is "--test-card" or "--frame-counter")
            {
                if (valueFollows) i++;
                continue;
            }
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals >= 0 ? arg[..equals] : arg;
            bool known = s_switches.ContainsKey(name) || (name.StartsWith("--", StringComparison.Ordinal)
                && (s_keys.Contains(name[2..])
                    || (name[2..].StartsWith(CoefficientSection, StringComparison.OrdinalIgnoreCase) && name.Length > CoefficientSection.Length + 2)));
            if (!known) throw new InvalidOperationException($"'{arg}' is not a switch of this game; --help lists them.");
            if (equals >= 0) continue;
            if (!valueFollows) throw new InvalidOperationException($"{arg} needs a value; --help lists the switches.");
            i++;
        }
    }

    /// <summary>A bare flag such as <c>--test-card</c> means true; the configuration reader wants a value after every switch.</summary>
    private static string[] NormaliseFlags(string[] args)
    {
        var result = new List<string>(args.Length + 1);
        for (int i = 0; i < args.Length; i++)
        {
            result.Add(args[i]);
            bool isFlag = args[i] is "--test-card" or "--frame-counter";
            bool valueFollows = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (isFlag && !valueFollows) result.Add("true");
        }
        return [.. result];
    }

    public override string ToString() =>
        $"window {(WindowSize is { } size ? $"{size.Width}x{size.Height}" : "fitted")}, fps cap {(TargetFps > 0 ? TargetFps.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}, " +
        $"scene {(TestCard ? "test card" : StartScene.ToString(System.Globalization.CultureInfo.InvariantCulture))}, data '{DataDir}', " +
        $"server {(ServerUrl is null ? "embedded" : ServerUrl.ToString())}, signing key {(SigningKey is null ? "not set" : "set")}, " +
        $"request timeout {RequestTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s" +
        (Coefficients is null ? "" : $", ticket coefficients base {Coefficients.TavrelBaseTicketScore}/{Coefficients.TavrelBaseTicketAmount}");
}
