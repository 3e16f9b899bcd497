namespace Tavrel.Platform;

/// <summary>
/// An ordered list of listeners raised as a whole. Listeners run in the order they were added;
/// a listener added or removed while the event is being raised takes effect from the next raise.
/// A listener that throws is logged and the rest still run. Raising allocates nothing.
/// </summary>
public sealed class InterfaceEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the most recently added equal listener; an absent one does nothing.</summary>
    public void RemoveListener(Action listener) => _listeners = ListenerArray.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        foreach (var listener in snapshot)
        {
            try { listener(); }
            catch (Exception ex) { DebugLog.Error($"Interface event listener: {ex}"); }
        }
    }
}

/// <summary>An <see cref="InterfaceEvent"/> whose listeners take one argument.</summary>
public sealed class InterfaceEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the most recently added equal listener; an absent one does nothing.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = ListenerArray.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var listener in snapshot)
        {
            try { listener(value); }
            catch (Exception ex) { DebugLog.Error($"Interface event listener: {ex}"); }
        }
    }
}

internal static class ListenerArray
{
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        for (int i = listeners.Length - 1; i >= 0; i--)
        {
            if (!listeners[i].Equals(listener)) continue;
            var copy = new TDelegate[listeners.Length - 1];
            Array.Copy(listeners, 0, copy, 0, i);
            Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
            return copy;
        }
        return listeners;
    }
}
