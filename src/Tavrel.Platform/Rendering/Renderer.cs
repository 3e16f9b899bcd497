namespace Tavrel.Platform;

/// <summary>How the host blends a renderer's pixels onto what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Ordinary alpha blending.</summary>
    Alpha,
    /// <summary>Colour added to the background: glows, sparks, muzzle flashes.</summary>
    Additive,
}

/// <summary>
/// Anything the host draws in the world: sprites and particle systems. Drawn in ascending
/// <see cref="SortingOrder"/>, ties in hierarchy order (see <see cref="RenderSystem.GetDrawOrder"/>).
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Shorthand for <see cref="Blend"/> == <see cref="BlendMode.Additive"/>.</summary>
    public bool Additive
    {
        get => Blend == BlendMode.Additive;
        set => Blend = value ? BlendMode.Additive : BlendMode.Alpha;
    }

    internal int HierarchyIndex;
}
