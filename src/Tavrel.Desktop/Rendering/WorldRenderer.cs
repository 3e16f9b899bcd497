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
internal sealed class WorldRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly BloomPass _bloom;
    private RenderTexture2D _layer;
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

    /// <summary>Draws the world layer; call outside any drawing mode, before the window's drawing starts.</summary>
    /// <param name="alpha">Where the display stands between the last two steps (the stepper's alpha): moving things are drawn there.</param>
    public void Render(Engine engine, int width, int height, float alpha = 1f)
    {
        _alpha = alpha;
        EnsureLayer(width, height);
        var camera = engine.Rendering.MainCamera;
        Raylib.BeginTextureMode(_layer);
        Raylib.ClearBackground(ToRl(camera?.BackgroundColor ?? Color.Black, opaque: true));
        LastQuadCount = 0;
        if (camera is not null) DrawRenderers(engine, camera);
        SetBlend(BlendMode.Alpha);
        Raylib.EndTextureMode();

        if (engine.Rendering.Bloom is { } bloom) _bloom.Render(_layer, _width, _height, bloom);
    }

    /// <summary>Puts the layer (and its glow) into the view; call inside the window's drawing.</summary>
    public void Composite(Engine engine, in Letterbox view)
    {
        var dest = new Rectangle(view.X, view.Y, view.Width, view.Height);
        var source = new Rectangle(0, 0, _width, -_height);
        if (engine.Rendering.Bloom is { } bloom)
        {
            _bloom.Composite(_layer.Texture, source, dest, bloom);
            return;
        }
        // A copy, not a blend: the layer's alpha is whatever blending left in it, the view is opaque.
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Raylib.DrawTexturePro(_layer.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
    }

    private void DrawRenderers(Engine engine, Camera camera)
    {
        float pixelsPerUnit = _height / (2 * camera.OrthographicSize);
        var order = engine.Rendering.GetDrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            switch (order[i])
            {
                case SpriteRenderer sprite: DrawSprite(sprite, camera, pixelsPerUnit); break;
                case ParticleSystem particles: DrawParticles(particles, camera, pixelsPerUnit); break;
            }
        }
    }

    private void DrawSprite(SpriteRenderer renderer, Camera camera, float pixelsPerUnit)
    {
        var size = renderer.Size;
        if (size.X == 0 || size.Y == 0 || renderer.Color.A <= 0) return;
        var m = renderer.Transform.LocalToWorld;
        // Rows of the world matrix are the object's axes in the world.
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        float width = axisX.Length() * size.X * pixelsPerUnit;
        float height = axisY.Length() * size.Y * pixelsPerUnit;
        if (width < 0.01f || height < 0.01f) return;
        bool mirrored = axisX.X * axisY.Y - axisX.Y * axisY.X < 0;
        float angle = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
        var centre = camera.WorldToScreen(new Vector3(renderer.DrawnCenter(_alpha), 0));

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

    public void Dispose()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _bloom.Dispose();
    }
}
