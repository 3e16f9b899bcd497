using System.Numerics;

namespace Tavrel.Art;

/// <summary>A few capital letters as neon strokes in a unit box (x right, y down), for the title and short labels.</summary>
internal static class StrokeFont
{
    private static readonly Dictionary<char, float[][]> Glyphs = new()
    {
        ['T'] = [[0, 0, 1, 0], [0.5f, 0, 0.5f, 1]],
        ['A'] = [[0, 1, 0.5f, 0, 1, 1], [0.22f, 0.58f, 0.78f, 0.58f]],
        ['V'] = [[0, 0, 0.5f, 1, 1, 0]],
        ['R'] = [[0, 1, 0, 0, 0.78f, 0, 1, 0.14f, 1, 0.36f, 0.78f, 0.5f, 0, 0.5f], [0.46f, 0.5f, 1, 1]],
        ['E'] = [[1, 0, 0, 0, 0, 1, 1, 1], [0, 0.5f, 0.72f, 0.5f]],
        ['L'] = [[0, 0, 0, 1, 1, 1]],
    };

    /// <summary>Draws <paramref name="text"/> with its top-left at (x, y); each letter is <paramref name="w"/> by <paramref name="h"/>.</summary>
    public static void Draw(PixelPainter p, string text, float x, float y, float w, float h, float gap, float width, Paint paint, Blend blend = Blend.Over)
    {
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var strokes))
            {
                foreach (var s in strokes)
                {
                    var pts = new Vector2[s.Length / 2];
                    for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(x + s[i * 2] * w, y + s[i * 2 + 1] * h);
                    p.StrokePolyline(pts, width, paint, blend: blend);
                }
            }
            x += w + gap;
        }
    }

    public static float Measure(string text, float w, float gap) => text.Length * w + Math.Max(0, text.Length - 1) * gap;
}
