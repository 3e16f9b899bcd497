using System.Numerics;
using Tavrel.Platform;
using static Tavrel.Art.Palette;

namespace Tavrel.Art;

/// <summary>
/// Every picture of the game, painted once at start-up. World sprites are sized for the game camera
/// (half-height 5 world units); each texture includes a transparent margin for its glow, so the solid
/// body is smaller than the sprite (see each member). The soft dot is white and meant to be tinted; it
/// also reads well with additive blending. Only what a scene draws is painted.
/// UI sprites use 100 pixels per unit and are meant for the canvas, panels and buttons as nine-slices
/// with <see cref="UiSliceBorder"/> pixels on each side.
/// </summary>
public sealed class GameArt
{
    /// <summary>Pixels per world unit of the ship, enemies, shield and health bars.</summary>
    public const float WorldPpu = 160f;

    /// <summary>Border in pixels that stays unscaled when the panel and button sprites are drawn nine-sliced.</summary>
    public const int UiSliceBorder = 36;

    private readonly Sprite[] _all;

    private GameArt()
    {
        // Every picture has a canvas of its own, so they are painted side by side on the thread pool:
        // the start waits for the largest, not for all of them in a row. The largest start first.
        var nebulaNear = Make("NebulaNear", NebulaSize, NebulaSize, NebulaPpu, p => PaintNebula(p, 2), clearBorder: false);
        var nebulaMid = Make("NebulaMid", NebulaSize, NebulaSize, NebulaPpu, p => PaintNebula(p, 1), clearBorder: false);
        var nebulaFar = Make("NebulaFar", NebulaSize, NebulaSize, NebulaPpu, p => PaintNebula(p, 0), clearBorder: false);
        var ship = Make("Ship", 160, 160, WorldPpu, PaintShip);
        var logo = Make("Logo", 512, 192, 100f, PaintLogo);
        var shield = Make("Shield", 224, 112, WorldPpu, PaintShield);
        var enemySatellite = Make("EnemySatellite", 160, 160, WorldPpu, PaintSatellite);
        var enemyShip = Make("EnemyShip", 160, 160, WorldPpu, PaintEnemyShip);
        var enemyGunner = Make("EnemyGunner", 160, 160, WorldPpu, PaintGunner);
        var enemyWeaver = Make("EnemyWeaver", 160, 160, WorldPpu, PaintWeaver);
        var enemyDrone = Make("EnemyDrone", 128, 128, WorldPpu, PaintDrone);
        var boss = Make("Boss", 480, 336, WorldPpu, PaintBoss);
        var enemyBullet = Make("EnemyBullet", 48, 48, 200f, PaintEnemyBullet);
        var bulletNormal = Make("BulletNormal", 24, 48, 200f, PaintBulletNormal);
        var bulletPower = Make("BulletPower", 32, 64, 256f, PaintBulletPower);
        var bulletRocket = Make("BulletRocket", 32, 64, 256f, PaintBulletRocket);
        var pickupLaser = Make("PickupLaser", 96, 96, 192f, p => PaintPickup(p, Magenta, PaintLaserIcon));
        var pickupRocket = Make("PickupRocket", 96, 96, 192f, p => PaintPickup(p, Orange, PaintRocketIcon));
        var pickupFan = Make("PickupFan", 96, 96, 192f, p => PaintPickup(p, Gold, PaintFanIcon));
        var pickupHp = Make("PickupHp", 96, 96, 192f, p => PaintPickup(p, Lime, PaintHpIcon));
        var hpBarFill = Make("HpBarFill", 128, 16, WorldPpu, PaintBarFill);
        var softDot = Make("SoftDot", 64, 64, 256f, PaintSoftDot);
        var panel = Make("Panel", 192, 192, 100f, PaintPanel);
        var buttonNormal = Make("ButtonNormal", 256, 96, 100f, PaintButton);
        var toggleOn = Make("ToggleOn", 128, 64, 100f, PaintToggle);
        var sliderTrack = Make("SliderTrack", 256, 32, 100f, p => PaintSliderBar(p, false));
        var sliderFill = Make("SliderFill", 256, 32, 100f, p => PaintSliderBar(p, true));
        var sliderKnob = Make("SliderKnob", 64, 64, 100f, PaintSliderKnob);
        var ranks = Enumerable.Range(0, RankCount).Select(i => Make("Rank" + RankNames[i], 128, 128, 100f, p => PaintBadge(p, i))).ToArray();
        var tickets = Enumerable.Range(0, TicketFrameCount).Select(i => Make("Ticket" + i, 160, 96, 100f, p => PaintTicket(p, i))).ToArray();
        var shadeDown = Make("ShadeDown", 4, 64, 100f, p => p.Generate((_, y) => new Color(1f, 1f, 1f, MathF.Pow(1f - y / 64f, 1.6f))), clearBorder: false);
        var glowUp = Make("GlowUp", 4, 64, 100f, p => p.Generate((_, y) => new Color(1f, 1f, 1f, MathF.Pow(y / 64f, 2.2f))), clearBorder: false);

        Ship = ship.Result;
        Shield = shield.Result;
        EnemySatellite = enemySatellite.Result;
        EnemyShip = enemyShip.Result;
        EnemyGunner = enemyGunner.Result;
        EnemyWeaver = enemyWeaver.Result;
        EnemyDrone = enemyDrone.Result;
        Boss = boss.Result;
        EnemyBullet = enemyBullet.Result;
        BulletNormal = bulletNormal.Result;
        BulletPower = bulletPower.Result;
        BulletRocket = bulletRocket.Result;
        PickupLaser = pickupLaser.Result;
        PickupRocket = pickupRocket.Result;
        PickupFan = pickupFan.Result;
        PickupHp = pickupHp.Result;
        HpBarFill = hpBarFill.Result;
        SoftDot = softDot.Result;
        Nebulae = [nebulaFar.Result, nebulaMid.Result, nebulaNear.Result];
        Panel = panel.Result;
        ButtonNormal = buttonNormal.Result;
        ToggleOn = toggleOn.Result;
        SliderTrack = sliderTrack.Result;
        SliderFill = sliderFill.Result;
        SliderKnob = sliderKnob.Result;
        RankBadges = [.. ranks.Select(t => t.Result)];
        TicketFrames = [.. tickets.Select(t => t.Result)];
        Logo = logo.Result;
        ShadeDown = shadeDown.Result;
        GlowUp = glowUp.Result;
        _all =
        [
            Ship, Shield, EnemySatellite, EnemyShip, EnemyGunner, EnemyWeaver, EnemyDrone, Boss, EnemyBullet, BulletNormal, BulletPower, BulletRocket,
            PickupLaser, PickupRocket, PickupFan, PickupHp, HpBarFill, SoftDot, .. Nebulae,
            Panel, ButtonNormal, ToggleOn, SliderTrack, SliderFill, SliderKnob, .. RankBadges, .. TicketFrames, Logo, ShadeDown, GlowUp,
        ];
    }

