/*
 * Tests the generated art by measuring its pixels, the painter that makes it, and whether the
 * scenes use it. ArtTests reads sprites from a fixture painted once for the class and compares
 * sizes, colours, silhouettes and tiling through small pixel helpers; a second, static set serves
 * the determinism checks. ArtPainterTests paints small canvases whose coverage or colour can be
 * worked out by hand. ArtUseTests loads the scenes in a headless host and walks component fields
 * by reflection to find the textures they hold.
 */
using Tavrel.Art;
using Tavrel.Platform;
using Color = Tavrel.Platform.Color;

namespace Tavrel.Game.Tests;

/// <summary>Painted once for the class: the art is deterministic.</summary>
public sealed class ArtFixture
{
    public GameArt Art { get; } = GameArt.Create();
}

public sealed class ArtTests(ArtFixture fx) : IClassFixture<ArtFixture>
{
    private readonly GameArt _art = fx.Art;

    /// <summary>
    /// Painted separately from the fixture's set. It is static because the theory's names are
    /// needed before any test instance exists, and being a second painting it gives the determinism
    /// checks something to compare with.
    /// </summary>
    private static readonly GameArt Shared = GameArt.Create();

    public static TheoryData<string> SpriteNames => new(Shared.All.Select(s => s.Name));

    /// <summary>
    /// Single throws when no sprite or more than one has the name, so the theories rely on names
    /// being unique.
    /// </summary>
    private Sprite Named(string name) => _art.All.Single(s => s.Name == name);

    /// <summary>
    /// Pixels are stored row by row with four bytes each, alpha last. In a texture 64 wide, (2, 1)
    /// has its alpha at (64 + 2) * 4 + 3 = 267.
    /// </summary>
    private static byte Alpha(Texture t, int x, int y) => t.Pixels![(y * t.Width + x) * 4 + 3];

