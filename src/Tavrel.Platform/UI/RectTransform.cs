using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// The layout of an interface element inside its parent's rect, in canvas units (y up). The anchors
/// pick a point or an area of the parent rect (0..1 each way); the element's pivot sits at that
/// anchor point moved by the object's <see cref="Transform.LocalPosition"/> (x, y), so a local-Y
/// tween moves the element. Its size is the anchor area's size plus <see cref="SizeDelta"/>, which
/// with point anchors (the default, the parent's centre) is simply the size. The object's local
/// scale (x, y) scales the drawn rect, its children included, about the pivot. An object under a
/// canvas without a rect transform takes its parent's rect.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point of the parent (0,0 bottom left, 1,1 top right).</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Makes the element fill its parent rect, inset by nothing.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The element's own size in canvas units before scaling.</summary>
    public Vector2 Size => GetLayoutRect().Size;

    /// <summary>Sets <see cref="SizeDelta"/> so the unscaled size is (width, height).</summary>
    public void SetSize(float width, float height)
    {
        var parent = UiLayout.ParentLayoutRect(Transform, out _, out _);
        var span = parent.Size * (AnchorMax - AnchorMin);
        SizeDelta = new Vector2(width, height) - span;
    }

    /// <summary>The element's unscaled rect in its parent's layout space.</summary>
    public UiRect GetLayoutRect()
    {
        var parent = UiLayout.ParentLayoutRect(Transform, out _, out _);
        return UiLayout.Place(this, parent, out _);
    }

    /// <summary>The element's drawn rect in canvas units (bottom-left corner, y up), scales applied.</summary>
    public UiRect GetCanvasRect() => UiLayout.Resolve(Transform, out _).Canvas;

    /// <summary>The element's drawn rect in screen pixels (top-left corner, y down), like the pointer position.</summary>
    public UiRect GetScreenRect()
    {
        var r = UiLayout.Resolve(Transform, out var canvas);
        return canvas is null ? r.Canvas : canvas.CanvasToScreen(r.Canvas);
    }
}

/// <summary>Maps points of an element's layout space to canvas units: canvas = Offset + Scale * point.</summary>
internal readonly record struct UiMapping(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiMapping Identity = new(Vector2.Zero, Vector2.One);
    public Vector2 Apply(Vector2 p) => Offset + Scale * p;
}

/// <summary>An element resolved for a frame: its layout rect, the mapping of its children and its drawn rect.</summary>
internal readonly record struct UiResolved(UiRect Layout, UiMapping Mapping, UiRect Canvas);

internal static class UiLayout
{
    /// <summary>Places a rect transform in its parent's layout rect; <paramref name="pivot"/> is where its pivot lands.</summary>
    public static UiRect Place(RectTransform rt, UiRect parent, out Vector2 pivot)
    {
        var aMin = parent.Position + parent.Size * rt.AnchorMin;
        var aMax = parent.Position + parent.Size * rt.AnchorMax;
        var size = aMax - aMin + rt.SizeDelta;
        var local = rt.Transform.LocalPosition;
        pivot = aMin + (aMax - aMin) * rt.Pivot + new Vector2(local.X, local.Y);
        var min = pivot - size * rt.Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Resolves a child of an already resolved parent.</summary>
    public static UiResolved Child(Transform t, in UiResolved parent)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return parent;
        var layout = Place(rt, parent.Layout, out var pivot);
        var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        var m = parent.Mapping;
        var mapping = new UiMapping(m.Offset + m.Scale * (pivot - pivot * s), m.Scale * s);
        var drawn = UiRect.FromCorners(mapping.Apply(layout.Position), mapping.Apply(layout.Position + layout.Size));
        return new UiResolved(layout, mapping, drawn);
    }

    public static UiResolved Root(Canvas canvas)
    {
        var rect = canvas.Rect;
        return new UiResolved(rect, UiMapping.Identity, rect);
    }

    /// <summary>Resolves any object by walking up to its canvas; an object with no canvas above lays out in an empty rect at the origin.</summary>
    public static UiResolved Resolve(Transform t, out Canvas? canvas)
    {
        if (t.SceneObject.GetComponent<Canvas>() is { } own && own.IsRoot)
        {
            canvas = own;
            return Root(own);
        }
        if (t.Parent is null)
        {
            canvas = null;
            return Child(t, new UiResolved(default, UiMapping.Identity, default));
        }
        var parent = Resolve(t.Parent, out canvas);
        return Child(t, parent);
    }

    public static UiRect ParentLayoutRect(Transform t, out UiMapping mapping, out Canvas? canvas)
    {
        if (t.Parent is null || t.SceneObject.GetComponent<Canvas>() is { IsRoot: true })
        {
            canvas = null;
            mapping = UiMapping.Identity;
            return default;
        }
        var parent = Resolve(t.Parent, out canvas);
        mapping = parent.Mapping;
        return parent.Layout;
    }
}
