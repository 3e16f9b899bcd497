/*
 * Checks what the engine decides about rendering without drawing: screen and world mapping, the
 * choice of main camera, sprite sizes, visibility events, draw order and the active bloom. The
 * view tests share GameView, whose portrait camera shows X from -2.8125 to 2.8125 and Y from -1 to
 * 9, and place one-unit sprites against those edges. Visibility events need a host step to be
 * raised, while the camera, draw order and bloom queries are read straight after a change.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class RenderingTests
{
    private sealed class VisibilityCounter : Component
    {
        /// <summary>
        /// A running total that nothing resets, not even a return to the pool, so the pool test
        /// counts up across respawns.
        /// </summary>
        public int Count;
        protected override void OnBecameVisible() => Count++;
    }

    // A portrait 540 x 960 screen; the game camera: centre (0, 4), half-height 5.
    private static (HeadlessHost Host, Camera Camera) GameView()
    {
        // The aspect is 540/960 = 0.5625, so a half-height of 5 gives a half-width of 2.8125.
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var camObj = host.Engine.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 4, -10);
        var camera = camObj.AddComponent<Camera>(c => { c.IsMain = true; c.OrthographicSize = 5; });
        return (host, camera);
    }

    /// <summary>
    /// At the defaults a sprite is 100/100 = 1 unit wide, so its edges lie 0.5 from its object's
    /// position.
    /// </summary>
    private static Sprite Square(int pixels = 100, float ppu = 100) => new(new Texture("square", pixels, pixels), ppu);

    [Theory]
    [InlineData(270f, 480f, 0f, 4f)]          // centre
    [InlineData(0f, 0f, -2.8125f, 9f)]        // top-left corner
    [InlineData(540f, 0f, 2.8125f, 9f)]       // top-right
    [InlineData(0f, 960f, -2.8125f, -1f)]     // bottom-left
    [InlineData(540f, 960f, 2.8125f, -1f)]    // bottom-right
    [InlineData(405f, 720f, 1.40625f, 1.5f)]  // three quarters across and down
    public void ScreenToWorld_maps_the_portrait_screen_onto_the_view(float sx, float sy, float wx, float wy)
    {
        var (_, camera) = GameView();

        // Screen Y grows downwards and world Y upwards. For (405, 720), X is (0.75 - 0.5) x 5.625
        // = 1.40625 and Y is 9 - 0.75 x 10 = 1.5.
        var world = camera.ScreenToWorld(new Vector2(sx, sy));

        Assert.Equal(wx, world.X, 5);
        Assert.Equal(wy, world.Y, 5);
        // The result lies on the Z = 0 plane, although the camera stands at Z = -10.
        Assert.Equal(0f, world.Z);
        var back = camera.WorldToScreen(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void Camera_follows_its_object_and_the_screen_aspect()
    {
        var (host, camera) = GameView();
        camera.Transform.Position = new Vector3(1, 0, -10);
        host.Engine.Screen.Resize(960, 960);

        // A square screen makes the half-width equal to the half-height of 5, so X runs from 1 - 5
        // to 1 + 5. No step is run, so the view has to reflect the move and the resize at once.
        var (min, max) = camera.ViewRect;

        Assert.Equal(new Vector2(-4, -5), min);
        Assert.Equal(new Vector2(6, 5), max);
        Assert.Equal(new Vector3(-4, 5, 0), camera.ScreenToWorld(Vector2.Zero));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_flagged_main()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        // Created first but not flagged main, so it must be passed over, even at the end when it
        // is the one enabled camera left.
        engine.CreateObject("side").AddComponent<Camera>();
        var first = engine.CreateObject("a").AddComponent<Camera>(c => c.IsMain = true);
        var second = engine.CreateObject("b").AddComponent<Camera>(c => c.IsMain = true);

        Assert.Same(first, engine.Rendering.MainCamera);
        first.SceneObject.SetActive(false);
        Assert.Same(second, engine.Rendering.MainCamera);
        // The first camera dropped out through its inactive object, this one through its own
        // switch; either is enough to disqualify it.
        second.Enabled = false;
        Assert.Null(engine.Rendering.MainCamera);
    }

    [Fact]
    public void Sprite_size_defaults_to_pixels_over_pixels_per_unit_and_can_be_set()
    {
        var host = new HeadlessHost();
        var r = host.Engine.CreateObject("bar").AddComponent<SpriteRenderer>(s => s.Sprite = new Sprite(new Texture("t", 256, 64), 128));
        Assert.Equal(new Vector2(2f, 0.5f), r.Size);

        r.Size = new Vector2(1.25f, 0.1f);
        // This sprite would measure 10/10 = 1 unit by itself. The size set by hand outlives the
        // change of sprite until ResetSize gives it up.
        r.Sprite = new Sprite(new Texture("u", 10, 10), 10);
        Assert.Equal(new Vector2(1.25f, 0.1f), r.Size);

        r.ResetSize();
        Assert.Equal(Vector2.One, r.Size);
    }

    [Fact]
    public void Became_visible_is_raised_once_on_entering_the_view_and_never_outside_it()
    {
        var (host, _) = GameView();
        var obj = host.Engine.CreateObject("enemy");
        obj.Transform.Position = new Vector3(0, 10, 0); // 1 x 1 sprite: bottom edge at 9.5, above the top at 9
        obj.AddComponent<SpriteRenderer>(s => s.Sprite = Square());
        var counter = obj.AddComponent<VisibilityCounter>();

        host.Step(10);
        Assert.Equal(0, counter.Count);

        obj.Transform.Position = new Vector3(0, 9.45f, 0); // bottom edge 8.95: just inside
        host.Step();
        Assert.Equal(1, counter.Count);

        // The sprite moves from the edge to the middle without leaving the view, so there is no
        // second event.
        obj.Transform.Position = new Vector3(0, 4, 0);
        host.Step(10);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void Became_visible_is_raised_again_after_leaving_the_view_or_a_pool_respawn()
    {
        var (host, _) = GameView();
        var engine = host.Engine;
        var pool = engine.CreateObject("pool").AddComponent<ObjectPool>(p => p.poolName = "enemies");
        pool.Transform.Position = new Vector3(0, 4, 0); // parked instances sit inside the view, inactive
        var template = new Template("enemy", o =>
        {
            o.AddComponent<SpriteRenderer>(s => s.Sprite = Square());
            o.AddComponent<VisibilityCounter>();
        });

        // With its bottom edge at 11.5 the sprite starts above the view's top at 9, so spawning
        // alone raises nothing.
        var enemy = pool.Spawn(template, new Vector3(0, 12, 0));
        var counter = enemy.GetComponent<VisibilityCounter>()!;
        host.Step(3);
        Assert.Equal(0, counter.Count);

        enemy.Transform.Position = new Vector3(0, 5, 0);
        host.Step();
        Assert.Equal(1, counter.Count);

        pool.Despawn(enemy);
        host.Step(3);
        // The instance was visible when despawned and comes back outside the view. The count must
        // hold at 1 through both the parking and the respawn.
        var again = pool.Spawn(template, new Vector3(0, 12, 0));
        Assert.Same(enemy, again);
        host.Step(3);
        Assert.Equal(1, counter.Count);
        enemy.Transform.Position = new Vector3(0, 5, 0);
        host.Step();
        Assert.Equal(2, counter.Count);

        enemy.Transform.Position = new Vector3(5, 5, 0); // off to the side
        // At X = 5 the left edge is 4.5, beyond 2.8125. This step lets the engine notice the exit;
        // without it the return would not count as a new entry.
        host.Step();
        enemy.Transform.Position = new Vector3(0, 5, 0);
        host.Step();
        Assert.Equal(3, counter.Count);

        pool.Despawn(enemy); // handed back and out again without ever leaving the view
        // No step runs between despawn and spawn, so the new event cannot come from the sprite
        // being seen outside the view. Being handed back has to clear the visible state by itself.
        pool.Spawn(template, new Vector3(0, 5, 0));
        host.Step();
        Assert.Equal(4, counter.Count);
    }

    [Fact]
    public void Draw_order_is_sorting_order_then_hierarchy_order_of_enabled_renderers()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var back = engine.CreateObject("back");
        var backSprite = back.AddComponent<SpriteRenderer>(s => s.SortingOrder = -1);
        var parent = engine.CreateObject("parent");
        var parentSprite = parent.AddComponent<SpriteRenderer>();
        // As a child of "parent" it has to be drawn right after it and before "late", which is a
        // later root with the same sorting order.
        var child = engine.CreateObject("child", parent.Transform);
        var childFx = child.AddComponent<ParticleSystem>();
        var top = engine.CreateObject("top");
        var topSprite = top.AddComponent<SpriteRenderer>(s => s.SortingOrder = 5);
        var hidden = engine.CreateObject("hidden").AddComponent<SpriteRenderer>();
        hidden.SceneObject.SetActive(false);
        var disabled = engine.CreateObject("disabled").AddComponent<SpriteRenderer>();
        disabled.Enabled = false;
        var late = engine.CreateObject("late").AddComponent<SpriteRenderer>();

        var order = engine.Rendering.GetDrawOrder();

        // Sorting order decides first, so topSprite at 5 follows late although it was created
        // earlier. The list mixes sprites with a particle system, and leaves out both the inactive
        // object's renderer and the disabled one.
        Assert.Equal(new Renderer[] { backSprite, parentSprite, childFx, late, topSprite }, order);
    }

    [Fact]
    public void Bloom_is_on_while_its_object_is_active()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("bloom");
        var bloom = obj.AddComponent<BloomEffect>(b => { b.Intensity = 2; b.Threshold = 0.5f; });
        Assert.Same(bloom, host.Engine.Rendering.Bloom);

        obj.SetActive(false);
        Assert.Null(host.Engine.Rendering.Bloom);
        obj.SetActive(true);
        Assert.Same(bloom, host.Engine.Rendering.Bloom);
    }
}
