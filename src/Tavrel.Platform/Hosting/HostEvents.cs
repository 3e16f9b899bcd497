namespace Tavrel.Platform;

/// <summary>
/// What the window and the game tell each other: focus changes, and the game asking to quit. Focus
/// changes are raised on the frame thread in a step's input phase, where the window's focus fed to
/// <see cref="InputState.FeedFocus"/> (or a replayed step's) is latched, so listeners may touch the
/// engine and a replay pauses at the same moment of the step. Static so that game code can reach the host without a reference to it; tests start
/// from <see cref="Clear"/>.
/// </summary>
public static class HostEvents
{
    /// <summary>The window stopped receiving input (another window came to the front, or it was minimised).</summary>
    public static event Action? FocusLost;

    /// <summary>The window receives input again.</summary>
    public static event Action? FocusGained;

    /// <summary>Whether the window had focus as of the last change the host reported; true until told otherwise.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends its loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the process as if the window were closed.</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Reports the window's focus; raises an event only when it changed. A throwing listener is logged and the rest still run.</summary>
    public static void ReportFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        Raise(focused ? FocusGained : FocusLost);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { DebugLog.Error($"Host event listener: {ex}"); }
        }
    }

    /// <summary>Removes every listener, returns to focused and forgets a quit request.</summary>
    public static void Clear()
    {
        FocusLost = null;
        FocusGained = null;
        IsFocused = true;
        QuitRequested = false;
    }
}
