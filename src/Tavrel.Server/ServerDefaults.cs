using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Tavrel.Server;

/// <summary>
/// This game's server settings where they differ from the platform server's own: the first source,
/// so that appsettings.json, the environment (in any case) and the command line all override them.
/// </summary>
public static class ServerDefaults
{
    public static IReadOnlyDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>
    {
        // Claims prove their score: this host has the game's verifier.
        ["Velmora:Runs:Verify"] = "require",
    };

    /// <summary>The setting for how many verification workers are started with the server and kept started.</summary>
    public const string ReadyWorkersKey = "Tavrel:ReadyWorkers";

    /// <summary>
    /// Workers kept started, so that the first claims after a start find one warm. Each is a process
    /// of its own (tens of MB), so the default covers a few claims at once, not a burst.
    /// </summary>
    public const int DefaultReadyWorkers = 2;

    /// <exception cref="ServerStartException">The setting is not a whole number from 0 up.</exception>
    public static int ReadyWorkers(IConfiguration settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = settings[ReadyWorkersKey];
        if (string.IsNullOrEmpty(text)) return DefaultReadyWorkers;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            ? count
            : throw ServerStartException.Setting(ReadyWorkersKey, $"'{text}' is not a count of workers (0 or more)");
    }
}
