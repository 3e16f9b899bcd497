using System.Reflection;

namespace Tavrel.EndToEnd;

/// <summary>The programs the end-to-end tests run, found on PATH.</summary>
internal static class Tools
{
    public const string Xvfb = "Xvfb", Xdotool = "xdotool", Import = "import", Convert = "convert",
        PulseAudio = "pulseaudio", Parec = "parec", Sox = "sox";

    public static readonly string[] Window = [Xvfb, Xdotool, Import, Convert];
    public static readonly string[] Sound = [PulseAudio, Parec];

    private static readonly Dictionary<string, string?> s_found = [];

    public static string? Find(string name)
    {
        lock (s_found)
        {
            if (s_found.TryGetValue(name, out var known)) return known;
            string? path = null;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) { path = candidate; break; }
            }
            return s_found[name] = path;
        }
    }

    public static string Require(string name) => Find(name) ?? throw new InvalidOperationException($"{name} is not installed.");

    /// <summary>Null when everything a desktop test needs is here; otherwise what is missing, plainly.</summary>
    public static string? SkipReason(bool sound)
    {
        var missing = Missing(sound ? [.. Window, .. Sound] : Window).ToList();
        if (PublishedExe is { } exe ? !File.Exists(exe) : !File.Exists(Path.Combine(DesktopDir, "Tavrel.dll"))) missing.Add($"the built executable ({Path.Combine(DesktopDir, "Tavrel.dll")})");
        return missing.Count == 0 ? null : $"Skipped: not installed: {string.Join(", ", missing)}. `.ci/run` installs the tools.";
    }

    public static IReadOnlyList<string> Missing(IEnumerable<string> names) => [.. names.Where(n => Find(n) is null)];

    /// <summary>A published executable to run in place of the development build ($TAVREL_EXE, a full path: the test host runs in its own folder), or null.</summary>
    public static string? PublishedExe =>
        Environment.GetEnvironmentVariable("TAVREL_EXE") is { Length: > 0 } exe ? Path.GetFullPath(exe) : null;

    /// <summary>The desktop executable's output folder (built with this project), or $TAVREL_DESKTOP_DIR.</summary>
    public static string DesktopDir =>
        Environment.GetEnvironmentVariable("TAVREL_DESKTOP_DIR") is { Length: > 0 } dir ? dir
        : typeof(Tools).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!;

    /// <summary>Where screenshots and recordings are kept: $TAVREL_ARTIFACTS, or artifacts/ beside the test assembly.</summary>
    public static string ArtifactsDir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("TAVREL_ARTIFACTS") is { Length: > 0 } env ? env : Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}

/// <summary>A fact that needs the window tools (and the sound tools when asked); skips naming what is missing.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(bool sound = false) => Skip = Tools.SkipReason(sound);
}

/// <summary>The table form of <see cref="DesktopFactAttribute"/>.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute(bool sound = false) => Skip = Tools.SkipReason(sound);
}
