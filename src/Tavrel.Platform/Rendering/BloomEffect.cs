namespace Tavrel.Platform;

/// <summary>
/// A post-processing bloom. While its object is active and the component enabled, the host blooms
/// the frame; switching the object off switches bloom off.
/// </summary>
public sealed class BloomEffect : Component, IEngineListed
{
    /// <summary>Strength of the added glow, 0 for none.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Brightness (0..1 per channel, max of r, g, b) above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.8f;

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) Engine.Rendering.AddEffect(this);
        else Engine.Rendering.RemoveEffect(this);
    }
}
