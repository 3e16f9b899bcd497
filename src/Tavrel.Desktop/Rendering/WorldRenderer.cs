using System.Numerics;
using Raylib_cs;
using Tavrel.Platform;
using BlendMode = Tavrel.Platform.BlendMode;
using Color = Tavrel.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Tavrel.Desktop;

/// <summary>
/// Draws the engine's world into a layer the size of the view: the main camera's background,
/// sprites and particles in draw order, then bloom while the scene has one; then puts the layer
/// into the letterboxed view.
/// </summary>
/// <remarks>
/// The tiled sprites at the start of the draw order (the backdrop) are drawn with the background
/// into a target at about their own texel size and magnified into the layer in one opaque pass:
/// magnified that much, drawing them at the view's size adds fill (software GL's cost) and no detail.
/// </remarks>
internal sealed class WorldRenderer : IDisposable
{
    /// <summary>Below this many view pixels a backdrop texel, the backdrop is drawn into the layer as it is.</summary>
    private const float MinBackdropMagnification = 1.5f;

    private readonly TextureCache _textures;
    private readonly BloomPass _bloom;
    private RenderTexture2D _layer, _backdrop;
    private int _width, _height;
    private BlendMode _blend;
    private float _alpha = 1f;

    public WorldRenderer(TextureCache textures)
    {
        _textures = textures;
        _bloom = new BloomPass();
    }

    /// <summary>Sprites and particles drawn by the last frame, for the frame figures.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Draw the backdrop at the view's size, as the other sprites are (for comparing the two ways in captures).</summary>
    public bool FullSizeBackdrop { get; set; }

    /// <summary>Leave the scene's bloom out (for comparing captures with and without it).</summary>
    public bool BloomOff { get; set; }

    /// <summary>Draws the world layer; call outside any drawing mode, before the window's drawing starts.</summary>
    /// <param name="alpha">Where the display stands between the last two steps (the stepper's alpha): moving things are drawn there.</param>
    public void Render(Engine engine, int width, int height, float alpha = 1f)
    {
        _alpha = alpha;
        EnsureLayer(width, height);
        var camera = engine.Rendering.MainCamera;
        var background = ToRl(camera?.BackgroundColor ?? Color.Black, opaque: true);
        LastQuadCount = 0;
        var order = camera is null ? [] : engine.Rendering.GetDrawOrder();
        float pixelsPerUnit = camera is null ? 1 : _height / (2 * camera.OrthographicSize);
        int first = camera is null || FullSizeBackdrop ? 0 : DrawBackdrop(order, camera, pixelsPerUnit, background);

        Raylib.BeginTextureMode(_layer);
        if (first > 0)
        {
            // Every pixel of the layer is drawn over, opaque: no clear.
            // The drawn part starts _backdropShift in; the target's rows come out bottom first.
            var source = new Rectangle(_backdropShift.X, _backdrop.Texture.Height - _backdropShift.Y - _backdropHeight, _backdropWidth, -_backdropHeight);
            Copy(_backdrop.Texture, source, new Rectangle(0, 0, _width, _height));
        }
        else
        {
            Raylib.ClearBackground(background);
        }
        for (int i = first; i < order.Count; i++)
        {
            switch (order[i])
            {
                case SpriteRenderer sprite: DrawSprite(sprite, camera!, pixelsPerUnit); break;
                case ParticleSystem particles: DrawParticles(particles, camera!, pixelsPerUnit); break;
            }
        }
        SetBlend(BlendMode.Alpha);
        Raylib.EndTextureMode();

        if (Bloom(engine) is { } bloom) _bloom.Render(_layer, _width, _height, bloom);
    }

    private BloomEffect? Bloom(Engine engine) => BloomOff ? null : engine.Rendering.Bloom;

    // The view's part of the backdrop target, in its texels: that size, _backdropShift from its top-left corner.
    private float _backdropWidth, _backdropHeight;
    private Vector2 _backdropShift;