    /// <summary>The box of pixels at least this opaque, in world units.</summary>
    private static (float W, float H) BodySize(Sprite s, byte threshold = 128)
    {
        var t = s.Texture;
        // The box starts inside out, so the first pixel that passes sets all four sides. If none
        // passes, x1 stays -1 and the size is reported as zero.
        int x0 = t.Width, y0 = t.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
        {
            if (Alpha(t, x, y) < threshold) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        // Both ends belong to the box, hence the + 1: columns 10 to 73 are 64 pixels.
        return x1 < 0 ? (0, 0) : ((x1 - x0 + 1) / s.PixelsPerUnit, (y1 - y0 + 1) / s.PixelsPerUnit);
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Sprite_has_pixels_of_its_size_painted_on_a_clear_background(string name)
    {
        var s = Named(name);
        var t = s.Texture;
        Assert.NotNull(t.Pixels);
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        Assert.Contains(Enumerable.Range(0, t.Width * t.Height), i => t.Pixels[i * 4 + 3] > 64);
        // Nebulae and the two edge fades return early, because they may have paint in the corners,
        // which the last check forbids for the other sprites.
        if (_art.Nebulae.Contains(s))
        {
            // A layer over the others: never a solid sheet.
            Assert.Contains(Enumerable.Range(0, t.Width * t.Height), i => t.Pixels[i * 4 + 3] < 128);
            return;
        }
        // ShadeDown must be opaque in row 0 and clear in the last row, GlowUp the reverse. Only
        // column 0 is read.
        if (s == _art.ShadeDown || s == _art.GlowUp)
        {
            // Drawn against a screen edge: opaque along that edge, clear at the other.
            var (solid, clear) = s == _art.ShadeDown ? (0, t.Height - 1) : (t.Height - 1, 0);
            Assert.True(Alpha(t, 0, solid) > 240 && Alpha(t, 0, clear) < 8, $"{name} does not fade from one edge to the other.");
            return;
        }
        foreach (var (x, y) in new[] { (0, 0), (t.Width - 1, 0), (0, t.Height - 1), (t.Width - 1, t.Height - 1) })
            Assert.Equal(0, Alpha(t, x, y));
    }

    [Fact]
    public void Sprite_names_are_unique()
    {
        var names = _art.All.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [InlineData("Ship", 0.7, 0.9)]
    [InlineData("EnemySatellite", 0.7, 0.95)]
    [InlineData("EnemyShip", 0.7, 0.95)]
    [InlineData("PickupLaser", 0.4, 0.5)]
    [InlineData("PickupHp", 0.4, 0.5)]
    [InlineData("Shield", 1.0, 1.4)]
    public void World_sprites_have_the_width_of_the_world_frame(string name, double min, double max) =>
        Assert.InRange(BodySize(Named(name)).W, min, max);

    [Theory]
    [InlineData("BulletNormal")]
    [InlineData("BulletPower")]
    [InlineData("BulletRocket")]
    public void Bullets_are_short_upright_darts(string name)
    {
        // The threshold of 60 is below the default 128, so the fainter rim of a bullet counts
        // towards its size.
        var (w, h) = BodySize(Named(name), 60);
        Assert.InRange(h, 0.1, 0.25);
        Assert.True(w < h / 2, $"{name}: {w} wide, {h} long");
    }

    /// <summary>
    /// Weights each pixel by its alpha, so whatever colour lies under clear pixels has no effect.
    /// An opaque red pixel and a blue one of alpha 51 (0.2) give R = 1 / 1.2 = 0.83 and B = 0.2 /
    /// 1.2 = 0.17. A wholly clear texture gives NaN, which fails any "greater than" check.
    /// </summary>
    private static (double R, double G, double B) MeanColour(Texture t)
    {
        double r = 0, g = 0, b = 0, n = 0;
        for (var i = 0; i < t.Pixels!.Length; i += 4)
        {
            var a = t.Pixels[i + 3] / 255.0;
            r += t.Pixels[i] * a; g += t.Pixels[i + 1] * a; b += t.Pixels[i + 2] * a; n += a;
        }
        return (r / n / 255, g / n / 255, b / n / 255);
    }

    /// <summary>
    /// Straight-line distance between colours with channels from 0 to 1, so black to white is about
    /// 1.73.
    /// </summary>
    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>Intersection over union of the solid parts of two same-size textures.</summary>
    private static double Overlap(Texture a, Texture b)
    {
        // The loop starts at 3 and steps by 4, so it reads alpha bytes only. With 300 pixels solid
        // in both and 900 solid in at least one, the result is 0.33. The same index is used for
        // both textures, which is why they must have the same size.
        int both = 0, either = 0;
        for (var i = 3; i < a.Pixels!.Length; i += 4)
        {
            var pa = a.Pixels[i] > 200;
            var pb = b.Pixels![i] > 200;
            if (pa && pb) both++;
            if (pa || pb) either++;
        }
        return (double)both / either;
    }

    [Fact]
    public void The_enemy_kinds_differ_in_colour_and_silhouette_and_from_the_ship()
    {
        var sat = _art.EnemySatellite.Texture;
        var ship = _art.EnemyShip.Texture;
        Assert.True(Distance(MeanColour(sat), MeanColour(ship)) > 0.25, "colour");
        Assert.True(Overlap(sat, ship) < 0.5, $"silhouette overlap {Overlap(sat, ship):F2}");
        Assert.True(Distance(MeanColour(_art.Ship.Texture), MeanColour(ship)) > 0.25, "player and enemy fighter");
    }

    [Fact]
    public void Pickups_differ_in_colour_and_in_their_icons()
    {
        Sprite[] kinds = [_art.PickupLaser, _art.PickupRocket, _art.PickupFan, _art.PickupHp];
        // Starting j after i compares each pair once: four kinds make six pairs.
        for (var i = 0; i < kinds.Length; i++)
        for (var j = i + 1; j < kinds.Length; j++)
        {
            Assert.True(Distance(MeanColour(kinds[i].Texture), MeanColour(kinds[j].Texture)) > 0.15, $"{kinds[i].Name} ~ {kinds[j].Name}");
            // The icons are the near-white cores; they must not be the same shape.
            Assert.True(WhiteOverlap(kinds[i].Texture, kinds[j].Texture) < 0.6, $"{kinds[i].Name} icon ~ {kinds[j].Name} icon");
        }
    }

    private static double WhiteOverlap(Texture a, Texture b)
    {
        // White needs all three colour channels above 220 as well as near-full alpha, which leaves
        // out the coloured body and soft edges.
        static bool White(byte[] p, int i) => p[i + 3] > 200 && p[i] > 220 && p[i + 1] > 220 && p[i + 2] > 220;
        int both = 0, either = 0;
        for (var i = 0; i < a.Pixels!.Length; i += 4)
        {
            var wa = White(a.Pixels, i);
            var wb = White(b.Pixels!, i);
            if (wa && wb) both++;
            if (wa || wb) either++;
        }
        // With no white pixel in either texture the answer is 1, a full match, so two pickups that
        // lost their icons fail the check instead of passing it.
        return either == 0 ? 1 : (double)both / either;
    }

    /// <summary>Mean difference of straight RGBA between two rows (or columns), 0..255.</summary>
    private static double LineDifference(Texture t, int a, int b, bool rows)
    {
        var n = rows ? t.Width : t.Height;
        double sum = 0;
        for (var k = 0; k < n; k++)
        {
            // A row's pixels lie next to each other, starting at a * Width; a column's lie one
            // width apart, starting at a.
            var ia = rows ? (a * t.Width + k) * 4 : (k * t.Width + a) * 4;
            var ib = rows ? (b * t.Width + k) * 4 : (k * t.Width + b) * 4;
            for (var c = 0; c < 4; c++) sum += Math.Abs(t.Pixels![ia + c] - t.Pixels[ib + c]);
        }
        return sum / (n * 4);
    }

    /// <summary>True when the step across the wrap is no bigger than twice the mean step between neighbouring lines.</summary>
    private static bool Tiles(Texture t, bool rows)
    {
        var count = rows ? t.Height : t.Width;
        // Averages the steps between neighbouring lines inside the picture, count - 1 of them; the
        // wrap from last to first is left out because it is what gets tested.
        var mean = Enumerable.Range(0, count - 1).Average(i => LineDifference(t, i, i + 1, rows));
        // The 0.5 is slack for rounding: in a flat picture the mean is 0, and the wrap could
        // otherwise not differ at all.
        return LineDifference(t, count - 1, 0, rows) <= 2 * mean + 0.5;
    }

    [Fact]
    public void Nebula_layers_tile_both_ways_and_thin_out_towards_the_front()
    {
        Assert.Equal(3, _art.Nebulae.Count);
        foreach (var layer in _art.Nebulae)
        {
            var t = layer.Texture;
            Assert.Equal(t.Width, t.Height); // the jump-back length comes from the width
            Assert.True(Tiles(t, rows: true), $"{layer.Name} top and bottom rows differ");
            Assert.True(Tiles(t, rows: false), $"{layer.Name} left and right columns differ");
        }
        // Every fourth byte from index 3 is alpha, so this is each layer's mean opacity. The list
        // must run from the densest layer to the thinnest.
        var cover = _art.Nebulae.Select(l => l.Texture.Pixels!.Where((_, i) => i % 4 == 3).Average(a => a)).ToArray();
        Assert.True(cover[0] > cover[1] && cover[1] > cover[2], string.Join(", ", cover));
    }

    [Fact]
    public void The_tiling_check_fails_for_a_picture_that_does_not_wrap()
    {
        // A control for Tiles. White to black over 64 rows changes each colour channel by about 4
        // a row and alpha not at all, so the mean step is about 3 and the limit about 6.5, while
        // the wrap differs by about 188.
        var p = new PixelPainter(64, 64);
        p.FillRoundedRect(0, 0, 64, 64, 0, Paint.Linear(0, 0, Color.White, 0, 64, Color.Black));
        var t = p.ToTexture("gradient");
        Assert.False(Tiles(t, rows: true));
        // The gradient does not vary along a row, so neighbouring columns and the wrap both differ
        // by nothing.
        Assert.True(Tiles(t, rows: false));
    }

    [Fact]
    public void Badges_and_ticket_frames_are_all_different_pictures()
    {
        Assert.True(_art.RankBadges.Count >= 4);
        Assert.True(_art.TicketFrames.Count >= 3);
        IReadOnlyList<Sprite>[] groups = [_art.RankBadges, _art.TicketFrames];
        foreach (var g in groups)
        {
            // The sizes must match before the comparison below, since Zip silently stops at the
            // shorter array.
            Assert.All(g, s => Assert.Equal((g[0].Texture.Width, g[0].Texture.Height), (s.Texture.Width, s.Texture.Height)));
            for (var i = 0; i < g.Count; i++)
            for (var j = i + 1; j < g.Count; j++)
            {
                var a = g[i].Texture.Pixels!;
                var b = g[j].Texture.Pixels!;
                // The mean runs over all bytes of the picture, clear background included, so a
                // small badge detail adds little to it.
                var diff = a.Zip(b).Average(p => Math.Abs(p.First - p.Second));
                Assert.True(diff > 2, $"{g[i].Name} ~ {g[j].Name}: {diff:F2}");
            }
        }
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        // Sprites are paired by position, so this relies on both sets listing them in the same
        // order.
        foreach (var (a, b) in _art.All.Zip(Shared.All)) Assert.Equal(a.Texture.Pixels, b.Texture.Pixels);
    }

    [Fact]
    public void Contact_sheet_shows_every_sprite_in_its_square_beside_the_game_view()
    {
        var sheet = ContactSheet.Compose(_art);
        Assert.True(sheet.Width > 1000 && sheet.Height >= 640);
        Assert.Equal(sheet.ToRgba(), ContactSheet.Compose(Shared).ToRgba());
        // The corner pixel lies in the margin and gives the sheet's background colour; the next
        // sample gives the colour of a square. A sprite counts as drawn when some pixel is
        // neither.
        var night = sheet.GetPixel(0, 0);
        var square = sheet.GetPixel(8 + 4, 8 + ContactSheet.Cell / 2); // the square's own colour, left of any sprite
        for (int i = 0; i < _art.All.Count; i++)
        {
            // Sprites fill the grid row by row after a margin of 8: number Columns starts the
            // second row at x 8, y Cell + 8.
            int x0 = (i % ContactSheet.Columns) * ContactSheet.Cell + 8, y0 = (i / ContactSheet.Columns) * ContactSheet.Cell + 8;
            bool drawn = false;
            // The scan stays inside the square's border and stops at the first pixel that differs.
            for (int y = y0 + 8; y < y0 + ContactSheet.Cell - 16 && !drawn; y++)
                for (int x = x0 + 8; x < x0 + ContactSheet.Cell - 16 && !drawn; x++)
                    drawn = sheet.GetPixel(x, y) is var c && c != square && c != night;
            Assert.True(drawn, $"{_art.All[i].Name} is not on the sheet");
        }
    }
}

public sealed class ArtPainterTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// Sums alpha over the canvas. With opaque paint this is the painted area in pixels, a
    /// half-covered edge pixel adding 0.5.
    /// </summary>
    private static float Coverage(PixelPainter p)
    {
        float sum = 0;
        for (var y = 0; y < p.Height; y++)
        for (var x = 0; x < p.Width; x++) sum += p.GetPixel(x, y).A;
        return sum;
    }

    [Theory]
    [InlineData(5.5f)]
    [InlineData(20.25f)]
    public void A_filled_circle_covers_its_area_with_soft_edges(float r)
    {
        var p = new PixelPainter(64, 64);
        p.FillCircle(32, 32, r, Color.White);
        // For radius 5.5 the area is about 95.0, so the sum must lie between about 93.1 and 96.9.
        Assert.InRange(Coverage(p), MathF.PI * r * r * 0.98f, MathF.PI * r * r * 1.02f);
        // An edge pixel is partly covered: anti-aliased, not stair-stepped.
        var edge = p.GetPixel((int)(32 + r), 32).A;
        // The circle's edge crosses this pixel: for radius 5.5 it lies at x 37.5, in the middle of
        // pixel 37.
        Assert.InRange(edge, 0.05f, 0.95f);
    }

    [Fact]
    public void Polygon_and_rounded_rect_cover_their_areas()
    {
        var p = new PixelPainter(64, 64);
        // A right triangle with legs of 48 has an area of 1152.
        p.FillPolygon([new(8, 8), new(56, 8), new(8, 56)], Color.White);
        Assert.InRange(Coverage(p), 48 * 48 / 2f * 0.98f, 48 * 48 / 2f * 1.03f);
        var q = new PixelPainter(64, 64);
        // With no corner radius and edges on whole pixels nothing is partly covered, so the sum is
        // 40 * 20 = 800 but for float error.
        q.FillRoundedRect(10, 10, 40, 20, 0, Color.White);
        Assert.InRange(Coverage(q), 799f, 801f);
    }

    [Fact]
    public void Half_transparent_paint_composes_over_and_adds_and_erases()
    {
        var p = new PixelPainter(4, 4);
        p.Clear(Blue);
        // Each step paints on the result of the one before. Half red over full blue leaves 0.5 of
        // each; adding full red would give 1.5 and is capped at 1; erasing with 0.75 leaves 1 -
        // 0.75 = 0.25 of the alpha.
        p.FillRoundedRect(0, 0, 4, 4, 0, Red.WithAlpha(0.5f));
        var over = p.GetPixel(1, 1);
        Assert.Equal(0.5f, over.R, 3);
        Assert.Equal(0.5f, over.B, 3);
        Assert.Equal(1f, over.A, 3);

        p.FillRoundedRect(0, 0, 4, 4, 0, Red, Blend.Add);
        Assert.Equal(1f, p.GetPixel(1, 1).R, 3); // capped, not beyond full

        p.FillRoundedRect(0, 0, 4, 4, 0, Color.White.WithAlpha(0.75f), Blend.Erase);
        Assert.Equal(0.25f, p.GetPixel(1, 1).A, 3);
    }

    [Fact]
    public void Textures_hold_straight_alpha()
    {
        // A faint white stays white: colour is not darkened by its alpha in the handed-out bytes.
        var p = new PixelPainter(8, 8);
        p.FillRoundedRect(0, 0, 8, 8, 0, Color.White.WithAlpha(0.2f));
        var px = p.ToRgba();
        // 0.2 * 255 = 51 in the alpha byte; colour premultiplied by alpha would read 51 in all
        // four.
        Assert.Equal([255, 255, 255, 51], px[..4]);
    }

    [Fact]
    public void Glow_spreads_light_beyond_the_shape_and_keeps_colour_within_range()
    {
        var p = new PixelPainter(64, 64);
        p.FillCircle(32, 32, 6, new Color(0.2f, 1f, 1f));
        // This pixel is 12 below the centre of a circle of radius 6, so any paint found there
        // later comes from the glow.
        Assert.Equal(0f, p.GetPixel(32, 44).A);
        p.Glow(8f, 1.5f);
        var halo = p.GetPixel(32, 44);
        Assert.True(halo.A > 0.02f, $"halo {halo.A}");
        Assert.True(halo.G > halo.R, "the halo has the shape's colour");
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var c = p.GetPixel(x, y);
            Assert.True(c.A <= 1f && c.R <= 1f && c.G <= 1f && c.B <= 1f);
        }
    }

    [Fact]
    public void A_wrapped_blur_carries_across_the_edges()
    {
        var p = new PixelPainter(32, 32);
        // The bar fills rows 0 and 1. Row 31 is its neighbour only across the wrap; without
        // wrapping it is too far away for the blur to reach and stays exactly 0.
        p.FillRoundedRect(0, 0, 32, 2, 0, Color.White);
        p.Blur(4f, wrap: true);
        Assert.True(p.GetPixel(16, 31).A > 0.05f);
        var q = new PixelPainter(32, 32);
        q.FillRoundedRect(0, 0, 32, 2, 0, Color.White);
        q.Blur(4f);
        Assert.Equal(0f, q.GetPixel(16, 31).A);
    }

    [Fact]
    public void Tile_noise_repeats_with_its_period()
    {
        var n = new TileNoise(3);
        for (var i = 0; i < 20; i++)
        {
            var x = i * 0.37f;
            var y = i * 0.61f;
            // The inputs run to about 7 and 11.6, past one period of 4. Only four decimals are
            // compared because adding 4 to a float rounds it.
            Assert.Equal(n.Fbm(x, y, 4, 4), n.Fbm(x + 4, y, 4, 4), 4);
            Assert.Equal(n.Fbm(x, y, 4, 4), n.Fbm(x, y + 4, 4, 4), 4);
        }
        // A shift of 1, less than the period, must change the value; constant noise would pass the
        // loop above.
        Assert.NotEqual(n.Sample(0.5f, 0.5f, 4), n.Sample(1.5f, 0.5f, 4));
    }
}

/// <summary>The art the game paints at start-up is the art its scenes draw: nothing is painted for nothing.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ArtUseTests : GameStateTest
{
    [Fact]
    public void Every_painted_sprite_is_drawn_by_a_scene()
    {
        var content = GeneratedContent.Create(48000);
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, content.ForScenes());
        // Textures are collected over all three scenes, so being held in one of them is enough.
        // Sprites are matched by texture, not by identity.
        var used = new HashSet<Texture>();
        // In the order a player meets them, as the game loads them.
        foreach (var id in new[] { SceneController.loginSceneId, SceneController.menuSceneId, SceneController.gameSceneId })
        {
            host.LoadScene(id);
            // One step runs before the search, so sprites that components take up in their first
            // frame are found too.
            host.Step();
            foreach (var root in host.Engine.GetRoots()) Collect(root, used);
        }
        var unused = content.Art.All.Where(s => !used.Contains(s.Texture)).Select(s => s.Name).ToList();
        Assert.True(unused.Count == 0, "painted, never drawn: " + string.Join(", ", unused));
    }

