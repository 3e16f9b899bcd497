using System.Numerics;
using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// Bloom on the world layer: bright parts kept at quarter size, blurred across then down, and added
/// over the frame. Without shaders (a driver that refuses them) a quarter-size copy added back
/// softly stands in, so the setting still shows.
/// </summary>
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

    private const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        const float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(texture0, fragTexCoord + step * float(i)).rgb * w[i];
                sum += texture(texture0, fragTexCoord - step * float(i)).rgb * w[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    private const float BlurStep = 1.0f;

    private Shader _bright, _blur;
    private int _thresholdLoc, _stepLoc;
    private RenderTexture2D _a, _b;
    private int _width, _height;

    public BloomPass()
    {
        _bright = Raylib.LoadShaderFromMemory(null, BrightPass);
        _blur = Raylib.LoadShaderFromMemory(null, Blur);
        uint fallback = Rlgl.GetShaderIdDefault();
        ShadersWork = _bright.Id != 0 && _bright.Id != fallback && _blur.Id != 0 && _blur.Id != fallback;
        if (ShadersWork)
        {
            _thresholdLoc = Raylib.GetShaderLocation(_bright, "threshold");
            _stepLoc = Raylib.GetShaderLocation(_blur, "step");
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

        // Two rounds of a 9-tap blur on the quarter-size copy reach about 30 view pixels: a glow, not a smudge.
        for (int round = 0; round < 2; round++)
        {
            BlurInto(_a, _b, new Vector2(BlurStep / _width, 0));
            BlurInto(_b, _a, new Vector2(0, BlurStep / _height));
        }
    }

    /// <summary>The glow made by the last <see cref="Render"/>, to be drawn flipped and added.</summary>
    public Texture2D Glow => _a.Texture;

    public Rectangle GlowSource => Flipped(_width, _height);

    /// <summary>How strongly to add the glow: the effect's intensity, softened for the fallback that has no threshold.</summary>
    public float Strength(BloomEffect bloom) => Math.Max(0, bloom.Intensity) * (ShadersWork ? 1.5f : 0.35f);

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
        if (ShadersWork) { Raylib.UnloadShader(_bright); Raylib.UnloadShader(_blur); }
    }
}
