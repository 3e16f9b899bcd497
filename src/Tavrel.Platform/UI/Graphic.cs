namespace Tavrel.Platform;

/// <summary>What a drawn interface element is, for the host renderer.</summary>
public enum UiElementKind { Image, Text, TextInput }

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
