using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// An orthographic camera looking down the depth axis. Its view is centred on its object's world
/// x, y (rotation is not applied), <see cref="OrthographicSize"/> world units from the centre to the
/// top edge, and as wide as the screen's aspect makes it.
/// </summary>
/// <remarks>
/// Screen coordinates are pixels of <see cref="Engine.Screen"/> with the origin at the top-left
/// corner and y down, the same as the pointer; (0, 0) is the top-left corner of the top-left pixel
/// and (Width, Height) the bottom-right corner of the screen. World y points up.
/// </remarks>
public sealed class Camera : Component, IEngineListed
{
    private float _orthographicSize = 5f;

    /// <summary>Marks the scene's main camera (see <see cref="RenderSystem.MainCamera"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>Half the view's height in world units; must be above 0.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The half-height must be a positive number.");
            _orthographicSize = value;
        }
    }

    /// <summary>What the host clears the screen to before drawing this camera's view.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Width over height of the view (<see cref="ScreenInfo.Aspect"/>).</summary>
    public float Aspect => Engine.Screen.Aspect;

    public Vector2 Center
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>Half the view's size in world units: (half-width, half-height).</summary>
    public Vector2 HalfExtents => new(_orthographicSize * Aspect, _orthographicSize);

    /// <summary>The visible world rectangle.</summary>
    public (Vector2 Min, Vector2 Max) ViewRect
    {
        get
        {
            var c = Center;
            var h = HalfExtents;
            return (c - h, c + h);
        }
    }

    /// <summary>World units per screen pixel (the same across and down).</summary>
    public float UnitsPerPixel => 2 * _orthographicSize / Engine.Screen.Height;

    /// <summary>The world point under a screen position, at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = Engine.Screen;
        var c = Center;
        var h = HalfExtents;
        float x = c.X + (screen.X / s.Width * 2 - 1) * h.X;
        float y = c.Y + (1 - screen.Y / s.Height * 2) * h.Y;
        return new Vector3(x, y, 0);
    }

    /// <summary>
    /// The world point under a view position ((0, 0) top left, (1, 1) bottom right), at depth 0:
    /// what gameplay aims with, since it is the same number in every window size.
    /// </summary>
    public Vector3 ViewToWorld(Vector2 view)
    {
        var c = Center;
        var h = HalfExtents;
        return new Vector3(c.X + (view.X * 2 - 1) * h.X, c.Y + (1 - view.Y * 2) * h.Y, 0);
    }

    /// <summary>The screen position of a world point (its depth is ignored).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Engine.Screen;
        var c = Center;
        var h = HalfExtents;
        float x = ((world.X - c.X) / h.X + 1) / 2 * s.Width;
        float y = (1 - (world.Y - c.Y) / h.Y) / 2 * s.Height;
        return new Vector2(x, y);
    }

    /// <summary>Whether a world rectangle overlaps the view (touching an edge does not count).</summary>
    public bool Overlaps(Vector2 min, Vector2 max)
    {
        var (vMin, vMax) = ViewRect;
        return min.X < vMax.X && max.X > vMin.X && min.Y < vMax.Y && max.Y > vMin.Y;
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) Engine.Rendering.AddCamera(this);
        else Engine.Rendering.RemoveCamera(this);
    }
}
