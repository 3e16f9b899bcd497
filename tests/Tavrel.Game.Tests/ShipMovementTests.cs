using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// A ship under a camera at (0, 4) with half-height 5 on a 1000 x 1000 screen: the screen's middle
/// column is world x 0 exactly and one pixel is 0.01 world units. Each engine step runs one physics
/// step, so one step at full speed moves the ship 5/60 of a unit.
/// </summary>
internal sealed class ShipRig
{
    public static readonly Vector2 Centre = new(500, 970);

    public ShipRig(float x = 0f, Vector2? bounds = null)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        var cam = Engine.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 4, -10);
        cam.AddComponent<Camera>(c => { c.IsMain = true; c.OrthographicSize = 5; });

        var ship = Engine.Author("Player");
        ship.Transform.LocalPosition = new Vector3(x, 0.3f, 0);
        ship.AddComponent<Rigidbody2D>();
        Motor = ship.AddComponent<PlayerMotor>(m => m.shipBounds = bounds ?? new Vector2(-2.5f, 2.5f));
        Input = ship.AddComponent<PlayerInput>();
        Engine.Commit(ship);
        Ship = ship;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SceneObject Ship { get; }
    public PlayerMotor Motor { get; }
    public PlayerInput Input { get; }
    public float X => Ship.Transform.Position.X;

    /// <summary>A screen point whose world x is <paramref name="worldX"/> (to 0.01).</summary>
    public static Vector2 At(float worldX) => new(500 + worldX * 100, 970);

    public void Step(int count = 1) => Host.Step(count);

    /// <summary>A cover over the whole screen that catches the pointer.</summary>
    public void AddInterfaceCover()
    {
        var canvas = Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cover = Engine.CreateObject("Cover", canvas.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>();
    }
}

[Collection(GameStateCollection.Name)]
public sealed class ShipMovementTests : GameStateTest
{
    // The finger at world x 0; the ship placed so that the offset is exactly the value named.
    [Theory]
    [InlineData(-0.1f, 0f)]  // 0.1 to the right: inside the dead zone
    [InlineData(0.1f, 0f)]   // 0.1 to the left
    [InlineData(-0.05f, 0f)]
    [InlineData(-0.11f, 1f)] // 0.11 away: full speed toward the finger
    [InlineData(0.11f, -1f)]
    public void Finger_within_a_tenth_of_a_unit_holds_the_ship_and_beyond_it_moves_at_full_speed(float shipX, float expectedCommand)
    {
        var rig = new ShipRig(shipX);
        rig.Engine.Input.FeedPointer(ShipRig.Centre, held: true);
        rig.Step(1);
        Assert.Equal(expectedCommand, rig.Motor.xMov);

        rig.Step(1);
        Assert.Equal(shipX + expectedCommand * 5f * EngineTime.StepLength, rig.X, 5);
        Assert.Equal(0.3f, rig.Ship.Transform.Position.Y);
    }

    [Fact]
    public void Ship_follows_the_finger_and_settles_within_the_dead_zone()
    {
        var rig = new ShipRig();
        rig.Engine.Input.FeedPointer(ShipRig.At(1.5f), held: true);
        rig.Step(60);
        Assert.InRange(rig.X, 1.4f, 1.6f);
        float settled = rig.X;
        rig.Step(10);
        Assert.Equal(settled, rig.X);
        Assert.Equal(0f, rig.Motor.xMov);
    }

    [Fact]
    public void Lifting_the_finger_stops_the_ship_in_that_frame_even_with_a_key_held()
    {
        var rig = new ShipRig();
        rig.Engine.Input.FeedPointer(ShipRig.At(2f), held: true);
        rig.Step(5);
        Assert.Equal(1f, rig.Motor.xMov);

        rig.Engine.Input.FeedAxis("Horizontal", 1f);
        rig.Engine.Input.FeedPointer(ShipRig.At(2f), held: false);
        rig.Step(1);
        Assert.Equal(0f, rig.Motor.xMov);
        float stopped = rig.X;

        rig.Engine.Input.FeedAxis("Horizontal", 0f);
        rig.Step(3);
        Assert.Equal(stopped, rig.X);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void With_no_finger_down_the_keyboard_axis_drives_the_ship(float axis)
    {
        var rig = new ShipRig();
        rig.Engine.Input.FeedAxis("Horizontal", axis);
        rig.Step(1);
        Assert.Equal(axis, rig.Motor.xMov);
        rig.Step(10);
        Assert.Equal(axis * 5f * EngineTime.StepLength * 10, rig.X, 4);
    }

    [Fact]
    public void Finger_on_the_interface_holds_the_ship_and_ignores_the_keys()
    {
        var rig = new ShipRig();
        rig.AddInterfaceCover();
        rig.Engine.Input.FeedAxis("Horizontal", 1f);
        rig.Engine.Input.FeedPointer(ShipRig.At(2f), held: true);
        rig.Step(10);
        Assert.Equal(0f, rig.Motor.xMov);
        Assert.Equal(0f, rig.X);
        Assert.Equal(0f, rig.Input.currentPos);
    }

    [Theory]
    [InlineData(2.5f, 1f, 2.5f)]
    [InlineData(-2.5f, -1f, -2.5f)]
    [InlineData(2.45f, 1f, 2.5f)]   // the last step is cut at the limit
    [InlineData(2.5f, -1f, 2.5f - 5f / 60f)]   // and the ship leaves the limit freely (one step at full speed)
    public void Ship_stays_within_its_bounds(float startX, float axis, float expectedX)
    {
        var rig = new ShipRig(startX);
        rig.Engine.Input.FeedAxis("Horizontal", axis);
        rig.Step(2);
        Assert.Equal(expectedX, rig.X, 5);
        Assert.Equal(expectedX, rig.Motor.newPosition.X, 5);
    }

    [Fact]
    public void Paused_game_runs_no_step_and_the_ship_stands_still_with_a_command_pending()
    {
        var rig = new ShipRig();
        rig.Engine.Input.FeedAxis("Horizontal", 1f);
        rig.Step(1);
        rig.Engine.Time.TimeScale = 0;
        rig.Step(30);
        Assert.Equal(1f, rig.Motor.xMov);
        Assert.Equal(0f, rig.X);
    }

    [Fact]
    public void Motor_without_a_body_does_nothing()
    {
        var host = new HeadlessHost();
        var ship = host.Engine.CreateObject("Ship");
        var motor = ship.AddComponent<PlayerMotor>(m => m.shipBounds = new Vector2(-1, 1));
        motor.SetMove(1);
        host.Step(5);
        Assert.Null(motor.rbody);
        Assert.Equal(Vector3.Zero, ship.Transform.Position);
        Assert.DoesNotContain(DebugLog.Entries, e => e.Level == LogLevel.Error);
    }
}
