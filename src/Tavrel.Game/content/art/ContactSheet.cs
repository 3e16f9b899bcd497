using Tavrel.Platform;
using static Tavrel.Art.Palette;

namespace Tavrel.Art;

/// <summary>
/// Every sprite of the art on one picture over deep space, with a mock of the game view at world
/// scale on the right: what the content tool writes as a PNG to look the art over.
/// </summary>
public static class ContactSheet
{
    /// <summary>Pitch of the sprites' squares on the sheet, in pixels (each square is 8 smaller, 8 in from its corner).</summary>
    public const int Cell = 136;

    /// <summary>Sprites per row, in the order of <see cref="GameArt.All"/>.</summary>
    public const int Columns = 8;

    public static PixelPainter Compose(GameArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        const int preview = 360;
        var all = art.All;
        var rows = (all.Count + Columns - 1) / Columns;
        var sheet = new PixelPainter(Columns * Cell + preview + 24, Math.Max(rows * Cell, 640) + 16);
        sheet.Clear(Night);
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i].Texture;
            var cx = (i % Columns) * Cell + 8;
            var cy = (i / Columns) * Cell + 8;
            sheet.FillRoundedRect(cx, cy, Cell - 8, Cell - 8, 6, Hex(0x10163A));
            var scale = MathF.Min(4f, (Cell - 16f) / Math.Max(t.Width, t.Height));
            sheet.Draw(t, cx + (Cell - 8 - t.Width * scale) / 2f, cy + (Cell - 8 - t.Height * scale) / 2f, scale);
        }
        var view = Preview(art, preview, 640);
        sheet.Draw(view, Columns * Cell + 16, 8);
        return sheet;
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
