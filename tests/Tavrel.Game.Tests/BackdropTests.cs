/*
 * Checks the moving scenery: scrolling layers, star fields whose speed follows the game's, and
 * spinning decorations. Each test authors its objects, commits them, steps a host at 60 steps a
 * second and compares positions, velocities or rotations with values worked out by hand. Some
 * tests set the time scale to 0 to separate what stops in a pause from what keeps moving. The star
 * tests also rely on static state, the speed event and the Stars instance.
 */
using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class BackdropTests : GameStateTest
{
    /// <summary>
    /// Home is away from the origin, so a layer that jumped back to zero instead of home would be
    /// caught.
    /// </summary>
    private static readonly Vector3 s_home = new(0, 3, 0);

    /// <summary>A layer whose texture is 100 wide and 30 high at 100 pixels a unit, scaled 2 in y: one texture length is 2.</summary>
    private static ParallaxBackground Layer(Engine engine, float speed, bool pausable)
    {
        var obj = engine.Author("Layer");
        obj.Transform.LocalPosition = s_home;
        obj.Transform.LocalScale = new Vector3(1, 2, 1);
        obj.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(new Texture("tile", 100, 30), 100));
        var layer = obj.AddComponent<ParallaxBackground>(p => { p.speed = speed; p.IsPausable = pausable; });
        engine.Commit(obj);
        return layer;
    }

    [Fact]
    public void Length_is_the_texture_width_times_the_scale_in_y()
    {
        var host = new HeadlessHost();
        var layer = Layer(host.Engine, 1, pausable: true);
        // With time stopped the pausable layer starts up but does not move, so lastPos can be
        // compared exactly with home.
        host.Step(1, timeScale: 0);
        // 100 pixels / 100 a unit * 2 = 2. Using the height of 30 would give 0.6.
        Assert.Equal(2f, layer.textureUnitSizeY);
        Assert.Equal(s_home, layer.lastPos);
    }

    [Fact]
    public void Layer_at_exactly_one_length_waits_and_jumps_home_once_it_is_past()
    {
        var host = new HeadlessHost();
        var layer = Layer(host.Engine, 60f / 64f, pausable: true); // a 64th of a unit a step: the sums are exact
        host.Step(128); // 2.0 units down: equal to the length
        // 3 - 2 = 1. The jump needs dist to be greater than the length, and 2 is only equal to it.
        Assert.Equal(1f, layer.Transform.LocalPosition.Y);
        Assert.Equal(2f, layer.dist);

        host.Step();    // 2 + 1/64 past home: back exactly home, the overshoot dropped
        Assert.Equal(s_home, layer.Transform.LocalPosition);
        host.Step();
        // One step below home. Had the overshoot been kept, this would be two steps, 3 - 2/64.
        Assert.Equal(3f - 1f / 64f, layer.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -1f)]
    public void Only_a_pausable_layer_stops_while_the_game_is_paused(bool pausable, float expectedMove)
    {
        var host = new HeadlessHost();
        var layer = Layer(host.Engine, 2, pausable);
        host.Engine.Time.TimeScale = 0;
        host.Step(30);
        // Thirty steps are half a second, so speed 2 moves a layer that ignores the pause by one
        // unit.
        Assert.Equal(s_home.Y + expectedMove, layer.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Layer_scrolls_along_its_own_down()
    {
        var host = new HeadlessHost();
        var layer = Layer(host.Engine, 1, pausable: true);
        // Set after Commit, so the layer has to take its direction from the current rotation while
        // it scrolls.
        layer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // its down is world +x
        host.Step(30);
        Assert.Equal(0.5f, layer.Transform.LocalPosition.X, 5);
        Assert.Equal(s_home.Y, layer.Transform.LocalPosition.Y, 5);
    }

    private static (ParticleSystem System, StarController Controller) StarLayer(Engine engine, float modifier)
    {
        var obj = engine.Author("Stars");
        // The sideways 0.25 is there to show that the controller changes only Y.
        var system = obj.AddComponent<ParticleSystem>(p => p.VelocityOverLifetime.X = 0.25f);
        var controller = obj.AddComponent<StarController>(c => { c.starSystem = system; c.starSpeedModifier = modifier; });
        engine.Commit(obj);
        return (system, controller);
    }

    [Fact]
    public void Star_field_picks_up_a_speed_changed_before_it_existed_and_follows_later_changes()
    {
        var game = new TestGame().InGame();
        game.Speed.ChangeGameSpeed(3f);       // raised with no star field listening

        var (system, _) = StarLayer(game.Engine, -2f);
        game.Host.Step();
        // -2 * 3 = -6. The change to 3 was announced before the controller existed, so it must
        // have read the current speed at start-up.
        Assert.Equal(-6f, system.VelocityOverLifetime.Y);
        Assert.Equal(0.25f, system.VelocityOverLifetime.X);

        game.Speed.ChangeGameSpeed(5f);
        // No step comes between the change and this check, so the new value must arrive through
        // the event at once: -2 * 5 = -10.
        Assert.Equal(-10f, system.VelocityOverLifetime.Y);
    }

    [Fact]
    public void Star_field_outside_the_game_keeps_its_speed_and_stops_listening_when_destroyed()
    {
        var host = new HeadlessHost();
        var (system, controller) = StarLayer(host.Engine, -2f);
        // A bare host has no game speed to read, so this value must survive the controller's first
        // step.
        system.VelocityOverLifetime.Y = -1f;
        host.Step();
        Assert.Equal(-1f, system.VelocityOverLifetime.Y);

        controller.SceneObject.Destroy();
        host.Step();
        // A delegate field is null only when no handler is left, so this proves the controller
        // unsubscribed.
        Assert.Null(GameEvents.onGameSpeedUpdate);
    }

    [Fact]
    public void Second_star_field_switches_itself_off_and_the_first_carries_on()
    {
        var game = new TestGame(game: b => b.Create("Star Field").AddComponent<Stars>()).InGame();
        var first = Stars.stars!;
        // Loading the game scene again builds another Star Field while the first survives the
        // load, which puts two in the scene.
        game.Host.LoadScene(2);

        var fields = game.Engine.GetRoots().Where(r => r.Name == "Star Field").ToList();
        Assert.Equal(2, fields.Count);
        Assert.Same(first.SceneObject, fields[0]);
        Assert.True(fields[0].ActiveSelf);
        Assert.True(fields[0].SurvivesLoads);
        // The newcomer is deactivated, not destroyed, which is why the count above is still two.
        Assert.False(fields[1].ActiveSelf);
        Assert.Same(first, Stars.stars);
    }

    [Fact]
    public void Decorations_keep_spinning_while_the_pause_lasts()
    {
        var host = new HeadlessHost();
        var spinner = host.Engine.Author("Spinner");
        spinner.AddComponent<Rotate>();
        var leaner = host.Engine.Author("Leaner");
        leaner.AddComponent<RotateLean>(r => { r.rotTime = 2f; r.dir = Vector3.UnitY; });
        host.Engine.Commit(spinner);
        host.Engine.Commit(leaner);
        host.Engine.Time.TimeScale = 0;

        // Rotate takes 5 seconds a turn, so 1.25 s gives 90 degrees; RotateLean takes rotTime, so
        // 1.25 / 2 * 360 = 225. Both turn in the negative direction.
        host.Step(75); // 1.25 s: a quarter of Rotate's turn, five eighths of RotateLean's
        AssertRotation(Vector3.UnitZ, -90f, spinner.Transform.LocalRotation);
        AssertRotation(Vector3.UnitY, -225f, leaner.Transform.LocalRotation);
    }

    private static void AssertRotation(Vector3 axis, float degrees, Quaternion actual)
    {
        var expected = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        // A quaternion and its negation are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
    }
}
