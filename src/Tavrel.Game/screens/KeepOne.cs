using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Keeps one instance of a scene object across scene loads: the first one survives loads; a later
/// one with the same <see cref="key"/> (the same scene visited again) switches its object off
/// before the components after this one are made, so they never subscribe to anything. Put it
/// first on objects that have no singleton of their own, such as the message toasts.
/// </summary>
public sealed class KeepOne : Component
{
    private static readonly Dictionary<string, KeepOne> s_live = new(StringComparer.Ordinal);

    public string key = "";

    protected override void OnCreate()
    {
        if (s_live.TryGetValue(key, out var other) && other != this && other.IsAlive && other.Engine == Engine)
        {
            SceneObject.SetActive(false);
            return;
        }
        s_live[key] = this;
        SceneObject.SurviveLoads();
    }

    protected override void OnDestroy()
    {
        if (s_live.TryGetValue(key, out var other) && other == this) s_live.Remove(key);
    }
}
