using Tavrel.Platform;

/// <summary>The Quit entries of the login and menu screens and the pause panel: the process ends as when the window is closed.</summary>
public static class QuitGame
{
    public static void Quit()
    {
        DebugLog.Info("Quit asked for.");
        HostEvents.RequestQuit();
    }
}
