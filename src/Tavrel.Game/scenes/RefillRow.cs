using Tavrel.Platform;
using Velmora;

/// <summary>
/// The menu's "Refill in" row shows only while the energy is below its maximum: at full energy
/// there is nothing to wait for, and a countdown would read as if there were. The countdown itself
/// (and the refresh it asks for) runs on whether shown or not.
/// </summary>
public sealed class RefillRow : Component
{
    public SceneObject? label;
    public SceneObject? value;

    protected override void OnUpdate()
    {
        var player = ApiManager.main?.currentUser?.player;
        bool show = player is null || player.currentEP < player.maxEP;
        if (label is { } l && l.ActiveSelf != show) l.SetActive(show);
        if (value is { } v && v.ActiveSelf != show) v.SetActive(show);
    }
}