    public const int RankCount = 5;
    public const int TicketFrameCount = 4;
    public const int NebulaSize = 256;
    /// <summary>Nebula layers are 6 by 6 world units: wider than the view, and square, so a layer's jump-back length (measured from the texture's width) is one vertical tile.</summary>
    public const float NebulaPpu = NebulaSize / 6f;
    public static readonly string[] RankNames = ["Bronze", "Silver", "Gold", "Platinum", "Diamond"];

    /// <summary>The player's fighter, nose up; 1.0 x 1.0 units, hull 0.8 wide.</summary>
    public Sprite Ship { get; }
    /// <summary>The shield arc drawn just above the ship; 1.4 x 0.7 units, arc about 1.2 wide.</summary>
    public Sprite Shield { get; }
    /// <summary>Amber station with solar wings and a ring (meant to spin); 1.0 x 1.0 units, body about 0.9 wide.</summary>
    public Sprite EnemySatellite { get; }
    /// <summary>Crimson fighter, nose down; 1.0 x 1.0 units, body about 0.85 wide.</summary>
    public Sprite EnemyShip { get; }
    /// <summary>Violet hexagonal turret with a cannon pointing down and a hot core; 1.0 x 1.0 units, body about 0.8 wide.</summary>
    public Sprite EnemyGunner { get; }
    /// <summary>Lime manta with swept wings, nose down; 1.0 x 1.0 units, wings about 0.9 wide.</summary>
    public Sprite EnemyWeaver { get; }
    /// <summary>Small teal delta of a formation, nose down; 0.8 x 0.8 units, body about 0.6 wide.</summary>
    public Sprite EnemyDrone { get; }
    /// <summary>The boss: a crimson mothership with armour plates, cannons and a glowing eye; 3.0 x 2.1 units.</summary>
    public Sprite Boss { get; }
    /// <summary>An enemy's shot: a hot pink orb with a white core; 0.24 units, orb about 0.14.</summary>
    public Sprite EnemyBullet { get; }
    /// <summary>Cyan bolt, pointing up; 0.12 x 0.24 units, core 0.17 long.</summary>
    public Sprite BulletNormal { get; }
    /// <summary>Magenta laser dart, pointing up; 0.125 x 0.25 units.</summary>
    public Sprite BulletPower { get; }
    /// <summary>Missile with fins and flame, pointing up; 0.125 x 0.25 units.</summary>
    public Sprite BulletRocket { get; }
    /// <summary>Pickups are 0.5 x 0.5 units: a coloured ring with an icon.</summary>
    public Sprite PickupLaser { get; }
    public Sprite PickupRocket { get; }
    public Sprite PickupFan { get; }
    public Sprite PickupHp { get; }
    /// <summary>Health bar fill, 0.8 x 0.1 units at native size; drawn resized to the enemy's bar length.</summary>
    public Sprite HpBarFill { get; }
    /// <summary>A soft white dot, 0.25 units, to be tinted: sparks, embers, flashes and stars.</summary>
    public Sprite SoftDot { get; }
    /// <summary>Far, mid and near nebula layers, each tiling seamlessly both ways; 6 x 6 units.</summary>
    public IReadOnlyList<Sprite> Nebulae { get; }
    public Sprite Panel { get; }
    public Sprite ButtonNormal { get; }
    /// <summary>A lit switch: the settings' checkmark.</summary>
    public Sprite ToggleOn { get; }
    public Sprite SliderTrack { get; }
    public Sprite SliderFill { get; }
    /// <summary>The knob a level slider's value sits under: a bright disc with a cyan rim, half its width, and a glow around it.</summary>
    public Sprite SliderKnob { get; }
    /// <summary>One badge per rank id, in <see cref="RankNames"/> order.</summary>
    public IReadOnlyList<Sprite> RankBadges { get; }
    /// <summary>Frames of the ticket animation, in order; the shine sweeps across and the glow pulses.</summary>
    public IReadOnlyList<Sprite> TicketFrames { get; }
    /// <summary>The title for the login screen.</summary>
    public Sprite Logo { get; }
    /// <summary>White, opaque along its top edge and fading to nothing at the bottom: a backing that stays faint where it ends.</summary>
    public Sprite ShadeDown { get; }
    /// <summary>White, opaque along its bottom edge and fading upward: a glow rising from an edge.</summary>
    public Sprite GlowUp { get; }

