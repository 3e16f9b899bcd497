using System.Numerics;
using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// Bloom on the world layer: bright parts kept at quarter size, blurred across then down, and added
/// to the layer in the one pass that puts it into the view. Without shaders (a driver that refuses
/// them) a quarter-size copy added back softly stands in, so the setting still shows.
/// </summary>
/// <remarks>
/// On software GL the cost is fill: every full-size pass costs about as much as a sprite layer over
/// the whole view. So the glow makes no full-size pass of its own, and its blur is one pass each way.
/// </remarks>
internal sealed class BloomPass : IDisposable
{
    private const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(c.r, max(c.g, c.b));
            // A soft knee: colours somewhat below the threshold still glow a little, so the edge of the effect is not a step.
            float knee = max(threshold * 0.5, 0.0001);
            float soft = clamp(b - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            float keep = max(soft, b - threshold) / max(b, 0.0001);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    // Two rounds of a 9-tap Gaussian (weights 0.227, 0.195, 0.122, 0.054, 0.016) made one 17-tap
    // kernel, read in 9 fetches: each pair of neighbouring taps is one bilinear fetch between them,
    // at the offset and with the weight of the pair. The same glow in half the reads and passes.
    private const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        const float w[5] = float[](0.1632286, 0.2686631, 0.1213803, 0.0263256, 0.0020160);
        const float at[5] = float[](0.0, 1.4394779, 3.3558401, 5.2608206, 7.1304334);
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(texture0, fragTexCoord + step * at[i]).rgb * w[i];
                sum += texture(texture0, fragTexCoord - step * at[i]).rgb * w[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    // The layer and its glow in one pass: a copy of the layer with the glow added, opaque.
    private const string Combine = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb + texture(glow, fragTexCoord).rgb * strength;
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;

    private const float BlurStep = 1.0f;

    private Shader _bright, _blur, _combine;
    private int _thresholdLoc, _stepLoc, _glowLoc, _strengthLoc;
    private RenderTexture2D _a, _b;
    private int _width, _height;

    public BloomPass()
    {
        _bright = Raylib.LoadShaderFromMemory(null, BrightPass);
        _blur = Raylib.LoadShaderFromMemory(null, Blur);
        _combine = Raylib.LoadShaderFromMemory(null, Combine);
        uint fallback = Rlgl.GetShaderIdDefault();
        ShadersWork = new[] { _bright, _blur, _combine }.All(shader => shader.Id != 0 && shader.Id != fallback);
        if (ShadersWork)
        {
            _thresholdLoc = Raylib.GetShaderLocation(_bright, "threshold");
            _stepLoc = Raylib.GetShaderLocation(_blur, "step");
            _glowLoc = Raylib.GetShaderLocation(_combine, "glow");
            _strengthLoc = Raylib.GetShaderLocation(_combine, "strength");
        }
        else
        {
            DebugLog.Warning("Bloom shaders did not compile; using a plain soft glow instead.");
        }
    }

    public bool ShadersWork { get; }

    /// <summary>Makes the glow of <paramref name="source"/> (a world layer of the given size); read it with <see cref="Glow"/>.</summary>
    public void Render(RenderTexture2D source, int width, int height, BloomEffect bloom)
    {
        // A quarter-size glow costs a sixteenth of the full frame's fill (it matters on software GL)
        // and, upsampled with bilinear filtering, still reads as a smooth glow.
        const int divisor = 4;
        EnsureTargets(Math.Max(1, width / divisor), Math.Max(1, height / divisor));
        var full = Flipped(width, height);
        var small = new Rectangle(0, 0, _width, _height);

        Raylib.BeginTextureMode(_a);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (ShadersWork)
        {
            float threshold = Math.Clamp(bloom.Threshold, 0f, 1f);
            Raylib.SetShaderValue(_bright, _thresholdLoc, threshold, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_bright);
        }
        Raylib.DrawTexturePro(source.Texture, full, small, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (ShadersWork) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        if (!ShadersWork) return;

        // The 17-tap blur on the quarter-size copy reaches about 30 view pixels: a glow, not a smudge.
        BlurInto(_a, _b, new Vector2(BlurStep / _width, 0));
        BlurInto(_b, _a, new Vector2(0, BlurStep / _height));
    }

    /// <summary>
    /// Draws <paramref name="layer"/> (read through <paramref name="source"/>) into <paramref name="dest"/>
    /// as an opaque copy with the glow of the last <see cref="Render"/> added; call inside the window's drawing.
    /// </summary>
    public void Composite(Texture2D layer, Rectangle source, Rectangle dest, BloomEffect bloom)
    {
        // A copy, not a blend: the layer's alpha is whatever blending left in it, the view is opaque.
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        if (ShadersWork)
        {
            Raylib.BeginShaderMode(_combine);
            // Bound for this draw only: the sampler is set after the shader mode begins.
            Raylib.SetShaderValueTexture(_combine, _glowLoc, _a.Texture);
            Raylib.SetShaderValue(_combine, _strengthLoc, Strength(bloom), ShaderUniformDataType.Float);
            Raylib.DrawTexturePro(layer, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
            return;
        }
        Raylib.DrawTexturePro(layer, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        // The fallback's glow has no threshold: a soft copy added over the layer.
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        for (float strength = Strength(bloom); strength > 0.001f; strength -= 1f)
        {
            byte a = (byte)(Math.Min(strength, 1f) * 255);
            Raylib.DrawTexturePro(_a.Texture, Flipped(_width, _height), dest, Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        }
        Raylib.EndBlendMode();
    }

    /// <summary>How strongly to add the glow: the effect's intensity, softened for the fallback that has no threshold.</summary>
    private float Strength(BloomEffect bloom) => Math.Max(0, bloom.Intensity) * (ShadersWork ? 1.5f : 0.35f);

    private void BlurInto(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.SetShaderValue(_blur, _stepLoc, step, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_blur);
        Raylib.DrawTexturePro(from.Texture, Flipped(_width, _height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // A render texture's rows come out bottom first: every read of one flips it back.
    private static Rectangle Flipped(int width, int height) => new(0, 0, width, -height);

    private void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height && _a.Id != 0) return;
        if (_a.Id != 0) { Raylib.UnloadRenderTexture(_a); Raylib.UnloadRenderTexture(_b); }
        _a = Raylib.LoadRenderTexture(width, height);
        _b = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_a.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_b.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_a.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(_b.Texture, TextureWrap.Clamp);
        _width = width;
        _height = height;
    }

    public void Dispose()
    {
        if (_a.Id != 0) { Raylib.UnloadRenderTexture(_a); Raylib.UnloadRenderTexture(_b); }
        if (ShadersWork) { Raylib.UnloadShader(_bright); Raylib.UnloadShader(_blur); Raylib.UnloadShader(_combine); }
    }
}
