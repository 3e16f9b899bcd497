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
}
