namespace Velmora;

/// <summary>
/// Settings that reach the platform components from outside the authored scenes. The host sets
/// them at start-up, before the first scene loads; components read them when they are made.
/// </summary>
public static class PlatformSettings
{
    /// <summary>The platform server's base URL, without a trailing slash; routes are appended to it.</summary>
    public static string serverURL = "";

    /// <summary>
    /// How long one request to the platform server may take, answer included, before it counts as
    /// unanswered. A server slower than this never gets a claim through, so it is a setting.
    /// </summary>
    public static TimeSpan requestTimeout = Tavrel.Platform.HttpRequest.DefaultTimeout;

    /// <summary>
    /// Where the embedded server wrote its demo account's key and password, for the login screen
    /// to point a first-time player at; empty when the server is not embedded.
    /// </summary>
    public static string demoAccountFile = "";

    /// <summary>What went wrong with the platform at start-up (a damaged database set aside, no server), for the login screen; empty when all is well.</summary>
    public static string startupNotice = "";
}
