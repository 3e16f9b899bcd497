namespace Tavrel.Platform;

/// <summary>How an immediate label is drawn.</summary>
public sealed class TextStyle
{
    /// <summary>In label units (see <see cref="UiSystem.LabelReferenceHeight"/>).</summary>
    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
}