    /// <summary>
    /// Draws the background and the leading tiled sprites into the backdrop target at their texel
    /// size; returns how many renderers of <paramref name="order"/> it drew, 0 when the layer draws
    /// them itself (none there, or not magnified enough to gain).
    /// </summary>
    private int DrawBackdrop(IReadOnlyList<Renderer> order, Camera camera, float pixelsPerUnit, RlColor background)
    {
        int count = 0;
        float magnification = float.MaxValue;
        for (; count < order.Count; count++)
        {
            if (order[count] is not SpriteRenderer { Sprite: { } sprite, DrawMode: SpriteDrawMode.Tiled, Flash: <= 0f } renderer) break;
            var m = renderer.Transform.LocalToWorld;
            float scale = Math.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            magnification = Math.Min(magnification, scale * pixelsPerUnit / sprite.PixelsPerUnit);
        }
        if (count == 0 || !(magnification >= MinBackdropMagnification)) return 0;

        _backdropWidth = _width / magnification;
        _backdropHeight = _height / magnification;
        // The view shifted by under a texel so that the first sprite's texels fall on the target's
        // pixels: it is then copied, not filtered, and magnified once as it would be in the layer.
        _backdropShift = AlignmentShift((SpriteRenderer)order[0], camera, pixelsPerUnit, 1 / magnification);
        EnsureBackdrop((int)MathF.Ceiling(_backdropWidth) + 1, (int)MathF.Ceiling(_backdropHeight) + 1);
        Raylib.BeginTextureMode(_backdrop);
        Raylib.ClearBackground(background);
        for (int i = 0; i < count; i++) DrawSprite((SpriteRenderer)order[i], camera, pixelsPerUnit, 1 / magnification, _backdropShift);
        SetBlend(BlendMode.Alpha);
        Raylib.EndTextureMode();
        return count;
    }

    /// <summary>What moves the top-left corner of an unturned sprite onto a whole pixel of a target <paramref name="shrink"/> times the view's size.</summary>
    private Vector2 AlignmentShift(SpriteRenderer renderer, Camera camera, float pixelsPerUnit, float shrink)
    {
        var m = renderer.Transform.LocalToWorld;
        if (m.M12 != 0 || m.M21 != 0) return Vector2.Zero;
        var half = renderer.Size * new Vector2(MathF.Abs(m.M11), MathF.Abs(m.M22)) * (pixelsPerUnit * shrink / 2);
        var corner = camera.WorldToScreen(new Vector3(renderer.DrawnCenter(_alpha), 0)) * shrink - half;
        return new Vector2(MathF.Ceiling(corner.X) - corner.X, MathF.Ceiling(corner.Y) - corner.Y);
    }

