namespace Velmora;

/// <summary>
/// Settings that reach the platform components from outside the authored scenes. The host sets
/// them at start-up, before the first scene loads; components read them when they are made.
/// </summary>
public static class PlatformSettings
{
    /// <summary>The platform server's base URL, without a trailing slash; routes are appended to it.</summary>
    public static string serverURL = "";
}
