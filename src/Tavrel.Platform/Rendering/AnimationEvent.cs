namespace Tavrel.Platform;

/// <summary>
/// An ordered list of listeners called with no arguments, for animation moments such as an end.
/// A listener that throws is logged and the rest still run.
/// </summary>
public sealed class AnimationEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Listeners added during the call wait for the next one.
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception ex) { DebugLog.Error($"Animation event listener: {ex}"); }
        }
    }
}
