using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavrel.Platform;
using Color = Tavrel.Platform.Color;
using Image = Tavrel.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Tavrel.Desktop;

/// <summary>
/// The interface over the world: every canvas element in draw order (images with their fill,
/// texts, text inputs with their caret), then the frame's immediate labels, in the bundled font.
/// The engine gives rects in view pixels; the window draws in window units, so each rect is
/// moved by the letterbox and divided by its pixel scale.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int FontAtlasSize = 64;
    private const int RadialSegments = 64;
    private const double CaretBlinkSeconds = 0.53;
    /// <summary>From one line of a text to the next, in font sizes.</summary>
    private const float LineAdvance = 1.08f;

    private readonly TextureCache _textures;
    private Font _font;
    private readonly bool _ownsFont;
    private readonly List<UiDrawItem> _items = [];

    /// <summary>
    /// The characters baked from the bundled font: printable ASCII, Latin-1 and Latin Extended-A
    /// (the accented letters of most European names), and the typographic punctuation and currency
    /// signs a translated string may bring. Anything else draws as the font's fallback glyph.
    /// </summary>
    internal static IEnumerable<int> Codepoints =>
    [
        .. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0xE0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
    ];

    public UiRenderer(TextureCache textures)
    {
        _textures = textures;
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Play-Regular.ttf");
        int[] codepoints = [.. Codepoints];
        if (File.Exists(path))
        {
            _font = Raylib.LoadFontEx(path, FontAtlasSize, codepoints, codepoints.Length);
            _ownsFont = Raylib.IsFontValid(_font);
        }
        if (_ownsFont)
        {
            // Text shrinks with the window down to a few pixels: mipmaps keep small glyphs smooth
            // instead of sampling the large atlas sparsely.
            if (!UploadWithBoxMipmaps(ref _font.Texture)) Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            _font = Raylib.GetFontDefault();
            DebugLog.Warning($"The bundled font could not be loaded ({path}); using the built-in one.");
        }
    }

    /// <summary>
    /// Replaces an 8-bit texture by one with its mipmaps, each level the 2x2 average of the one above
    /// (the box filter GL's own mipmaps use), made on the processor: software GL makes its own far
    /// slower (a quarter of a second of the start for the font atlas). False for another pixel format.
    /// </summary>
    private static unsafe bool UploadWithBoxMipmaps(ref Texture2D texture)
    {
        int channels = texture.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || texture.Mipmaps > 1) return false;
        var top = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (top.Data == null || top.Format != texture.Format) return false;
            var sizes = new List<(int Width, int Height)> { (top.Width, top.Height) };
            while (sizes[^1] is var (w, h) && (w > 1 || h > 1)) sizes.Add((Math.Max(1, w / 2), Math.Max(1, h / 2)));
            var data = new byte[sizes.Sum(z => z.Width * z.Height * channels)];
            new ReadOnlySpan<byte>(top.Data, top.Width * top.Height * channels).CopyTo(data);
            int from = 0;
            for (int level = 1; level < sizes.Count; level++)
            {
                var (fw, fh) = sizes[level - 1];
                var (tw, th) = sizes[level];
                int to = from + fw * fh * channels;
                for (int y = 0; y < th; y++)
                {
                    int y0 = Math.Min(2 * y, fh - 1) * fw, y1 = Math.Min(2 * y + 1, fh - 1) * fw;
                    for (int x = 0; x < tw; x++)
                    {
                        int x0 = Math.Min(2 * x, fw - 1), x1 = Math.Min(2 * x + 1, fw - 1);
                        for (int c = 0; c < channels; c++)
                        {
                            int sum = data[from + (y0 + x0) * channels + c] + data[from + (y0 + x1) * channels + c]
                                + data[from + (y1 + x0) * channels + c] + data[from + (y1 + x1) * channels + c];
                            data[to + (y * tw + x) * channels + c] = (byte)((sum + 2) / 4);
                        }
                    }
                }
                from = to;
            }
            fixed (byte* pixels = data)
            {
                var image = new Raylib_cs.Image { Data = pixels, Width = top.Width, Height = top.Height, Mipmaps = sizes.Count, Format = top.Format };
                var uploaded = Raylib.LoadTextureFromImage(image);
                if (uploaded.Id == 0) return false;
                Raylib.UnloadTexture(texture);
                texture = uploaded;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(top);
        }
    }

    public void Draw(Engine engine, in Letterbox view)
    {
        engine.Ui.GetDrawList(_items);
        var selected = engine.Ui.Selected?.SceneObject;
        foreach (var item in _items)
        {
            float alpha = item.Alpha;
            if (alpha <= 0) continue;
            var rect = ToWindow(item.ScreenRect, view);
            switch (item.Element)
            {
                case Image image: DrawImage(image, rect, alpha, item.PixelScale / view.PixelScale); break;
                case Text text:
                {
                    float fontSize = text.FontSize * item.PixelScale.Y / view.PixelScale;
                    if (text.ShadowColor.A > 0)
                    {
                        // At least a window pixel off, or a small window would hide it under the text.
                        var k = item.PixelScale / view.PixelScale;
                        float dx = Nudge(text.ShadowOffset.X * k.X), dy = Nudge(-text.ShadowOffset.Y * k.Y);
                        DrawText(text.Characters, rect with { X = rect.X + dx, Y = rect.Y + dy }, fontSize, text.Alignment, text.ShadowColor, alpha);
                    }
                    DrawText(text.Characters, rect, fontSize, text.Alignment, text.Color, alpha);
                    break;
                }
                case TextInput input: DrawInput(input, rect, input.FontSize * item.PixelScale.Y / view.PixelScale, alpha, engine.Time.RealTime); break;
            }
            if (item.Element.SceneObject == selected)
            {
                // Right after the element, so whatever covers it covers the ring too.
                DrawFocusRing(rect, item.PixelScale.Y / view.PixelScale, alpha, engine.Time.RealTime);
                selected = null;
            }
        }
        foreach (var label in engine.Ui.Labels)
        {
            DrawText(label.Text, ToWindow(label.ScreenRect, view), label.FontSize / view.PixelScale, label.Alignment, label.Color, 1f);
        }
    }

    private static float Nudge(float offset) => offset == 0 ? 0 : MathF.CopySign(MathF.Max(1f, MathF.Abs(offset)), offset);

    /// <summary>The keyboard and gamepad focus: a bright frame just outside the element, gently pulsing.</summary>
    private static void DrawFocusRing(Rectangle rect, float unitsToWindow, float alpha, double time)
    {
        float gap = MathF.Max(2f, 10f * unitsToWindow), width = MathF.Max(2f, 8f * unitsToWindow);
        var ring = new Rectangle(rect.X - gap - width, rect.Y - gap - width, rect.Width + 2 * (gap + width), rect.Height + 2 * (gap + width));
        float pulse = 0.75f + 0.25f * MathF.Sin((float)(time * Math.Tau * 1.2));
        var colour = new RlColor((byte)255, (byte)230, (byte)90, (byte)(255 * alpha * pulse));
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.25f, 8, width, colour);
    }

    private static Rectangle ToWindow(UiRect r, in Letterbox view) =>
        new(view.X + r.X / view.PixelScale, view.Y + r.Y / view.PixelScale, r.Width / view.PixelScale, r.Height / view.PixelScale);


    /// <param name="unitScale">Window units per canvas unit at this element, on each axis.</param>
    private void DrawImage(Image image, Rectangle rect, float alpha, Vector2 unitScale)
    {
        var texture = image.Sprite is { } sprite ? _textures.Get(sprite.Texture) : _textures.White;
        var tint = WorldRenderer.ToRl(image.Color with { A = alpha });
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        switch (image.Type)
        {
            case ImageType.Sliced when image.Sprite is { } sliced:
                DrawSliced(texture, source, image, sliced, rect, unitScale, tint);
                break;
            case ImageType.Filled:
                DrawFilled(image, texture, source, rect, tint);
                break;
            default:
                Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, tint);
                break;
        }
    }

    /// <summary>
    /// A nine-slice whose borders scale with the interface: a border pixel spans
    /// <see cref="Image.SliceUnits(Sprite, Vector2)"/> canvas units, so a panel's frame or a
    /// button's rim keeps its share of the element at any window size. The slice is drawn in
    /// border-pixel space under a scaling transform. Where two borders would meet across a small
    /// element they are all drawn smaller to just fill it: the window library's own squeeze would
    /// cut the middle out of the borders and leave a sliver with the label over its rim.
    /// </summary>
    private static void DrawSliced(Texture2D texture, Rectangle source, Image image, Sprite sprite, Rectangle rect, Vector2 unitScale, RlColor tint)
    {
        var b = image.SliceBorder; // left, bottom, right, top
        var patch = new NPatchInfo { Source = source, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
        if (!(unitScale.X > 0) || !(unitScale.Y > 0)) return;
        var scale = unitScale * image.SliceUnits(sprite, new Vector2(rect.Width / unitScale.X, rect.Height / unitScale.Y));
        if (!(scale.X > 0) || !(scale.Y > 0)) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(rect.X, rect.Y, 0);
        Rlgl.Scalef(scale.X, scale.Y, 1);
        Raylib.DrawTextureNPatch(texture, patch, new Rectangle(0, 0, rect.Width / scale.X, rect.Height / scale.Y), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();
    }

    private static void DrawFilled(Image image, Texture2D texture, Rectangle source, Rectangle rect, RlColor tint)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = image.FillOrigin == 1;
                var dest = rect with { Width = rect.Width * f, X = fromRight ? rect.X + rect.Width * (1 - f) : rect.X };
                var src = source with { Width = source.Width * f, X = fromRight ? source.X + source.Width * (1 - f) : source.X };
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = image.FillOrigin == 1;
                var dest = rect with { Height = rect.Height * f, Y = fromTop ? rect.Y : rect.Y + rect.Height * (1 - f) };
                var src = source with { Height = source.Height * f, Y = fromTop ? source.Y : source.Y + source.Height * (1 - f) };
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
                break;
            }
            default:
                DrawRadial(texture, rect, f, clockwise: image.FillOrigin == 0, tint);
                break;
        }
    }

    /// <summary>A pie of the image from 12 o'clock, <paramref name="amount"/> of the way round, as textured triangles.</summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static void DrawRadial(Texture2D texture, Rectangle rect, float amount, bool clockwise, RlColor tint)
    {
        if (amount >= 1)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0, tint);
            return;
        }
        int segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * amount));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < segments; i++)
        {
            var a = Edge(amount * i / segments);
            var b = Edge(amount * (i + 1) / segments);
            // Window y points down: this order faces the viewer either way round.
            if (clockwise) { Vertex(Centre); Vertex(b); Vertex(a); }
            else { Vertex(Centre); Vertex(a); Vertex(b); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float t)
        {
            // A point on the rect's border at the angle t of a turn from the top, clockwise or not.
            float angle = t * MathF.Tau * (clockwise ? 1 : -1);
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float scale = 1f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
            return new Vector2(0.5f + d.X * scale * 0.5f, 0.5f + d.Y * scale * 0.5f);
        }

        void Vertex(Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height);
        }
    }

    private void DrawInput(TextInput input, Rectangle rect, float fontSize, float alpha, double realTime)
    {
        bool placeholder = input.ShowsPlaceholder;
        var shown = placeholder ? input.Placeholder : input.DisplayText;
        var colour = placeholder ? input.PlaceholderColor : input.Color;
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        var origin = DrawText(shown, rect, fontSize, input.Alignment, colour, alpha);
        if (input.IsFocused && (long)(realTime / CaretBlinkSeconds) % 2 == 0)
        {
            var display = input.DisplayText;
            int caret = Math.Clamp(input.CaretPosition, 0, display.Length);
            float x = placeholder ? AlignedX(rect, 0, input.Alignment) : origin.X + Raylib.MeasureTextEx(_font, display[..caret], fontSize, 0).X;
            float width = Math.Max(1f, fontSize / 16f);
            Raylib.DrawRectangleRec(new Rectangle(x, rect.Y + (rect.Height - fontSize) / 2, width, fontSize), WorldRenderer.ToRl(input.Color with { A = input.Color.A * alpha }));
        }
        Raylib.EndScissorMode();
    }

    /// <summary>Draws text aligned in a rect; returns the top-left corner it was drawn at.</summary>
    private unsafe Vector2 DrawText(ReadOnlySpan<char> text, Rectangle rect, float fontSize, TextAlignment alignment, Color colour, float alpha)
    {
        if (fontSize <= 0) return new Vector2(rect.X, rect.Y);
        // The font takes zero-terminated UTF-8: short texts go through the stack, so drawing a
        // changing number makes no string.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = max > 512 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> utf8 = rented is not null ? rented : stackalloc byte[512];
        int length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        try
        {
            fixed (byte* p = utf8)
            {
                var size = text.Length == 0 ? new Vector2(0, fontSize) : Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, 0);
                if (size.X > rect.Width && rect.Width > 0)
                {
                    // A text wider than its rectangle is drawn smaller to fit rather than spilling
                    // over its frame or off the screen (down to half its size).
                    float fit = Math.Max(0.5f, rect.Width / size.X);
                    fontSize *= fit;
                    size = Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, 0);
                }
                int lines = 1 + utf8[..length].Count((byte)'\n');
                // Lines a set share of the font size apart, so they scale with the rest; the window
                // library's own gap is a fixed number of pixels.
                float advance = fontSize * LineAdvance;
                float height = lines == 1 ? size.Y : fontSize + (lines - 1) * advance;
                float y = ((int)alignment / 3) switch
                {
                    0 => rect.Y,
                    1 => rect.Y + (rect.Height - height) / 2,
                    _ => rect.Y + rect.Height - height,
                };
                var tint = WorldRenderer.ToRl(colour with { A = colour.A * alpha });
                if (lines == 1)
                {
                    var at = new Vector2(MathF.Round(AlignedX(rect, size.X, alignment)), MathF.Round(y));
                    if (text.Length > 0) Raylib.DrawTextEx(_font, (sbyte*)p, at, fontSize, 0, tint);
                    return at;
                }
                // Each line aligned on its own: a centred block of lines is centred line by line.
                var first = new Vector2(rect.X, MathF.Round(y));
                for (int start = 0, line = 0; start <= length; line++)
                {
                    int end = start + utf8[start..length].IndexOf((byte)'\n');
                    if (end < start) end = length;
                    byte kept = p[end];
                    p[end] = 0;
                    float width = end > start ? Raylib.MeasureTextEx(_font, (sbyte*)(p + start), fontSize, 0).X : 0f;
                    var at = new Vector2(MathF.Round(AlignedX(rect, width, alignment)), MathF.Round(y + line * advance));
                    if (end > start) Raylib.DrawTextEx(_font, (sbyte*)(p + start), at, fontSize, 0, tint);
                    p[end] = kept;
                    if (line == 0) first = at;
                    start = end + 1;
                }
                return first;
            }
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static float AlignedX(Rectangle rect, float width, TextAlignment alignment) => ((int)alignment % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - width) / 2,
        _ => rect.X + rect.Width - width,
    };

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
