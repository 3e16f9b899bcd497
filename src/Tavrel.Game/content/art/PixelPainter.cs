using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Art;

/// <summary>How a shape's colour meets what is already painted.</summary>
public enum Blend
{
    /// <summary>Alpha compositing, source over destination.</summary>
    Over,
    /// <summary>Colour and alpha added (light on light), alpha capped at 1.</summary>
    Add,
    /// <summary>Cuts the shape out of what is there, by the paint's alpha.</summary>
    Erase,
}

/// <summary>
/// A software painter for start-up textures. Pixels are held as premultiplied float RGBA while painting
/// (so blurs and additive glows compose without dark fringes) and handed out as straight 8-bit RGBA,
/// which is what the host draws with ordinary alpha blending. Coordinates are pixels, x right, y down;
/// a pixel's centre is at (x + 0.5, y + 0.5). Edges are anti-aliased from each shape's signed distance.
/// </summary>
public sealed class PixelPainter
{
    private readonly float[] _px;

    public PixelPainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA floats, row-major, top row first.</summary>
    internal float[] Raw => _px;

    public void Clear(Color c)
    {
        for (var i = 0; i < _px.Length; i += 4)
        {
            _px[i] = c.R * c.A;
            _px[i + 1] = c.G * c.A;
            _px[i + 2] = c.B * c.A;
            _px[i + 3] = c.A;
        }
    }

    /// <summary>Makes the outermost ring of pixels fully transparent.</summary>
    public void ClearBorder()
    {
        for (var x = 0; x < Width; x++)
        {
            Array.Clear(_px, x * 4, 4);
            Array.Clear(_px, ((Height - 1) * Width + x) * 4, 4);
        }
        for (var y = 0; y < Height; y++)
        {
            Array.Clear(_px, y * Width * 4, 4);
            Array.Clear(_px, (y * Width + Width - 1) * 4, 4);
        }
    }

