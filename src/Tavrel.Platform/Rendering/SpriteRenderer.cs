using System.Numerics;

namespace Tavrel.Platform;

/// <summary>How a sprite fills its drawn size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The whole sprite stretched over <see cref="SpriteRenderer.Size"/>.</summary>
    Simple,
    /// <summary>The sprite repeated at its natural size to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite centred on its object's position, <see cref="Size"/> world units across before the
/// object's scale and rotation, tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColored, IEngineListed
{
    private Vector2? _size;
    internal int Slot = -1;
    internal bool WasVisible;
    private Vector2 _previousWorld, _currentWorld;
    private bool _snapped;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>0 to 1: white added over the sprite's own colours (a hit flash); 0 draws it plainly.</summary>
    public float Flash { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>
    /// Drawn size in world units, before the object's scale. Until set it is the sprite's natural
    /// size, texture pixels / pixels per unit (zero with no sprite); <see cref="ResetSize"/> returns to that.
    /// </summary>
    public Vector2 Size
    {
        get => _size ?? NaturalSize(Sprite);
        set => _size = value;
    }

    /// <summary>Whether the size follows the sprite (false once <see cref="Size"/> was set).</summary>
    public bool HasNaturalSize => _size is null;

    public void ResetSize() => _size = null;

    /// <summary>Inside the main camera's view as of the last visibility pass.</summary>
    public bool IsVisible => WasVisible;

    public static Vector2 NaturalSize(Sprite? sprite) =>
        sprite is null ? Vector2.Zero : new Vector2(sprite.Texture.Width, sprite.Texture.Height) / sprite.PixelsPerUnit;

    /// <summary>Axis-aligned world bounds of the drawn quad (exact without rotation, enclosing with it).</summary>
    public (Vector2 Min, Vector2 Max) GetWorldBounds()
    {
        var m = Transform.LocalToWorld;
        var half = Size / 2;
        var ax = Affine.TransformNormal(new Vector3(half.X, 0, 0), m);
        var ay = Affine.TransformNormal(new Vector3(0, half.Y, 0), m);
        var ex = MathF.Abs(ax.X) + MathF.Abs(ay.X);
        var ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
        var c = new Vector2(m.M41, m.M42);
        return (new Vector2(c.X - ex, c.Y - ey), new Vector2(c.X + ex, c.Y + ey));
    }

    /// <summary>
    /// The world centre to draw at, <paramref name="alpha"/> of the way from the position after the
    /// step before the last to the one after the last (see <see cref="Interpolation"/>). Moved since
    /// the last step (outside any step), it is drawn where it is.
    /// </summary>
    public Vector2 DrawnCenter(float alpha)
    {
        var m = Transform.LocalToWorld;
        var now = new Vector2(m.M41, m.M42);
        if (!_snapped || now != _currentWorld) return now;
        return Interpolation.Blend(_previousWorld, _currentWorld, alpha);
    }

    /// <summary>Takes the position at the end of a step; a sprite new to the view starts with both ends there.</summary>
    internal void Snapshot()
    {
        var m = Transform.LocalToWorld;
        var now = new Vector2(m.M41, m.M42);
        _previousWorld = _snapped ? _currentWorld : now;
        _currentWorld = now;
        _snapped = true;
    }

    void IEngineListed.OnListed(bool listed)
    {
        // Leaving the frame re-arms the visibility notice: a pooled object notifies again on its next life.
        WasVisible = false;
        _snapped = false; // and its next life is not drawn sliding from where the last one ended
        if (listed) Engine.Rendering.AddSprite(this);
        else Engine.Rendering.RemoveSprite(this);
    }
}