    /// <summary>Every sprite, in the order of the members above.</summary>
    public IReadOnlyList<Sprite> All => _all;

    public static GameArt Create() => new();

    /// <param name="clearBorder">Clears a one-pixel frame: hosts sample textures clamped, which would
    /// smear edge pixels to the quad's border. Tiles that repeat keep their edges.</param>
    private static Task<Sprite> Make(string name, int w, int h, float ppu, Action<PixelPainter> paint, bool clearBorder = true) => Task.Run(() =>
    {
        var p = new PixelPainter(w, h);
        paint(p);
        if (clearBorder) p.ClearBorder();
        return new Sprite(p.ToTexture(name), ppu);
    });

    private static Vector2[] Pts(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (var i = 0; i < v.Length; i++) v[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return v;
    }

    private static Vector2[] Transform(Vector2[] pts, float cx, float cy, float scale, float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        return [.. pts.Select(p => new Vector2(cx + (p.X * c - p.Y * s) * scale, cy + (p.X * s + p.Y * c) * scale))];
    }

    // ---- the game's icon ----

    /// <summary>
    /// The game's icon, <paramref name="size"/> pixels square: the ship on a rounded tile of deep space.
    /// The window shows it, the desktop entry and the Windows executable carry it. Painted at 256 and
    /// halved step by step, so small sizes are averaged rather than sampled.
    /// </summary>
    public static Texture Icon(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var p = new PixelPainter(256, 256);
        p.FillRoundedRect(8, 8, 240, 240, 48, Paint.Radial(128, 104, 200, Hex(0x1C2466), Hex(0x04061A)));
        var stars = new Tavrel.Sound.Noise(7);
        for (var k = 0; k < 26; k++)
        {
            float x = 28 + stars.Next01() * 200, y = 28 + stars.Next01() * 200;
            p.FillCircle(x, y, 0.8f + stars.Next01() * 1.6f, White(0.35f + stars.Next01() * 0.5f), Blend.Add);
        }
        var ship = new PixelPainter(160, 160);
        PaintShip(ship);
        p.Draw(ship, 128 - 96, 128 - 96 + 4, 1.2f);
        p.StrokeRoundedRect(8, 8, 240, 240, 48, 4f, Cyan.WithAlpha(0.75f));
        p.Glow(6f, 0.6f);
        while (p.Width >= size * 2)
        {
            var half = new PixelPainter(p.Width / 2, p.Height / 2);
            half.Draw(p, 0, 0, 0.5f);
            p = half;
        }
        if (p.Width != size)
        {
            var last = new PixelPainter(size, size);
            last.Draw(p, 0, 0, size / (float)p.Width);
            p = last;
        }
        return p.ToTexture($"Icon{size}");
    }

    // ---- ships and enemies ----

    private static void PaintShip(PixelPainter p)
    {
        var hull = Pts(80, 12, 91, 46, 99, 76, 142, 110, 141, 124, 104, 117, 99, 134, 61, 134, 56, 117, 19, 124, 18, 110, 61, 76, 69, 46);
        var body = Paint.Linear(0, 12, Hex(0x1B3B7A), 0, 134, Hex(0x0A1236));
        p.FillPolygon(hull, body);
        // Wing panels a shade lighter, so the silhouette reads at small size.
        p.FillPolygon(Pts(99, 80, 138, 111, 104, 113), Hex(0x22508F));
        p.FillPolygon(Pts(61, 80, 22, 111, 56, 113), Hex(0x22508F));
        p.StrokePolyline(hull, 3.2f, Cyan, closed: true);
        p.Line(100, 86, 134, 113, 2f, Magenta);
        p.Line(60, 86, 26, 113, 2f, Magenta);
        p.Glow(10f, 1.3f);
        // Engines: hot white cores inside a cyan plume.
        foreach (var x in new[] { 70f, 90f })
        {
            p.TaperedLine(x, 134, x, 156, 10, 1, Paint.Linear(0, 134, Hex(0xBFFFFF), 0, 156, Cyan.WithAlpha(0f)), Blend.Add, 2f);
            p.FillCircle(x, 135, 4.5f, White(0.95f), Blend.Add, 1.5f);
        }
        p.FillEllipse(80, 62, 7, 15, Paint.Linear(0, 48, Hex(0xE8FFFF), 0, 78, Hex(0x2AA8FF)));
        p.Line(80, 20, 80, 44, 1.5f, White(0.8f));
    }

    private static void PaintShield(PixelPainter p)
    {
        const float cx = 112, cy = 150, r = 108;
        var from = MathF.PI * 1.17f;
        var to = MathF.PI * 1.83f;
        p.StrokeArc(cx, cy, r - 6, 26, from, to, Cyan.WithAlpha(0.16f), feather: 6f);
        p.StrokeArc(cx, cy, r, 5, from, to, Cyan.WithAlpha(0.95f));
        p.StrokeArc(cx, cy, r - 12, 2, from + 0.05f, to - 0.05f, Azure.WithAlpha(0.7f));
        p.Glow(9f, 1.4f);
        p.StrokeArc(cx, cy, r, 1.6f, from + 0.02f, to - 0.02f, White(0.9f));
    }

    private static void PaintSatellite(PixelPainter p)
    {
        const float cx = 80, cy = 80;
        var panelFill = Paint.Linear(0, 62, Hex(0x3A2A10), 0, 98, Hex(0x1A1206));
        foreach (var side in new[] { -1f, 1f })
        {
            var x0 = side < 0 ? 16f : 112f;
            p.Line(cx + side * 26, cy, cx + side * 34, cy, 5, Steel);
            p.FillRoundedRect(x0, 60, 32, 40, 3, panelFill);
            for (var k = 1; k < 3; k++) p.Line(x0 + k * 10.7f, 62, x0 + k * 10.7f, 98, 1.4f, Amber.WithAlpha(0.75f));
            for (var k = 1; k < 3; k++) p.Line(x0 + 2, 60 + k * 13.3f, x0 + 30, 60 + k * 13.3f, 1.4f, Amber.WithAlpha(0.75f));
            p.StrokeRoundedRect(x0, 60, 32, 40, 3, 2.6f, Amber);
        }
        p.StrokeCircle(cx, cy, 30, 3.2f, Gold);
        for (var k = 0; k < 4; k++)
        {
            var a = MathF.PI / 4 + k * MathF.PI / 2;
            p.Line(cx + MathF.Cos(a) * 14, cy + MathF.Sin(a) * 14, cx + MathF.Cos(a) * 29, cy + MathF.Sin(a) * 29, 2f, Amber);
        }
        var octagon = Transform([.. Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 4 + MathF.PI / 8), MathF.Sin(i * MathF.PI / 4 + MathF.PI / 8)))], cx, cy, 17, 0);
        p.FillPolygon(octagon, Paint.Radial(cx, cy, 17, Hex(0x5A3A10), Hex(0x24160A)));
        p.StrokePolyline(octagon, 2.6f, Gold, closed: true);
        // Antenna and dish.
        p.Line(cx, cy - 30, cx, cy - 50, 2.2f, Steel);
        p.StrokeArc(cx, cy - 46, 9, 2.4f, MathF.PI * 1.15f, MathF.PI * 1.85f, Amber);
        p.FillCircle(cx, cy - 52, 3, Orange);
        p.Glow(10f, 1.25f);
        p.FillCircle(cx, cy, 8, Paint.Radial(cx, cy, 8, Hex(0xFFF4C0), Orange));
        p.FillCircle(cx + 30, cy - 0.5f, 3.2f, Hex(0xFF5A2A));
        p.FillCircle(cx - 30, cy + 0.5f, 3.2f, Hex(0xFF5A2A));
    }

    private static void PaintEnemyShip(PixelPainter p)
    {
        var hull = Pts(80, 40, 100, 14, 106, 50, 148, 60, 138, 120, 114, 94, 94, 108, 80, 148, 66, 108, 46, 94, 22, 120, 12, 60, 54, 50, 60, 14);
        p.FillPolygon(hull, Paint.Linear(0, 14, Hex(0x5A0A22), 0, 148, Hex(0x22030E)));
        p.FillPolygon(Pts(106, 56, 142, 64, 134, 108, 114, 88), Hex(0x7A1030));
        p.FillPolygon(Pts(54, 56, 18, 64, 26, 108, 46, 88), Hex(0x7A1030));
        p.StrokePolyline(hull, 3.2f, Hostile, closed: true);
        p.Line(80, 46, 80, 70, 2f, Hex(0xFF7A3A));
        p.Line(108, 60, 134, 104, 1.8f, Hex(0xFF7A3A));
        p.Line(52, 60, 26, 104, 1.8f, Hex(0xFF7A3A));
        p.Glow(10f, 1.3f);
        // Exhaust points up: the fighter dives towards the player.
        foreach (var x in new[] { 70f, 90f })
        {
            p.TaperedLine(x, 30, x, 6, 8, 1, Paint.Linear(0, 30, Hex(0xFFD080), 0, 6, Orange.WithAlpha(0f)), Blend.Add, 2f);
        }
        p.FillEllipse(80, 84, 16, 5.5f, Paint.Linear(64, 0, Hex(0xFF3050), 96, 0, Hex(0xFF3050)));
        p.FillEllipse(80, 84, 9, 2.6f, Hex(0xFFE0E0));
    }

    private static void PaintGunner(PixelPainter p)
    {
        const float cx = 80, cy = 76;
        var hex = Transform([.. Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)))], cx, cy, 54, 0);
        // The cannon first, under the hull: a barrel aimed down with a muzzle ring.
        p.FillRoundedRect(cx - 9, cy + 20, 18, 52, 4, Paint.Linear(cx - 9, 0, Hex(0x6A5A9A), cx + 9, 0, Hex(0x2A2050)));
        p.StrokeRoundedRect(cx - 9, cy + 20, 18, 52, 4, 2.4f, Violet);
        p.FillPolygon(hex, Paint.Radial(cx, cy, 54, Hex(0x3A1A6A), Hex(0x120826)));
        p.StrokePolyline(hex, 3.4f, Violet, closed: true);
        var inner = Transform([.. Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3 + MathF.PI / 6), MathF.Sin(i * MathF.PI / 3 + MathF.PI / 6)))], cx, cy, 30, 0);
        p.StrokePolyline(inner, 2f, Magenta.WithAlpha(0.8f), closed: true);
        foreach (var a in new[] { 0.0f, 2.094f, 4.188f }) p.Line(cx + MathF.Cos(a) * 30, cy + MathF.Sin(a) * 30, cx + MathF.Cos(a) * 52, cy + MathF.Sin(a) * 52, 2f, Violet.WithAlpha(0.8f));
        p.Glow(10f, 1.3f);
        p.FillCircle(cx, cy, 13, Paint.Radial(cx, cy, 13, Hex(0xFFE0FF), Magenta));
        p.FillCircle(cx, cy + 72, 5, Hex(0xFF9AF0), Blend.Add);
    }

    private static void PaintWeaver(PixelPainter p)
    {
        var body = Pts(80, 146, 98, 98, 150, 56, 118, 50, 96, 64, 80, 18, 64, 64, 42, 50, 10, 56, 62, 98);
        p.FillPolygon(body, Paint.Linear(0, 18, Hex(0x0E3A12), 0, 146, Hex(0x255A10)));
        p.FillPolygon(Pts(98, 92, 142, 60, 118, 56, 96, 70), Hex(0x2F7A1A));
        p.FillPolygon(Pts(62, 92, 18, 60, 42, 56, 64, 70), Hex(0x2F7A1A));
        p.StrokePolyline(body, 3.2f, Lime, closed: true);
        // A wave along the back: the weave it flies.
        var wave = Enumerable.Range(0, 9).Select(i => new Vector2(44 + i * 9, 40 + MathF.Sin(i * 0.9f) * 6)).ToArray();
        p.StrokePolyline(wave, 2f, Hex(0xC8FF7A).WithAlpha(0.8f));
        p.Glow(10f, 1.3f);
        p.FillEllipse(80, 100, 6, 14, Paint.Linear(0, 86, Hex(0xF0FFD0), 0, 114, Lime));
    }

    private static void PaintDrone(PixelPainter p)
    {
        var body = Pts(64, 112, 112, 30, 64, 48, 16, 30);
        p.FillPolygon(body, Paint.Linear(0, 30, Hex(0x073A44), 0, 112, Hex(0x0E5A66)));
        p.StrokePolyline(body, 3.2f, Cyan, closed: true);
        p.Line(64, 52, 64, 96, 2f, Hex(0x9AFFF6));
        p.Glow(9f, 1.3f);
        p.FillCircle(64, 70, 7, Paint.Radial(64, 70, 7, White(1f), Cyan));
        foreach (var x in new[] { 40f, 88f }) p.TaperedLine(x, 34, x, 14, 7, 1, Paint.Linear(0, 34, Hex(0xB0FFFF), 0, 14, Cyan.WithAlpha(0f)), Blend.Add, 2f);
    }

    private static void PaintBoss(PixelPainter p)
    {
        const float cx = 240;
        var hull = Pts(240, 300, 300, 262, 420, 214, 462, 120, 420, 62, 330, 88, 290, 36, 190, 36, 150, 88, 60, 62, 18, 120, 60, 214, 180, 262);
        p.FillPolygon(hull, Paint.Linear(0, 36, Hex(0x4A0820), 0, 300, Hex(0x1A0210)));
        // Armour plates on both wings, a shade lighter.
        p.FillPolygon(Pts(330, 100, 410, 78, 444, 124, 408, 196, 320, 220), Hex(0x6A1030));
        p.FillPolygon(Pts(150, 100, 70, 78, 36, 124, 72, 196, 160, 220), Hex(0x6A1030));
        p.StrokePolyline(hull, 4f, Hostile, closed: true);
        foreach (var side in new[] { -1f, 1f })
        {
            // Wing cannons, barrels down.
            var x = cx + side * 132;
            p.FillRoundedRect(x - 11, 196, 22, 76, 5, Paint.Linear(x - 11, 0, Hex(0x8A8AA8), x + 11, 0, Hex(0x3A3A58)));
            p.StrokeRoundedRect(x - 11, 196, 22, 76, 5, 2.4f, Orange);
            p.Line(cx + side * 60, 110, cx + side * 170, 150, 2.4f, Hex(0xFF7A3A));
            p.Line(cx + side * 60, 180, cx + side * 150, 200, 2f, Hex(0xFF7A3A).WithAlpha(0.8f));
        }
        p.FillRoundedRect(cx - 16, 240, 32, 60, 6, Paint.Linear(cx - 16, 0, Hex(0x9A9AB8), cx + 16, 0, Hex(0x40405E)));
        p.StrokeRoundedRect(cx - 16, 240, 32, 60, 6, 2.6f, Orange);
        p.StrokeCircle(cx, 150, 62, 4f, Magenta);
        p.StrokeCircle(cx, 150, 48, 2f, Hostile.WithAlpha(0.7f));
        p.Glow(14f, 1.35f);
        // The eye: what the boss's health bar stands for.
        p.FillCircle(cx, 150, 34, Paint.Radial(cx, 150, 34, Hex(0xFFF0F0), Hex(0xFF2E5A)));
        p.FillEllipse(cx, 150, 10, 24, Hex(0x2A0010));
        foreach (var side in new[] { -1f, 1f }) p.FillCircle(cx + side * 132, 272, 6, Hex(0xFFD080), Blend.Add);
        foreach (var x in new[] { 200f, 280f }) p.TaperedLine(x, 40, x, 6, 14, 2, Paint.Linear(0, 40, Hex(0xFFD080), 0, 6, Orange.WithAlpha(0f)), Blend.Add, 2f);
    }

    private static void PaintEnemyBullet(PixelPainter p)
    {
        p.FillCircle(24, 24, 13, Paint.Radial(24, 24, 13, Hex(0xFF7AE0), Hex(0xFF2E8A)));
        p.Glow(6f, 1.6f);
        p.FillCircle(24, 24, 6.5f, White(1f));
    }

    // ---- bullets ----

    private static void PaintBulletNormal(PixelPainter p)
    {
        p.Line(12, 11, 12, 37, 8, Cyan);
        p.Glow(6f, 1.5f);
        p.Line(12, 12, 12, 34, 3.2f, White(1f));
        p.FillCircle(12, 12, 3.2f, White(1f));
    }

    private static void PaintBulletPower(PixelPainter p)
    {
        p.TaperedLine(16, 10, 16, 58, 7, 3, Magenta);
        p.FillPolygon(Pts(16, 3, 22, 12, 16, 20, 10, 12), Hex(0xFF7AF0));
        p.Glow(7f, 1.8f);
        p.TaperedLine(16, 8, 16, 54, 3, 1, White(1f));
    }

    private static void PaintBulletRocket(PixelPainter p)
    {
        // Flame under the body, added like light.
        p.TaperedLine(16, 44, 16, 62, 9, 1, Paint.Linear(0, 44, Hex(0xFFE27A), 0, 62, Orange.WithAlpha(0f)), Blend.Add, 2f);
        p.Glow(4f, 1.2f);
        p.FillPolygon(Pts(10, 34, 4, 46, 10, 44), Orange);
        p.FillPolygon(Pts(22, 34, 28, 46, 22, 44), Orange);
        p.FillRoundedRect(11, 14, 10, 30, 3, Paint.Linear(11, 0, Hex(0xF2F6FF), 21, 0, Hex(0x7F8CA8)));
        p.FillPolygon(Pts(16, 3, 21.5f, 15, 10.5f, 15), Hostile);
        p.Line(11.5f, 30, 20.5f, 30, 2, Orange);
        p.FillCircle(16, 45, 3, Hex(0xFFF8D0), Blend.Add);
    }

    // ---- pickups ----

    private static void PaintPickup(PixelPainter p, Color color, Action<PixelPainter, Color> icon)
    {
        p.FillCircle(48, 48, 37, Paint.Radial(48, 48, 37, Scale(color, 0.28f).WithAlpha(0.9f), Hex(0x0A0C20, 0.9f)));
        p.StrokeCircle(48, 48, 37, 4f, color);
        p.StrokeCircle(48, 48, 30, 1.5f, color.WithAlpha(0.45f));
        icon(p, color);
        p.Glow(8f, 1.2f);
        icon(p, White(1f).WithAlpha(0f));
    }

    private static Color White(float a) => new(1, 1, 1, a);

    // Icons paint twice: first in colour (then glowed), then a white core when the colour's alpha is 0.
    private static bool IsCore(Color c) => c.A == 0f;

    private static void PaintLaserIcon(PixelPainter p, Color c)
    {
        var bolt = Pts(54, 20, 34, 52, 47, 52, 40, 76, 64, 40, 50, 40, 58, 20);
        if (IsCore(c)) p.FillPolygon(Transform(bolt.Select(v => v - new Vector2(48, 48)).ToArray(), 48, 48, 0.8f, 0), White(0.95f));
        else p.FillPolygon(bolt, Hex(0xFF8AF2));
    }

    private static void PaintRocketIcon(PixelPainter p, Color c)
    {
        var body = Pts(0, -24, 7, -12, 7, 12, -7, 12, -7, -12);
        var finL = Pts(-7, 4, -14, 16, -7, 12);
        var finR = Pts(7, 4, 14, 16, 7, 12);
        var a = MathF.PI / 4;
        if (IsCore(c))
        {
            p.FillPolygon(Transform(body, 48, 48, 0.85f, a), White(0.95f));
            return;
        }
        p.TaperedLine(48 - 12, 48 + 12, 48 - 26, 48 + 26, 9, 1, Hex(0xFFD060), Blend.Add);
        p.FillPolygon(Transform(finL, 48, 48, 1.05f, a), Orange);
        p.FillPolygon(Transform(finR, 48, 48, 1.05f, a), Orange);
        p.FillPolygon(Transform(body, 48, 48, 1.05f, a), Hex(0xFFB070));
    }

    private static void PaintFanIcon(PixelPainter p, Color c)
    {
        var w = IsCore(c) ? 2.2f : 5f;
        var col = IsCore(c) ? White(0.95f) : Hex(0xFFE27A);
        foreach (var deg in new[] { -38f, 0f, 38f })
        {
            var a = (deg - 90) * MathF.PI / 180;
            var ox = 48f;
            var oy = 68f;
            var tx = ox + MathF.Cos(a) * 36;
            var ty = oy + MathF.Sin(a) * 36;
            p.Line(ox, oy, tx, ty, w, col);
            var back = a + MathF.PI;
            for (var s = -1; s <= 1; s += 2)
            {
                var ha = back + s * 0.5f;
                p.Line(tx, ty, tx + MathF.Cos(ha) * 9, ty + MathF.Sin(ha) * 9, w, col);
            }
        }
        if (!IsCore(c)) p.FillCircle(48, 68, 5, col);
    }

    private static void PaintHpIcon(PixelPainter p, Color c)
    {
        if (IsCore(c))
        {
            p.FillRoundedRect(44, 30, 8, 36, 2, White(0.95f));
            p.FillRoundedRect(30, 44, 36, 8, 2, White(0.95f));
            return;
        }
        p.FillRoundedRect(40, 26, 16, 44, 4, Hex(0x9CFF7A));
        p.FillRoundedRect(26, 40, 44, 16, 4, Hex(0x9CFF7A));
    }

    // ---- health bar ----

    private static void PaintBarFill(PixelPainter p)
    {
        p.FillRoundedRect(3, 4, 122, 8, 3, Paint.Linear(0, 4, Hex(0xC8FF9A), 0, 12, Hex(0x2FC83A)));
        p.Line(6, 5.5f, 122, 5.5f, 1.2f, White(0.55f));
    }

    // ---- particles and stars ----

    private static void PaintSoftDot(PixelPainter p) => p.FillCircle(32, 32, 31, Paint.Radial(32, 32, 31, White(1f), White(0f)));

    // ---- nebula layers ----

    private static void PaintNebula(PixelPainter p, int layer)
    {
        var n = new TileNoise(1000 + layer * 17);
        var warp = new TileNoise(2000 + layer * 31);
        var size = p.Width;
        var (period, octaves) = layer switch { 0 => (3, 4), 1 => (4, 4), _ => (6, 4) };
        var (c0, c1, c2) = layer switch
        {
            0 => (Hex(0x1A0B45), Hex(0x3B1C8C), Hex(0x0E3A78)),
            1 => (Hex(0x5A1466), Hex(0xC02C9A), Hex(0x1A8CA8)),
            _ => (Hex(0x2A6CB8), Hex(0x8FE8FF), Hex(0xD070FF)),
        };
        var specks = layer == 0 ? new TileNoise(3000) : null;
        p.Generate((x, y) =>
        {
            var u = x / size * period;
            var v = y / size * period;
            // Warp by another periodic field, so the clouds swirl instead of looking like plain noise.
            var wx = warp.Fbm(u + 3.1f, v, period, 2);
            var wy = warp.Fbm(u, v + 7.7f, period, 2);
            var f = n.Fbm(u + wx * 0.8f, v + wy * 0.8f, period, octaves);
            // A slow field decides where a layer has clouds at all, so each layer covers only part of the view.
            var pp = Math.Max(2, period / 2);
            var patch = 0.5f + 0.5f * warp.Fbm(x / size * pp + 11.3f, y / size * pp + 5.1f, pp, 2);
            float a;
            Color col;
            if (layer == 2)
            {
                // Thin filaments: ridges of the field, only where the patch field is high.
                var ridge = 1f - MathF.Abs(f);
                var cover = Math.Clamp((patch - 0.5f) * 4f, 0f, 1f);
                a = MathF.Pow(Math.Clamp(ridge, 0f, 1f), 9f) * 0.3f * cover;
                col = Color.Lerp(c0, c1, Math.Clamp(ridge * 1.2f - 0.2f, 0f, 1f));
                col = Color.Lerp(col, c2, Math.Clamp(wx + 0.3f, 0f, 1f) * 0.5f);
            }
            else if (layer == 1)
            {
                var t = Math.Clamp((f + 0.15f) / 0.7f, 0f, 1f) * Math.Clamp((patch - 0.35f) * 3f, 0f, 1f);
                t = t * t * (3f - 2f * t);
                a = t * 0.45f;
                col = Color.Lerp(c0, c1, t);
                col = Color.Lerp(col, c2, Math.Clamp(0.5f + wy, 0f, 1f) * 0.55f);
            }
            else
            {
                var t = Math.Clamp((f + 0.4f) / 0.9f, 0f, 1f);
                t = t * t * (3f - 2f * t);
                a = (0.2f + 0.5f * t) * (0.55f + 0.45f * patch);
                col = Color.Lerp(c0, c1, t);
                col = Color.Lerp(col, c2, Math.Clamp(0.5f + wy, 0f, 1f) * 0.5f);
            }
            if (specks is not null)
            {
                var s = specks.Value((int)x, (int)y);
                if (s > 0.9985f) return new Color(0.9f, 0.95f, 1f, 1f);
            }
            return col.WithAlpha(a);
        });
    }

    // ---- interface ----

    private static void PaintPanel(PixelPainter p)
    {
        p.FillRoundedRect(16, 16, 160, 160, 22, Paint.Linear(0, 16, Hex(0x142050, 0.92f), 0, 176, Hex(0x080C24, 0.92f)));
        p.StrokeRoundedRect(16, 16, 160, 160, 22, 3, Cyan);
        p.Glow(9f, 1.1f);
        p.StrokeRoundedRect(22, 22, 148, 148, 17, 1.2f, White(0.18f));
        p.StrokeRoundedRect(16, 16, 160, 160, 22, 1.2f, White(0.8f));
    }

    private static void PaintButton(PixelPainter p)
    {
        var fill = Paint.Linear(0, 12, Hex(0x16245A, 0.92f), 0, 84, Hex(0x0A1030, 0.92f));
        p.FillRoundedRect(16, 14, 224, 66, 20, fill);
        p.StrokeRoundedRect(16, 14, 224, 66, 20, 3f, Cyan.WithAlpha(0.85f));
        p.Glow(8f, 0.9f);
        p.Line(34, 20, 222, 20, 1.4f, White(0.35f));
    }

    private static void PaintToggle(PixelPainter p)
    {
        const float kx = 100f;
        var fill = Paint.Linear(0, 12, Hex(0x2BD8F0, 0.8f), 0, 52, Hex(0x1470A8, 0.8f));
        p.FillRoundedRect(8, 12, 112, 40, 20, fill);
        p.StrokeRoundedRect(8, 12, 112, 40, 20, 3, Cyan);
        p.Glow(8f, 1.3f);
        p.FillCircle(kx, 32, 14, Paint.Radial(kx, 28, 14, White(1f), Hex(0xCFFBFF)));
        p.StrokeCircle(kx, 32, 14, 1.5f, Cyan);
    }

    private static void PaintSliderBar(PixelPainter p, bool fill)
    {
        if (fill)
        {
            p.FillRoundedRect(8, 11, 240, 10, 5, Paint.Linear(8, 0, Azure, 248, 0, Cyan));
            p.Glow(6f, 1.2f);
            p.Line(12, 13.5f, 244, 13.5f, 1.2f, White(0.5f));
        }
        else
        {
            p.FillRoundedRect(8, 10, 240, 12, 6, Hex(0x080C22, 0.9f));
            p.StrokeRoundedRect(8, 10, 240, 12, 6, 1.6f, Steel.WithAlpha(0.6f));
        }
    }

    private static void PaintSliderKnob(PixelPainter p)
    {
        p.FillCircle(32, 32, 19, Cyan.WithAlpha(0.9f));
        p.Glow(7f, 1.2f);
        p.FillCircle(32, 32, 16, Paint.Radial(32, 27, 16, White(1f), Hex(0xCFFBFF)));
        p.StrokeCircle(32, 32, 16, 2f, Cyan);
    }

    private static void PaintBadge(PixelPainter p, int rank)
    {
        var (metal, dark) = rank switch
        {
            0 => (Hex(0xE08A4A), Hex(0x3A1E0C)),
            1 => (Hex(0xD8E2F0), Hex(0x262C3A)),
            2 => (Hex(0xFFD54A), Hex(0x3A2C08)),
            3 => (Hex(0x7FF5E0), Hex(0x0C3430)),
            _ => (Hex(0x9BC4FF), Hex(0x1A1450)),
        };
        var shield = Pts(64, 10, 108, 24, 106, 66, 64, 118, 22, 66, 20, 24);
        p.FillPolygon(shield, Paint.Linear(0, 10, Scale(dark, 1.8f), 0, 118, dark));
        p.StrokePolyline(shield, 4, metal, closed: true);
        var inner = Transform(shield.Select(v => v - new Vector2(64, 60)).ToArray(), 64, 60, 0.82f, 0);
        p.StrokePolyline(inner, 1.4f, metal.WithAlpha(0.5f), closed: true);
        if (rank < 3)
        {
            for (var k = 0; k <= rank; k++)
            {
                var y = 70 - k * 17 + rank * 8;
                p.StrokePolyline(Pts(40, y - 4, 64, y + 10, 88, y - 4), 7, metal);
            }
        }
        else if (rank == 3)
        {
            var star = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var r = i % 2 == 0 ? 28f : 12f;
                star[i] = new Vector2(64 + MathF.Cos(a) * r, 60 + MathF.Sin(a) * r);
            }
            p.FillPolygon(star, Paint.Linear(0, 32, White(1f), 0, 88, metal));
        }
        else
        {
            var gem = Pts(64, 30, 88, 52, 64, 92, 40, 52);
            p.FillPolygon(gem, Paint.Linear(40, 30, White(1f), 88, 92, metal));
            p.StrokePolyline(Pts(40, 52, 88, 52), 1.6f, Hex(0x3A58C0));
            p.StrokePolyline(Pts(52, 41, 64, 52, 76, 41), 1.6f, Hex(0x3A58C0));
            p.StrokePolyline(Pts(64, 52, 64, 92), 1.6f, Hex(0x3A58C0));
        }
        p.Glow(9f, 1.2f);
        p.StrokePolyline(shield, 1.2f, White(0.7f), closed: true);
    }

    private static void PaintTicket(PixelPainter p, int frame)
    {
        var bob = MathF.Sin(frame * MathF.Tau / TicketFrameCount) * 3f;
        var shape = new PixelPainter(p.Width, p.Height);
        shape.FillRoundedRect(16, 18 + bob, 128, 60, 8, White(1f));
        shape.FillCircle(16, 48 + bob, 11, White(1f), Blend.Erase);
        shape.FillCircle(144, 48 + bob, 11, White(1f), Blend.Erase);

        var body = new PixelPainter(p.Width, p.Height);
        body.FillRoundedRect(16, 18 + bob, 128, 60, 8, Paint.Linear(0, 18 + bob, Hex(0xFFE27A), 0, 78 + bob, Hex(0xE08A1A)));
        for (var k = 0; k < 7; k++) body.Line(54, 22 + bob + k * 8.5f, 54, 26 + bob + k * 8.5f, 2.2f, Hex(0x7A4208, 0.8f));
        var star = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 17f : 7f;
            star[i] = new Vector2(98 + MathF.Cos(a) * r, 49 + bob + MathF.Sin(a) * r);
        }
        body.FillPolygon(star, Hex(0x8A3A08));
        // The shine: a slanted white band that moves across with the frame.
        var sx = 10 + frame * (150f / (TicketFrameCount - 1));
        body.FillPolygon(Pts(sx, 10, sx + 18, 10, sx - 8, 90, sx - 26, 90), White(0.55f), Blend.Add);
        body.MaskBy(shape);
        body.StrokeRoundedRect(20, 22 + bob, 120, 52, 6, 1.4f, Hex(0xFFF4C0, 0.8f));
        p.Draw(body, 0, 0);
        p.Glow(8f, 0.9f + 0.5f * MathF.Sin(frame * MathF.PI / (TicketFrameCount - 1)));
    }

    private static void PaintLogo(PixelPainter p)
    {
        const string title = "TAVREL";
        const float w = 60, h = 84, gap = 18;
        var x0 = (p.Width - StrokeFont.Measure(title, w, gap)) / 2f;
        var grad = Paint.Linear(x0, 0, Cyan, x0 + StrokeFont.Measure(title, w, gap), 0, Magenta);
        StrokeFont.Draw(p, title, x0, 36, w, h, gap, 9, grad);
        p.Line(56, 150, p.Width - 56, 150, 4, Paint.Linear(56, 0, Cyan.WithAlpha(0f), p.Width / 2f, 0, Violet));
        p.Line(p.Width / 2f, 150, p.Width - 56, 150, 4, Paint.Linear(p.Width / 2f, 0, Violet, p.Width - 56, 0, Magenta.WithAlpha(0f)));
        p.Glow(14f, 1.6f);
        StrokeFont.Draw(p, title, x0, 36, w, h, gap, 2.6f, White(0.95f));
    }
}