    /// <summary>Straight (non-premultiplied) colour of one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        if (a <= 0f) return Color.Clear;
        return new Color(MathF.Min(1f, _px[i] / a), MathF.Min(1f, _px[i + 1] / a), MathF.Min(1f, _px[i + 2] / a), MathF.Min(1f, a));
    }

    public void FillCircle(float cx, float cy, float r, Paint paint, Blend blend = Blend.Over, float feather = 1f) =>
        Fill(new CircleShape(cx, cy, r), cx - r, cy - r, cx + r, cy + r, paint, blend, feather);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint, Blend blend = Blend.Over, float feather = 1f) =>
        Fill(new EllipseShape(cx, cy, rx, ry), cx - rx, cy - ry, cx + rx, cy + ry, paint, blend, feather);

    public void StrokeCircle(float cx, float cy, float r, float width, Paint paint, Blend blend = Blend.Over, float feather = 1f) =>
        StrokeArc(cx, cy, r, width, 0f, MathF.Tau, paint, blend, feather);

    /// <summary>An arc of a ring; angles in radians from +x towards +y (downwards on screen), <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void StrokeArc(float cx, float cy, float r, float width, float from, float to, Paint paint, Blend blend = Blend.Over, float feather = 1f, bool roundCaps = true)
    {
        var e = r + width;
        Fill(new ArcShape(cx, cy, r, width * 0.5f, from, to, roundCaps), cx - e, cy - e, cx + e, cy + e, paint, blend, feather);
    }

    /// <summary>A line of the given width with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Paint paint, Blend blend = Blend.Over, float feather = 1f)
    {
        var h = width * 0.5f;
        Fill(new CapsuleShape(new Vector2(x0, y0), new Vector2(x1, y1), h),
            MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, paint, blend, feather);
    }

    /// <summary>A line that tapers from <paramref name="w0"/> to <paramref name="w1"/> (spark streaks, flames).</summary>
    public void TaperedLine(float x0, float y0, float x1, float y1, float w0, float w1, Paint paint, Blend blend = Blend.Over, float feather = 1f)
    {
        var h = MathF.Max(w0, w1) * 0.5f;
        Fill(new TaperShape(new Vector2(x0, y0), new Vector2(x1, y1), w0 * 0.5f, w1 * 0.5f),
            MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, paint, blend, feather);
    }

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Paint paint, bool closed = false, Blend blend = Blend.Over, float feather = 1f)
    {
        if (points.Length < 2) return;
        var pts = points.ToArray();
        var (x0, y0, x1, y1) = Bounds(pts);
        var h = width * 0.5f;
        Fill(new PolylineShape(pts, h, closed), x0 - h, y0 - h, x1 + h, y1 + h, paint, blend, feather);
    }

    /// <summary>A filled polygon, even-odd rule, any winding.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, Blend blend = Blend.Over, float feather = 1f)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        var (x0, y0, x1, y1) = Bounds(pts);
        Fill(new PolygonShape(pts), x0, y0, x1, y1, paint, blend, feather);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Paint paint, Blend blend = Blend.Over, float feather = 1f) =>
        Fill(new RoundBoxShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius, 0f), x, y, x + w, y + h, paint, blend, feather);

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float width, Paint paint, Blend blend = Blend.Over, float feather = 1f)
    {
        var e = width * 0.5f;
        Fill(new RoundBoxShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, radius, e), x - e, y - e, x + w + e, y + h + e, paint, blend, feather);
    }

    /// <summary>Paints with an arbitrary signed distance (negative inside, in pixels) over a box.</summary>
    public void FillSdf(Func<float, float, float> distance, float x0, float y0, float x1, float y1, Paint paint, Blend blend = Blend.Over, float feather = 1f) =>
        Fill(new FuncShape(distance), x0, y0, x1, y1, paint, blend, feather);

    /// <summary>Sets every pixel from a function of its centre; for noise fields. The result is straight colour.</summary>
    public void Generate(Func<float, float, Color> shader)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var c = shader(x + 0.5f, y + 0.5f);
            var i = (y * Width + x) * 4;
            var a = Math.Clamp(c.A, 0f, 1f);
            _px[i] = c.R * a;
            _px[i + 1] = c.G * a;
            _px[i + 2] = c.B * a;
            _px[i + 3] = a;
        }
    }

    /// <summary>A blurred copy of the picture added back on top: a neon halo around what is painted.</summary>
    /// <param name="radius">Blur radius in pixels (three box passes, close to a Gaussian of sigma about radius / 1.7).</param>
    /// <param name="strength">Weight of the blurred copy.</param>
    /// <param name="wrap">Blur across the edges as if the picture tiled (for seamless layers).</param>
    public void Glow(float radius, float strength, bool wrap = false)
    {
        var copy = (float[])_px.Clone();
        BoxBlur3(copy, Width, Height, radius, wrap);
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = MathF.Min(1f, _px[i + 3] + copy[i + 3] * strength);
            _px[i] = MathF.Min(a, _px[i] + copy[i] * strength);
            _px[i + 1] = MathF.Min(a, _px[i + 1] + copy[i + 1] * strength);
            _px[i + 2] = MathF.Min(a, _px[i + 2] + copy[i + 2] * strength);
            _px[i + 3] = a;
        }
    }

    public void Blur(float radius, bool wrap = false) => BoxBlur3(_px, Width, Height, radius, wrap);

    /// <summary>Keeps this picture only where <paramref name="mask"/> is painted (multiplies by its alpha); same size required.</summary>
    public void MaskBy(PixelPainter mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (mask.Width != Width || mask.Height != Height) throw new ArgumentException("The mask must have the picture's size.", nameof(mask));
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = mask._px[i + 3];
            _px[i] *= a; _px[i + 1] *= a; _px[i + 2] *= a; _px[i + 3] *= a;
        }
    }

    /// <summary>Multiplies every pixel's alpha (and premultiplied colour) by a factor.</summary>
    public void Fade(float factor)
    {
        for (var i = 0; i < _px.Length; i++) _px[i] *= factor;
    }

    /// <summary>Paints another picture onto this one, scaled by <paramref name="scale"/> with bilinear sampling.</summary>
    public void Draw(PixelPainter src, float x, float y, float scale = 1f, Blend blend = Blend.Over) =>
        Draw(src._px, src.Width, src.Height, x, y, scale, blend);

    /// <summary>Paints a straight-alpha texture onto this one, scaled by <paramref name="scale"/>.</summary>
    /// <param name="wrap">Sample across the texture's edges as if it tiled, so stacked copies of a tiling layer meet without a seam.</param>
    public void Draw(Texture tex, float x, float y, float scale = 1f, Blend blend = Blend.Over, bool wrap = false)
    {
        if (tex.Pixels is null) return;
        var p = new float[tex.Width * tex.Height * 4];
        for (var i = 0; i < p.Length; i += 4)
        {
            var a = tex.Pixels[i + 3] / 255f;
            p[i] = tex.Pixels[i] / 255f * a;
            p[i + 1] = tex.Pixels[i + 1] / 255f * a;
            p[i + 2] = tex.Pixels[i + 2] / 255f * a;
            p[i + 3] = a;
        }
        Draw(p, tex.Width, tex.Height, x, y, scale, blend, wrap);
    }

    private void Draw(float[] src, int sw, int sh, float x, float y, float scale, Blend blend, bool wrap = false)
    {
        var dw = (int)MathF.Ceiling(sw * scale);
        var dh = (int)MathF.Ceiling(sh * scale);
        var ox = (int)MathF.Floor(x);
        var oy = (int)MathF.Floor(y);
        Span<float> s = stackalloc float[4];
        for (var j = 0; j < dh; j++)
        {
            var ty = oy + j;
            if (ty < 0 || ty >= Height) continue;
            var sy = (j + 0.5f) / scale - 0.5f;
            for (var i = 0; i < dw; i++)
            {
                var tx = ox + i;
                if (tx < 0 || tx >= Width) continue;
                var sx = (i + 0.5f) / scale - 0.5f;
                Sample(src, sw, sh, sx, sy, s, wrap);
                var d = (ty * Width + tx) * 4;
                Compose(d, s[0], s[1], s[2], s[3], blend);
            }
        }
    }

    private static void Sample(float[] src, int w, int h, float x, float y, Span<float> o, bool wrap)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        o.Clear();
        for (var k = 0; k < 4; k++)
        {
            var xi = x0 + (k & 1);
            var yi = y0 + (k >> 1);
            if (wrap)
            {
                xi = ((xi % w) + w) % w;
                yi = ((yi % h) + h) % h;
            }
            if (xi < 0 || yi < 0 || xi >= w || yi >= h) continue;
            var wgt = ((k & 1) == 1 ? fx : 1 - fx) * ((k >> 1) == 1 ? fy : 1 - fy);
            var i = (yi * w + xi) * 4;
            o[0] += src[i] * wgt;
            o[1] += src[i + 1] * wgt;
            o[2] += src[i + 2] * wgt;
            o[3] += src[i + 3] * wgt;
        }
    }

    /// <summary>Straight 8-bit RGBA; fully transparent pixels are black.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = Math.Clamp(_px[i + 3], 0f, 1f);
            var ab = (byte)MathF.Round(a * 255f);
            if (ab == 0) continue;
            var inv = 1f / a;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ab;
        }
        return bytes;
    }

    public Texture ToTexture(string name) => new(name, Width, Height, ToRgba());

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static (float, float, float, float) Bounds(Vector2[] pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    private void Fill<TShape>(TShape shape, float bx0, float by0, float bx1, float by1, Paint paint, Blend blend, float feather)
        where TShape : struct, IShape
    {
        feather = MathF.Max(feather, 0.01f);
        var ix0 = Math.Max(0, (int)MathF.Floor(bx0 - feather - 1));
        var iy0 = Math.Max(0, (int)MathF.Floor(by0 - feather - 1));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1 + feather + 1));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1 + feather + 1));
        var invF = 1f / feather;
        for (var y = iy0; y <= iy1; y++)
        {
            var py = y + 0.5f;
            for (var x = ix0; x <= ix1; x++)
            {
                var pxc = x + 0.5f;
                var d = shape.Distance(pxc, py);
                // Coverage ramps over one feather width centred on the edge.
                var cov = 0.5f - d * invF;
                if (cov <= 0f) continue;
                if (cov > 1f) cov = 1f;
                var c = paint.At(pxc, py);
                var a = c.A * cov;
                if (a <= 0f) continue;
                Compose((y * Width + x) * 4, c.R * a, c.G * a, c.B * a, a, blend);
            }
        }
    }

    private void Compose(int i, float r, float g, float b, float a, Blend blend)
    {
        switch (blend)
        {
            case Blend.Over:
                var k = 1f - a;
                _px[i] = r + _px[i] * k;
                _px[i + 1] = g + _px[i + 1] * k;
                _px[i + 2] = b + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
                break;
            case Blend.Add:
                var na = MathF.Min(1f, _px[i + 3] + a);
                _px[i] = MathF.Min(na, _px[i] + r);
                _px[i + 1] = MathF.Min(na, _px[i + 1] + g);
                _px[i + 2] = MathF.Min(na, _px[i + 2] + b);
                _px[i + 3] = na;
                break;
            case Blend.Erase:
                var e = 1f - a;
                _px[i] *= e;
                _px[i + 1] *= e;
                _px[i + 2] *= e;
                _px[i + 3] *= e;
                break;
        }
    }

    /// <summary>Three box-blur passes in each direction, O(1) per pixel whatever the radius.</summary>
    internal static void BoxBlur3(float[] buf, int w, int h, float radius, bool wrap)
    {
        var r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        var tmp = new float[Math.Max(w, h) * 4];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var y = 0; y < h; y++) BoxLine(buf, y * w * 4, 4, w, r, wrap, tmp);
            for (var x = 0; x < w; x++) BoxLine(buf, x * 4, w * 4, h, r, wrap, tmp);
        }
    }

    private static void BoxLine(float[] buf, int start, int stride, int n, int r, bool wrap, float[] tmp)
    {
        float s0 = 0, s1 = 0, s2 = 0, s3 = 0;
        for (var k = -r; k <= r; k++)
        {
            var j = Index(k, n, wrap);
            if (j < 0) continue;
            var p = start + j * stride;
            s0 += buf[p]; s1 += buf[p + 1]; s2 += buf[p + 2]; s3 += buf[p + 3];
        }
        var inv = 1f / (2 * r + 1);
        for (var i = 0; i < n; i++)
        {
            tmp[i * 4] = s0 * inv; tmp[i * 4 + 1] = s1 * inv; tmp[i * 4 + 2] = s2 * inv; tmp[i * 4 + 3] = s3 * inv;
            var add = Index(i + r + 1, n, wrap);
            var sub = Index(i - r, n, wrap);
            if (add >= 0)
            {
                var p = start + add * stride;
                s0 += buf[p]; s1 += buf[p + 1]; s2 += buf[p + 2]; s3 += buf[p + 3];
            }
            if (sub >= 0)
            {
                var p = start + sub * stride;
                s0 -= buf[p]; s1 -= buf[p + 1]; s2 -= buf[p + 2]; s3 -= buf[p + 3];
            }
        }
        for (var i = 0; i < n; i++)
        {
            var p = start + i * stride;
            buf[p] = tmp[i * 4]; buf[p + 1] = tmp[i * 4 + 1]; buf[p + 2] = tmp[i * 4 + 2]; buf[p + 3] = tmp[i * 4 + 3];
        }
    }

    private static int Index(int i, int n, bool wrap)
    {
        if (wrap) return ((i % n) + n) % n;
        return i < 0 || i >= n ? -1 : i;
    }
}
