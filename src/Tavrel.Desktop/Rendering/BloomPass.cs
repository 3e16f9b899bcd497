using System.Numerics;
using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// Bloom on the world layer: its bright parts taken at quarter size and blurred across in one pass,
/// blurred down in a second, and added to the layer in the pass that puts it into the view. Without
/// shaders (a driver that refuses them) a quarter-size copy added back softly stands in, so the
/// setting still shows.
/// </summary>
/// <remarks>
/// On software GL the cost is fill, and every pass waits for the one before it: so the glow makes no
/// full-size pass of its own, takes the bright parts in its first blur pass, and reads each texel in
/// as few fetches as keep the same glow (see <see cref="Kernel"/>).
/// </remarks>
internal sealed class BloomPass : IDisposable
{
    /// <summary>
    /// The blur, one way: the glow is two rounds of a 9-tap Gaussian (weights 0.227, 0.195, 0.122,
    /// 0.054, 0.016 a quarter-size texel apart), which is one 17-tap kernel. Each pair of neighbouring
    /// taps is read as one bilinear fetch between them, at the pair's centre of weight and with its
    /// weight; the outermost pair (0.4% of the weight) is left out and the rest scaled to sum to 1.
    /// </summary>
    private static class Kernel
    {
        public const int Pairs = 3;

        public static readonly float[] Weights, Offsets;

        static Kernel()
        {
            double[] round = [0.016216, 0.054054, 0.1216216, 0.1945946, 0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216];
            var twice = new double[17];
            for (int i = 0; i < round.Length; i++)
                for (int j = 0; j < round.Length; j++) twice[i + j] += round[i] * round[j];
            var weights = new double[Pairs + 1];
            var offsets = new double[Pairs + 1];
            weights[0] = twice[8];
            for (int p = 1; p <= Pairs; p++)
            {
                double near = twice[8 + 2 * p - 1], far = twice[8 + 2 * p];
                weights[p] = near + far;
                offsets[p] = ((2 * p - 1) * near + 2 * p * far) / (near + far);
            }
            double sum = weights[0] + 2 * weights.Skip(1).Sum();
            Weights = [.. weights.Select(w => (float)(w / sum))];
            Offsets = [.. offsets.Select(o => (float)o)];
        }

        /// <summary>The GLSL constants <c>w</c> and <c>at</c>.</summary>
        public static string Constants() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"const float w[{Pairs + 1}] = float[]({string.Join(", ", Weights.Select(w => w.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))});\n" +
            $"const float at[{Pairs + 1}] = float[]({string.Join(", ", Offsets.Select(o => o.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))});");
    }

    // Across: reads the full-size layer a quarter-size texel apart, keeping only the bright part of each fetch.
    private static readonly string Across = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        uniform float threshold;
        out vec4 finalColor;
        KERNEL
        vec3 bright(vec3 c)
        {
            float b = max(c.r, max(c.g, c.b));
            // A soft knee: colours somewhat below the threshold still glow a little, so the edge of the effect is not a step.
            float knee = max(threshold * 0.5, 0.0001);
            float soft = clamp(b - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            return c * (max(soft, b - threshold) / max(b, 0.0001));
        }
        void main()
        {
            vec3 sum = bright(texture(texture0, fragTexCoord).rgb) * w[0];
            for (int i = 1; i < PAIRS; i++)
            {
                sum += bright(texture(texture0, fragTexCoord + step * at[i]).rgb) * w[i];
                sum += bright(texture(texture0, fragTexCoord - step * at[i]).rgb) * w[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """.Replace("KERNEL", Kernel.Constants()).Replace("PAIRS", (Kernel.Pairs + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    // Down: the same kernel over the quarter-size result of Across.
    private static readonly string Down = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        KERNEL
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < PAIRS; i++)
            {
                sum += texture(texture0, fragTexCoord + step * at[i]).rgb * w[i];
                sum += texture(texture0, fragTexCoord - step * at[i]).rgb * w[i];
            }
            finalColor = vec4(sum, 1.0);
        }
        """.Replace("KERNEL", Kernel.Constants()).Replace("PAIRS", (Kernel.Pairs + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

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
            finalColor = vec4(texture(texture0, fragTexCoord).rgb + texture(glow, fragTexCoord).rgb * strength, 1.0);
        }
        """;

    private Shader _across, _down, _combine;
    private int _acrossStepLoc, _thresholdLoc, _downStepLoc, _glowLoc, _strengthLoc;
    private RenderTexture2D _a, _b;
    private int _width, _height;

    public BloomPass()
    {
        _across = Raylib.LoadShaderFromMemory(null, Across);
        _down = Raylib.LoadShaderFromMemory(null, Down);
        _combine = Raylib.LoadShaderFromMemory(null, Combine);
        uint fallback = Rlgl.GetShaderIdDefault();
        ShadersWork = new[] { _across, _down, _combine }.All(shader => shader.Id != 0 && shader.Id != fallback);
        if (ShadersWork)
        {
            _acrossStepLoc = Raylib.GetShaderLocation(_across, "step");
            _thresholdLoc = Raylib.GetShaderLocation(_across, "threshold");
            _downStepLoc = Raylib.GetShaderLocation(_down, "step");
            _glowLoc = Raylib.GetShaderLocation(_combine, "glow");
            _strengthLoc = Raylib.GetShaderLocation(_combine, "strength");
        }
        else
        {
            DebugLog.Warning("Bloom shaders did not compile; using a plain soft glow instead.");
        }
    }

    public bool ShadersWork { get; }

    /// <summary>
    /// Makes the glow of <paramref name="source"/> (a world layer of the given size, sampled clamped
    /// at its edges); <see cref="Composite"/> adds it.
    /// </summary>
    public void Render(RenderTexture2D source, int width, int height, BloomEffect bloom)
    {
        // A quarter-size glow costs a sixteenth of the full frame's fill (it matters on software GL)
        // and, upsampled with bilinear filtering, still reads as a smooth glow.
        const int divisor = 4;
        EnsureTargets(Math.Max(1, width / divisor), Math.Max(1, height / divisor));
        var small = new Rectangle(0, 0, _width, _height);
        if (!ShadersWork)
        {
            Raylib.BeginTextureMode(_a);
            Raylib.DrawTexturePro(source.Texture, Flipped(width, height), small, Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            return;
        }

        // The kernel reaches about 30 view pixels each way: a glow, not a smudge. Every pixel of
        // both targets is drawn over, opaque, so neither needs clearing.
        Raylib.BeginTextureMode(_b);
        Raylib.SetShaderValue(_across, _thresholdLoc, Math.Clamp(bloom.Threshold, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_across, _acrossStepLoc, new Vector2(1f / _width, 0), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_across);
        Raylib.DrawTexturePro(source.Texture, Flipped(width, height), small, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_a);
        Raylib.SetShaderValue(_down, _downStepLoc, new Vector2(0, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_down);
        Raylib.DrawTexturePro(_b.Texture, Flipped(_width, _height), small, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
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
        if (ShadersWork) { Raylib.UnloadShader(_across); Raylib.UnloadShader(_down); Raylib.UnloadShader(_combine); }
    }
}
