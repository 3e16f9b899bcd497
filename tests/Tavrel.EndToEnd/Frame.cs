namespace Tavrel.EndToEnd;

/// <summary>A screenshot's pixels (RGB, top row first) with the questions the tests ask of them.</summary>
internal sealed class Frame(int width, int height, byte[] rgb, string path)
{
    private readonly byte[] _rgb = rgb;

    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Where the PNG of this frame is kept.</summary>
    public string Path { get; } = path;

    /// <summary>The same pixels kept at another path (a grab once it is kept as a PNG).</summary>
    public Frame KeptAt(string path) => new(Width, Height, _rgb, path);

    /// <summary>Whether every pixel is the same as in the other frame: no new frame was drawn between the two.</summary>
    public bool SamePixels(Frame other) => other.Width == Width && other.Height == Height && _rgb.AsSpan().SequenceEqual(other._rgb);

    /// <summary>Writes the pixels as a binary PPM at <see cref="Path"/>.</summary>
    public void WritePpm()
    {
        using var file = File.Create(Path);
        file.Write(System.Text.Encoding.ASCII.GetBytes(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"P6\n{Width} {Height}\n255\n")));
        file.Write(_rgb);
    }

    /// <summary>How many pixels of the rectangle (clipped to both) differ between the two frames; all of them when the sizes differ.</summary>
    public int DifferingPixels(Frame other, int x0, int y0, int x1, int y1)
    {
        int cx0 = Math.Max(0, x0), cy0 = Math.Max(0, y0), cx1 = Math.Min(Width, x1), cy1 = Math.Min(Height, y1);
        if (other.Width != Width || other.Height != Height) return Math.Max(0, cx1 - cx0) * Math.Max(0, cy1 - cy0);
        int differing = 0;
        for (int y = cy0; y < cy1; y++)
            for (int x = cx0; x < cx1; x++)
                if (this[x, y] != other[x, y]) differing++;
        return differing;
    }

    /// <summary>
    /// The root mean square difference of every channel, as a fraction of full scale, between this
    /// frame's pixel (x + dx, y + dy) and the other's (x, y), wherever both are inside; frames of one size.
    /// </summary>
    public double RmsDifference(Frame other, int dx = 0, int dy = 0)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"A {other.Width}x{other.Height} frame against {Width}x{Height}.", nameof(other));
        double sum = 0;
        long count = 0;
        for (int y = Math.Max(0, -dy); y < Math.Min(Height, Height - dy); y++)
            for (int x = Math.Max(0, -dx); x < Math.Min(Width, Width - dx); x++)
            {
                int i = ((y + dy) * Width + x + dx) * 3, j = (y * Width + x) * 3;
                for (int c = 0; c < 3; c++)
                {
                    double d = (_rgb[i + c] - other._rgb[j + c]) / 255.0;
                    sum += d * d;
                }
                count += 3;
            }
        return count == 0 ? 0 : Math.Sqrt(sum / count);
    }

    /// <summary>Whether the two frames hold the same pixels in the rectangle (clipped to both).</summary>
    public bool SameAs(Frame other, int x0, int y0, int x1, int y1)
    {
        if (other.Width != Width || other.Height != Height) return false;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (this[x, y] != other[x, y]) return false;
        return true;
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Reads a binary PPM (P6, maxval 255), what ImageMagick writes for <c>ppm:-</c>.</summary>
    public static Frame FromPpm(byte[] data, string path)
    {
        int pos = 0;
        string Token()
        {
            while (pos < data.Length)
            {
                if (data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; }
                else if (char.IsWhiteSpace((char)data[pos])) pos++;
                else break;
            }
            int start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new FormatException("Not a binary PPM.");
        int width = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        if (Token() != "255") throw new FormatException("Only 8-bit PPM is read.");
        pos++; // the single whitespace before the pixels
        var rgb = data.AsSpan(pos, width * height * 3).ToArray();
        return new Frame(width, height, rgb, path);
    }

    /// <summary>Distinct colours inside a rectangle.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = this[x, y];
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    /// <summary>The centre of the pixels close to a colour, or null when fewer than <paramref name="minPixels"/> are.</summary>
    public (double X, double Y)? Find((byte R, byte G, byte B) colour, int tolerance = 40, int minPixels = 20)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                {
                    sx += x; sy += y; n++;
                }
            }
        return n < minPixels ? null : ((double)sx / n, (double)sy / n);
    }

    /// <summary>The bounding box of pixels that differ from <paramref name="colour"/>, e.g. the view inside the bars.</summary>
    public (int X0, int Y0, int X1, int Y1) BoundsNot((byte R, byte G, byte B) colour, int tolerance = 2)
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1 + 1, y1 + 1);
    }
}
