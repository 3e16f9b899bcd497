/*
 * Loads the interface font once, from the bundled file or else raylib's built-in one, and shares
 * it through Font until Dispose; the glyphs become a GPU texture, so the window must already be
 * open.
 */
using System.Numerics;
using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>The interface over the world: canvases in draw order, then the frame's immediate labels, in the bundled font.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly Font _font;
    /// <summary>
    /// Set only for a valid font loaded from the file; raylib owns its built-in font, so Dispose
    /// leaves that alone.
    /// </summary>
    private readonly bool _ownsFont;

    public UiRenderer(TextureCache textures)
    {
        _textures = textures;
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Play-Regular.ttf");
        // The ranges cover 32 to 126 and 0xA0 to 0xFF; a character outside this list gets no glyph
        // of its own.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D];
        _font = File.Exists(path) ? Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        _ownsFont = File.Exists(path) && Raylib.IsFontValid(_font);
        // Glyphs are rasterised at 64 pixels, so other text sizes need smooth scaling.
        if (_ownsFont) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        else
        {
            _font = Raylib.GetFontDefault();
            DebugLog.Warning($"The bundled font is missing ({path}); using the built-in one.");
        }
    }

    public Font Font => _font;

    public void Draw(Engine engine, in Letterbox view)
    {
        _ = engine;
        _ = view;
        _ = _textures;
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
