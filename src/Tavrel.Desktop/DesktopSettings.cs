/*
 * Merges the configuration sources into one immutable record, with defaults filled in, the window
 * size clamped and the data folder made a full path.
 */
using Microsoft.Extensions.Configuration;

namespace Tavrel.Desktop;

/// <summary>
/// The desktop's settings, from appsettings.json beside the executable, then environment
/// variables prefixed TAVREL_, then the command line (later sources win).
/// </summary>
internal sealed record DesktopSettings(int WindowWidth, int WindowHeight, int StartScene, string DataDir)
{
    public static DesktopSettings Load(string[] args)
    {
        // Short switches for configuration keys; the colon steps into the Window section of the
        // JSON.
        var switches = new Dictionary<string, string>
        {
            ["--scene"] = "StartScene",
            ["--data-dir"] = "DataDir",
            ["--width"] = "Window:Width",
            ["--height"] = "Window:Height",
        };
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("TAVREL_")
            .AddCommandLine(args, switches)
            .Build();

        var dataDir = config["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            // A blank value counts as unset. The Create option makes the application data folder
            // if it is missing, where GetFolderPath would otherwise return an empty string.
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Tavrel");
        }
        // Sizes out of range are pulled in, not refused: a width of 100 becomes 180.
        return new DesktopSettings(
            Math.Clamp(config.GetValue("Window:Width", 540), 180, 8192),
            Math.Clamp(config.GetValue("Window:Height", 960), 320, 8192),
            config.GetValue("StartScene", 2),
            Path.GetFullPath(dataDir));
    }
}
