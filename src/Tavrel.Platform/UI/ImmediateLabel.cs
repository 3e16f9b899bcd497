namespace Tavrel.Platform;

/// <summary>A label asked for this frame, drawn by the host over everything else; rect and font size in screen pixels.</summary>
public readonly record struct ImmediateLabel(UiRect ScreenRect, string Text, float FontSize, Color Color, TextAlignment Alignment);
