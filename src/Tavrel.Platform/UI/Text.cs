namespace Tavrel.Platform;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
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
