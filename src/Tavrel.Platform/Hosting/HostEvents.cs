namespace Tavrel.Platform;

/// <summary>
/// What the window tells the game: focus changes. The host raises these on the frame thread just
/// before the frame's tick, so listeners may touch the engine. Static so that game code can listen
/// without a reference to the host; tests start from <see cref="Clear"/>.
/// </summary>
public static class HostEvents
{
    /// <summary>The window stopped receiving input (another window came to the front, or it was minimised).</summary>
    public static event Action? FocusLost;

    /// <summary>The window receives input again.</summary>
    public static event Action? FocusGained;

    /// <summary>Whether the window had focus as of the last change the host reported; true until told otherwise.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Reports the window's focus; raises an event only when it changed. A throwing listener is logged and the rest still run.</summary>
    public static void ReportFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        var handlers = focused ? FocusGained : FocusLost;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { DebugLog.Error($"Focus listener: {ex}"); }
        }
    }

    /// <summary>Removes every listener and returns to focused.</summary>
    public static void Clear()
    {
        FocusLost = null;
        FocusGained = null;
        IsFocused = true;
    }
}
