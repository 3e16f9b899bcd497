using Raylib_cs;
using Tavrel.Art;
using Tavrel.Platform;
using static Tavrel.Art.Palette;

namespace Tavrel.ContentBench;

/// <summary>Every sprite of the art on one picture over deep space, with a mock of the game view at world scale on the right.</summary>
public static class ContactSheet
{
    public static PixelPainter Compose(GameArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        const int cell = 136, cols = 8, preview = 360;
        var all = art.All;
        var rows = (all.Count + cols - 1) / cols;
        var sheet = new PixelPainter(cols * cell + preview + 24, Math.Max(rows * cell, 640) + 16);
        sheet.Clear(Night);
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i].Texture;
            var cx = (i % cols) * cell + 8;
            var cy = (i / cols) * cell + 8;
            sheet.FillRoundedRect(cx, cy, cell - 8, cell - 8, 6, Hex(0x10163A));
            var scale = MathF.Min(4f, (cell - 16f) / Math.Max(t.Width, t.Height));
            sheet.Draw(t, cx + (cell - 8 - t.Width * scale) / 2f, cy + (cell - 8 - t.Height * scale) / 2f, scale);
        }
        var view = Preview(art, preview, 640);
        sheet.Draw(view, cols * cell + 16, 8);
        return sheet;
    }

    /// <summary>Writes the sheet as a PNG through the window library's image export; false when it could not.</summary>
    public static unsafe bool Write(GameArt art, string pngPath)
    {
        var sheet = Compose(art);
        var rgba = sheet.ToRgba();
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, pngPath);
        }
    }

    /// <summary>A still of the game view: the backdrop, ship, enemies, bullets, pickups and a burst, placed in world units.</summary>
    private static PixelPainter Preview(GameArt art, int width, int height)
    {
        var ppu = height / 10f;
        var halfW = width / ppu / 2f;
        var v = new PixelPainter(width, height);
        v.Clear(Night);
        void Put(Sprite s, float wx, float wy, float scale = 1f, Blend blend = Blend.Over, bool wrap = false)
        {
            var k = ppu / s.PixelsPerUnit * scale;
            var px = (wx + halfW) * ppu - s.Texture.Width * k / 2f;
            var py = (9f - wy) * ppu - s.Texture.Height * k / 2f;
            v.Draw(s.Texture, px, py, k, blend, wrap);
        }
        var offsets = new[] { 1.3f, 3.7f, 0.4f };
        for (var l = 0; l < art.Nebulae.Count; l++)
            for (var t = -1; t <= 1; t++) Put(art.Nebulae[l], 0, 4 + t * 6 + offsets[l], wrap: true);
        // Stars are soft dots of three sizes, as the star field draws them.
        var stars = new TileNoise(5);
        for (var i = 0; i < 70; i++)
        {
            var size = i % 7 == 0 ? 0.44f : i % 3 == 0 ? 0.28f : 0.16f;
            Put(art.SoftDot, (stars.Value(i, 1) - 0.5f) * 2 * halfW, -1 + stars.Value(i, 2) * 10, size, Blend.Add);
        }
        Put(art.EnemySatellite, -1.4f, 7.4f);
        Put(art.HpBarFill, -1.4f, 7.95f, 0.9f);
        Put(art.EnemyShip, 1.2f, 6.2f);
        Put(art.HpBarFill, 1.2f, 6.75f, 0.9f);
        Put(art.EnemyShip, -0.3f, 8.6f, 0.9f);
        // An explosion: a bright core and a spray of embers.
        Put(art.SoftDot, 1.9f, 4.2f, 3f, Blend.Add);
        for (var k = 0; k < 8; k++) Put(art.SoftDot, 1.9f + MathF.Cos(k) * 0.35f, 4.2f + MathF.Sin(k * 1.7f) * 0.35f, 0.6f, Blend.Add);
        Put(art.PickupLaser, -2.0f, 3.3f);
        Put(art.PickupRocket, -0.9f, 4.5f);
        Put(art.PickupFan, 0.3f, 2.6f);
        Put(art.PickupHp, 2.1f, 1.9f);
        for (var k = 0; k < 4; k++) Put(art.BulletNormal, -0.16f, 1.3f + k * 0.9f);
        for (var k = 0; k < 4; k++) Put(art.BulletPower, 0.16f, 1.5f + k * 0.9f);
        Put(art.BulletRocket, -0.9f, 2.2f);
        Put(art.BulletRocket, 0.9f, 2.4f);
        Put(art.SoftDot, 0, 0.85f, 0.4f, Blend.Add);
        Put(art.Ship, 0, 0.3f);
        Put(art.Shield, 0, 0.62f, 1f, Blend.Add);
        return v;
    }
}