    [Fact]
    public void The_search_finds_sprites_held_in_lists_and_in_assets_of_a_component()
    {
        var host = new HeadlessHost();
        Sprite Dot(string name) => new(new Texture(name, 1, 1, [255, 255, 255, 255]));
        var (badge, frame, unused) = (Dot("badge"), Dot("frame"), Dot("unused"));
        var obj = host.Engine.Author("Holder");
        // The badge sits at the deepest level the search reaches: component 0, ranks 1, RankSO 2,
        // rankImg 3. Lowering the depth limit in Reach would lose it.
        obj.AddComponent<Velmora.MenuUI>(m => m.ranks = [new Velmora.RankSO { rankImg = badge }]);
        obj.AddComponent<Animator>(a => a.Animation = new FrameAnimation("shine", [frame], 8f));
        // The third sprite is held by nothing, which shows that the search does not simply report
        // everything.
        var used = new HashSet<Texture>();
        Collect(obj, used);
        Assert.Contains(badge.Texture, used);
        Assert.Contains(frame.Texture, used);
        Assert.DoesNotContain(unused.Texture, used);
    }

    /// <summary>Textures that the object's components (and its children's) hold, directly, in lists, or in the assets they hold.</summary>
    private static void Collect(SceneObject obj, HashSet<Texture> used)
    {
        // Each component starts again at depth 0, and children are visited by recursion, so the
        // depth limit applies to fields and not to the object tree.
        foreach (var component in obj.Components) Reach(component, used, depth: 0);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, used);
    }

    private static void Reach(object? value, HashSet<Texture> used, int depth)
    {
        switch (value)
        {
            // Objects, transforms and the engine are not entered, because they lead back to the
            // rest of the scene and would credit a component with sprites it does not hold. String
            // is listed as it is enumerable too.
            case null or string or SceneObject or Transform or Engine: return;
            case Sprite s: used.Add(s.Texture); return;
            case Texture t: used.Add(t); return;
            // Each list uses up one level; a list met at depth 3 is not opened.
            case System.Collections.IEnumerable list when depth < 3:
                foreach (var item in list) Reach(item, used, depth + 1);
                return;
        }
        // A component found in another's field is skipped, since Collect visits it through its own
        // object. Value types are not opened.
        if (depth >= 3 || value.GetType().IsValueType || (value is Component && depth > 0)) return;
        const System.Reflection.BindingFlags members = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // This covers private fields and the backing fields of auto-properties declared on the
        // type itself; reflection does not return private fields of its base types.
        foreach (var field in value.GetType().GetFields(members)) Reach(field.GetValue(value), used, depth + 1);
    }
}
