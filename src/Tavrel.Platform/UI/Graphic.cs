namespace Tavrel.Platform;

/// <summary>What a drawn interface element is, for the host renderer.</summary>
public enum UiElementKind { Image, Text, TextInput }

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A drawn interface element: it fills its object's rect. With <see cref="RaycastTarget"/> on it
/// catches the pointer, which is how buttons, toggles and sliders on the same object (or above
/// it) receive pointer events and how <see cref="UiSystem.IsPointerOverInterface"/> sees it.
/// </summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public abstract UiElementKind Kind { get; }

    /// <summary>The element's drawn rect in screen pixels (top-left corner, y down).</summary>
    public UiRect GetScreenRect()
    {
        var r = UiLayout.Resolve(Transform, out var canvas);
        return canvas is null ? r.Canvas : canvas.CanvasToScreen(r.Canvas);
    }
}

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

/// <summary>A line or block of text drawn in the element's rect. Not a raycast target unless set.</summary>
public sealed class Text : Graphic
{
    // "-2147483648": the longest int.
    private const int NumberCapacity = 11;

    private string? _value = "";
    private char[]? _digits;
    private int _digitCount;
    private int _number;
    private bool _showsNumber;

    public Text() => RaycastTarget = false;

    /// <summary>
    /// The shown text. After <see cref="SetNumber"/> the string is made on the first read and kept
    /// until the next change, so a renderer that reads <see cref="Characters"/> never makes one.
    /// </summary>
    public string Value
    {
        get => _value ??= new string(_digits!, 0, _digitCount);
        set
        {
            _value = value ?? "";
            _showsNumber = false;
        }
    }

    /// <summary>The shown characters, without making a string for a number set by <see cref="SetNumber"/>.</summary>
    public ReadOnlySpan<char> Characters => _value is { } value ? value.AsSpan() : _digits.AsSpan(0, _digitCount);

    /// <summary>Shows <paramref name="number"/> in invariant digits; allocates nothing after the first call.</summary>
    public void SetNumber(int number)
    {
        if (_showsNumber && number == _number) return;
        _digits ??= new char[NumberCapacity];
        number.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        _number = number;
        _showsNumber = true;
        _value = null;
    }

    /// <summary>In canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>
    /// A copy of the text drawn under it, offset by <see cref="ShadowOffset"/>, so that light text
    /// stays readable over a bright fill or a busy world; none while its alpha is 0.
    /// </summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>In canvas units, y up: the default drops the shadow down and to the right.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(3f, -3f);

    public override UiElementKind Kind => UiElementKind.Text;
}

/// <summary>How an immediate label is drawn.</summary>
public sealed class TextStyle
{
    /// <summary>In label units (see <see cref="UiSystem.LabelReferenceHeight"/>).</summary>
    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
}

/// <summary>A label asked for this frame, drawn by the host over everything else; rect and font size in screen pixels.</summary>
public readonly record struct ImmediateLabel(UiRect ScreenRect, string Text, float FontSize, Color Color, TextAlignment Alignment);
