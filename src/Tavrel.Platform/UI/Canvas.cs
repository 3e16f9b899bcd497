using System.Numerics;

namespace Tavrel.Platform;

/// <summary>How a canvas maps its reference resolution onto the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Canvas height is always the reference height; the width follows the screen's aspect.</summary>
    MatchHeight,
    /// <summary>Canvas width is always the reference width; the height follows the screen's aspect.</summary>
    MatchWidth,
}

/// <summary>
/// The root of an interface tree. It covers the whole of <see cref="Engine.Screen"/>; its elements
/// are laid out in canvas units (origin bottom left, y up) and drawn in hierarchy order, later
/// children on top. The default maps the portrait reference 1080 x 1920 by matching the height, so
/// 1920 canvas units always span the screen's height and the canvas is wider or narrower than 1080
/// as the window is. Canvases with a higher <see cref="SortOrder"/> draw above (and catch the
/// pointer before) lower ones. A canvas below another canvas is laid out as part of the outer one.
/// </summary>
public sealed class Canvas : Component, IEngineListed
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchHeight;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Engine.Screen;
            float k = ScaleMode == CanvasScaleMode.MatchWidth
                ? screen.Width / Math.Max(1f, ReferenceResolution.X)
                : screen.Height / Math.Max(1f, ReferenceResolution.Y);
            return k > 0 ? k : 1f;
        }
    }

    /// <summary>
    /// Size of the canvas in canvas units: the matched side is the reference's, the other follows
    /// the view's shape (<see cref="ScreenInfo.Aspect"/>, not its rounded pixels). So a layout, and
    /// what a pointer in view coordinates hits, are the same in every window size.
    /// </summary>
    public Vector2 Size
    {
        get
        {
            float aspect = Engine.Screen.Aspect;
            return ScaleMode == CanvasScaleMode.MatchWidth
                ? new Vector2(Math.Max(1f, ReferenceResolution.X), Math.Max(1f, ReferenceResolution.X) / aspect)
                : new Vector2(Math.Max(1f, ReferenceResolution.Y) * aspect, Math.Max(1f, ReferenceResolution.Y));
        }
    }

    /// <summary>A view position ((0, 0) top left, (1, 1) bottom right) in canvas units.</summary>
    public Vector2 ViewToCanvas(Vector2 view)
    {
        var size = Size;
        return new Vector2(view.X * size.X, (1 - view.Y) * size.Y);
    }

    public UiRect Rect => new(0, 0, Size.X, Size.Y);

    /// <summary>A canvas-unit point as screen pixels (origin top left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        float k = ScaleFactor;
        return new Vector2(point.X * k, Engine.Screen.Height - point.Y * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (Engine.Screen.Height - screen.Y) / k);
    }

    /// <summary>A canvas-unit rect as a screen-pixel rect with its top-left corner.</summary>
    public UiRect CanvasToScreen(UiRect rect)
    {
        float k = ScaleFactor;
        return new UiRect(rect.X * k, Engine.Screen.Height - rect.YMax * k, rect.Width * k, rect.Height * k);
    }

    /// <summary>True for a canvas with no canvas above it: only those are roots of a tree.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    void IEngineListed.OnListed(bool listed) => Engine.Ui.SetListed(this, listed);
}
