namespace Tavrel.Platform;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a flat colour when there is none) stretched over the element's rect.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>For <see cref="ImageType.Filled"/>: the shown part, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal fills from the left by default.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts: 0 is left (horizontal), bottom (vertical) or top, clockwise (radial);
    /// 1 is right, top, or top counter-clockwise.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>For <see cref="ImageType.Sliced"/>: the sprite's unstretched borders in pixels (left, bottom, right, top).</summary>
    public System.Numerics.Vector4 SliceBorder { get; set; }

    /// <summary>
    /// For <see cref="ImageType.Sliced"/>: sprite pixels per canvas unit of the drawn borders, over
    /// the sprite's own density. At 1 a border pixel of a 100-pixels-per-unit sprite spans one
    /// canvas unit; at 0.5 two. The borders are in canvas units, so they scale with the interface.
    /// </summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Canvas units that one border pixel of <paramref name="sprite"/> spans when drawn sliced.</summary>
    public float SliceUnits(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        float density = sprite.PixelsPerUnit / ReferencePixelsPerUnit * PixelsPerUnitMultiplier;
        return density > 0 ? 1f / density : 0f;
    }

    /// <summary>
    /// Canvas units that one border pixel spans on an element of <paramref name="size"/> (canvas
    /// units): <see cref="SliceUnits(Sprite)"/>, made smaller where two opposite borders would
    /// otherwise meet across the element, so that they just fill it. All four shrink alike, so a
    /// short button keeps its rounded ends and its whole rim instead of having its middle cut out.
    /// </summary>
    public float SliceUnits(Sprite sprite, System.Numerics.Vector2 size)
    {
        float units = SliceUnits(sprite);
        var b = SliceBorder; // left, bottom, right, top
        if (b.X + b.Z > 0) units = Math.Min(units, Math.Max(0f, size.X) / (b.X + b.Z));
        if (b.Y + b.W > 0) units = Math.Min(units, Math.Max(0f, size.Y) / (b.Y + b.W));
        return units;
    }

    /// <summary>Sprite pixels per world unit that draw one pixel per canvas unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    public override UiElementKind Kind => UiElementKind.Image;
}