    /// <summary>Draws a texture over the target as it is, alpha included: a copy, not a blend.</summary>
    private static void Copy(Texture2D texture, Rectangle source, Rectangle dest)
    {
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Puts the layer (and its glow) into the view; call inside the window's drawing.</summary>
    public void Composite(Engine engine, in Letterbox view)
    {
        var dest = new Rectangle(view.X, view.Y, view.Width, view.Height);
        var source = new Rectangle(0, 0, _width, -_height);
        // Pixel for pixel (the layer is the view's size in render pixels), the layer read unfiltered
        // gives the same pixels for less work on software GL; the bloom's reads between texels filter it.
        bool pixelForPixel = MathF.Abs(view.Width * view.PixelScale - _width) < 0.01f && MathF.Abs(view.Height * view.PixelScale - _height) < 0.01f;
        if (pixelForPixel) Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Point);
        if (Bloom(engine) is { } bloom) _bloom.Composite(_layer.Texture, source, dest, bloom);
        // A copy: the layer's alpha is whatever blending left in it, the view is opaque.
        else Copy(_layer.Texture, source, dest);
        if (pixelForPixel) Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Bilinear);
    }

    /// <param name="shrink">The target's pixels a view pixel: below 1 for the backdrop target.</param>
    /// <param name="shift">Added to the position on the target, in its pixels.</param>
    private void DrawSprite(SpriteRenderer renderer, Camera camera, float pixelsPerUnit, float shrink = 1f, Vector2 shift = default)
    {
        var size = renderer.Size;
        if (size.X == 0 || size.Y == 0 || renderer.Color.A <= 0) return;
        var m = renderer.Transform.LocalToWorld;
        // Rows of the world matrix are the object's axes in the world.
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        float width = axisX.Length() * size.X * pixelsPerUnit * shrink;
        float height = axisY.Length() * size.Y * pixelsPerUnit * shrink;
        if (width < 0.01f || height < 0.01f) return;
        bool mirrored = axisX.X * axisY.Y - axisX.Y * axisY.X < 0;
        float angle = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
        var centre = camera.WorldToScreen(new Vector3(renderer.DrawnCenter(_alpha), 0)) * shrink + shift;

        var sprite = renderer.Sprite;
        Texture2D texture;
        Rectangle source;
        if (sprite is null)
        {
            texture = _textures.White;
            source = new Rectangle(0, 0, 1, 1);
        }
        else if (renderer.DrawMode == SpriteDrawMode.Tiled)
        {
            texture = _textures.GetRepeating(sprite.Texture);
            var natural = SpriteRenderer.NaturalSize(sprite);
            source = new Rectangle(0, 0, sprite.Texture.Width * size.X / natural.X, sprite.Texture.Height * size.Y / natural.Y);
        }
        else
        {
            texture = _textures.Get(sprite.Texture);
            source = new Rectangle(0, 0, texture.Width, texture.Height);
        }
        if (renderer.FlipX != mirrored) source.Width = -source.Width;
        if (renderer.FlipY) source.Height = -source.Height;

        SetBlend(renderer.Blend);
        // World angles turn counter-clockwise with y up; the screen's y points down, so they turn the other way there.
        Raylib.DrawTexturePro(texture, source, new Rectangle(centre.X, centre.Y, width, height), new Vector2(width / 2, height / 2), -angle, ToRl(renderer.Color));
        LastQuadCount++;
        if (renderer.Flash > 0f)
        {
            // The sprite's shape in white, added over it: the sprite lit towards white.
            SetBlend(BlendMode.Additive);
            float f = Math.Clamp(renderer.Flash, 0f, 1f) * renderer.Color.A;
            var shape = sprite is null || renderer.DrawMode == SpriteDrawMode.Tiled ? texture : _textures.GetSilhouette(sprite.Texture);
            Raylib.DrawTexturePro(shape, source, new Rectangle(centre.X, centre.Y, width, height), new Vector2(width / 2, height / 2), -angle, ToRl(new Color(f, f, f, f)));
            LastQuadCount++;
        }
    }

    private void DrawParticles(ParticleSystem system, Camera camera, float pixelsPerUnit)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        var texture = system.Sprite is { } sprite ? _textures.Get(sprite.Texture) : _textures.SoftDot;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        bool local = system.SimulationSpace == SimulationSpace.Local;
        var toWorld = system.Transform.LocalToWorld;
        SetBlend(system.Blend);
        foreach (ref readonly var p in particles)
        {
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            var blended = Interpolation.Blend(p.PreviousPosition, p.Position, _alpha);
            var world = local ? Vector3.Transform(blended, toWorld) : blended;
            var centre = camera.WorldToScreen(world);
            float d = p.Size * pixelsPerUnit;
            Raylib.DrawTexturePro(texture, source, new Rectangle(centre.X - d / 2, centre.Y - d / 2, d, d), Vector2.Zero, 0, ToRl(p.Color));
            LastQuadCount++;
        }
    }

    private void SetBlend(BlendMode blend)
    {
        if (blend == _blend) return;
        if (_blend != BlendMode.Alpha) Raylib.EndBlendMode();
        if (blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        _blend = blend;
    }

    public static RlColor ToRl(Color c, bool opaque = false) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255 + 0.5f),
        opaque ? (byte)255 : (byte)(Math.Clamp(c.A, 0f, 1f) * 255 + 0.5f));

    private void EnsureLayer(int width, int height)
    {
        if (width == _width && height == _height && _layer.Id != 0) return;
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_layer.Texture, TextureWrap.Clamp); // the bloom reads past its edges
        _width = width;
        _height = height;
    }

    private void EnsureBackdrop(int width, int height)
    {
        if (width == _backdrop.Texture.Width && height == _backdrop.Texture.Height && _backdrop.Id != 0) return;
        if (_backdrop.Id != 0) Raylib.UnloadRenderTexture(_backdrop);
        _backdrop = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_backdrop.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_backdrop.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        if (_backdrop.Id != 0) Raylib.UnloadRenderTexture(_backdrop);
        _bloom.Dispose();
    }
}
