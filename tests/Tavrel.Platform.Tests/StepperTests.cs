/*
 * Checks how display frames become fixed steps, how drawing blends between those steps, and the
 * engine's own trigonometry. HeadlessHost.Display feeds a frame time to the stepper and returns
 * the number of steps run, while Step runs whole steps directly. The interpolation tests use the
 * two latest step positions, so their expected values depend on how many steps ran before. The
 * trigonometry tests need no host and compare with the .NET library.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>The one stepper: display frames of any length become whole steps of 1/60 s.</summary>
public sealed class StepperTests
{
    /// <summary>
    /// Each row covers one second of display time. At 144 Hz a frame is worth 60/144, about 0.42 of
    /// a step, so it runs 0 or 1; at 50 Hz it is worth 1.2, so it runs 1 and now and then 2. The
    /// sum must be exactly 60, so rounding in the banked time may not cost a step.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 30, 2, 2)]
    [InlineData(1f / 60f, 60, 1, 1)]
    [InlineData(1f / 144f, 144, 0, 1)]
    [InlineData(1f / 50f, 50, 1, 2)]
    public void Any_display_rate_runs_sixty_steps_a_second(float frame, int frames, int fewest, int most)
    {
        var host = new HeadlessHost();
        var perFrame = new List<int>();
        for (int i = 0; i < frames; i++) perFrame.Add(host.Display(frame));

        Assert.Equal(60, perFrame.Sum());
        Assert.Equal(fewest, perFrame.Min());
        Assert.Equal(most, perFrame.Max());
        Assert.Equal(60, host.Engine.Time.StepCount);
        Assert.Equal(1.0, host.Engine.Time.GameTime, 4);
        Assert.Equal(EngineTime.StepLength, host.Engine.Time.RealDeltaTime); // every step is a step, whatever the frame
    }

    [Fact]
    public void A_stall_runs_at_most_a_quarter_second_of_steps_and_drops_the_rest()
    {
        var host = new HeadlessHost();
        // Five seconds would ask for 300 steps, but only 0.25 * 60 = 15 run. The bank must then
        // hold less than one step, or the backlog would spill into the next frame.
        Assert.Equal(FixedStepper.MaxStepsPerFrame, host.Display(5f));
        Assert.Equal(15, FixedStepper.MaxStepsPerFrame);
        Assert.True(host.Stepper.Banked < EngineTime.StepLength);
        Assert.Equal(1, host.Display(1f / 60f)); // and the next frame is an ordinary one
    }

    /// <summary>
    /// Speed multiplies the number of steps, not their length: 60 frames at speed 2 give 120 steps.
    /// Zero and negative speeds count as 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 120, 60)]
    [InlineData(4f, 240, 60)]
    [InlineData(0f, 60, 60)]   // no such speed: as fast as the display
    [InlineData(-2f, 60, 60)]
    public void A_faster_stepper_runs_more_steps_of_the_same_length(float speed, int steps, int frames)
    {
        var host = new HeadlessHost();
        host.Stepper.Speed = speed;
        Assert.Equal(steps, host.DisplayFrames(frames, 1f / 60f));
        Assert.Equal(EngineTime.StepLength, host.Engine.Time.RealDeltaTime);
        // The cap grows with the speed: a one-second frame at 4x asks for 240 steps and gets 4 *
        // 15 = 60.
        Assert.Equal(4 * FixedStepper.MaxStepsPerFrame, new HeadlessHost { Stepper = { Speed = 4f } }.Display(1f)); // a stall at 4x
    }

    /// <summary>
    /// NaN matters most here: once added to the bank it would make every later sum NaN.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_frame_of_no_time_runs_no_step(float frame)
    {
        var host = new HeadlessHost();
        Assert.Equal(0, host.Display(frame));
        Assert.Equal(0, host.Engine.Time.StepCount);
    }

    [Fact]
    public void Alpha_is_the_share_of_a_step_banked_since_the_last_one()
    {
        // A step is 1/60 s, so 1/240 s banks a quarter of it and a second such frame makes a half.
        // The 1/120 s frame supplies the other half, which runs one step and leaves nothing
        // banked.
        var host = new HeadlessHost();
        Assert.Equal(0, host.Display(1f / 240f));
        Assert.Equal(0.25f, host.Stepper.Alpha, 4);
        Assert.Equal(0, host.Display(1f / 240f));
        Assert.Equal(0.5f, host.Stepper.Alpha, 4);
        Assert.Equal(1, host.Display(1f / 120f));
        Assert.Equal(0f, host.Stepper.Alpha, 4);
        host.Step(3); // whole steps leave the display on the latest
        Assert.Equal(1f, host.Stepper.Alpha);
        Assert.Equal(4, host.Stepper.Steps);
    }
}

/// <summary>Drawing between the last two steps.</summary>
public sealed class InterpolationTests
{
    /// <summary>
    /// Rows are previous, current, alpha and expected. Alpha is held to 0..1 and NaN counts as 1.
    /// Distance decides whether to blend at all: a move of 1.5 is halved to 0.75, while one of 6 is
    /// drawn at its end.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, Vector2> Blends => new()
    {
        { new(0, 0), new(1, 0), 0f, new(0, 0) },
        { new(0, 0), new(1, 0), 1f, new(1, 0) },
        { new(0, 0), new(1, -0.5f), 0.25f, new(0.25f, -0.125f) },
        { new(2, 2), new(2, 3), 0.5f, new(2, 2.5f) },
        { new(0, 0), new(1, 0), 1.5f, new(1, 0) },      // never past the last step
        { new(0, 0), new(1, 0), -0.5f, new(0, 0) },     // nor before the one before
        { new(0, 0), new(1, 0), float.NaN, new(1, 0) },   // no alpha: the latest
        { new(0, 0), new(0, 6), 0.5f, new(0, 6) },      // a jump (a tile wrapping, a pooled object placed anew) is not slid
        { new(0, 0), new(1.5f, 0), 0.5f, new(0.75f, 0) }, // the longest move that still is motion
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void Blend_goes_from_the_step_before_to_the_last(Vector2 previous, Vector2 current, float alpha, Vector2 expected)
    {
        var drawn = Interpolation.Blend(previous, current, alpha);
        Assert.Equal(expected.X, drawn.X, 5);
        Assert.Equal(expected.Y, drawn.Y, 5);
    }

    [Fact]
    public void A_sprite_is_drawn_between_its_last_two_step_positions_and_a_respawned_one_where_it_is()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("mover");
        var sprite = obj.AddComponent<SpriteRenderer>(r => r.Size = Vector2.One);
        obj.AddComponent<Mover>();
        host.Step(3); // at 0.1, 0.2, 0.3
        // The last two step positions are 0.2 and 0.3, so alpha 0.5 gives 0.25, and alpha 0 and 1
        // give the two ends.
        Assert.Equal(0.25f, sprite.DrawnCenter(0.5f).X, 5);
        Assert.Equal(0.2f, sprite.DrawnCenter(0f).X, 5);
        Assert.Equal(0.3f, sprite.DrawnCenter(1f).X, 5);

        // Taken back by a pool and handed out elsewhere: no slide from the old place.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(-1f, 0, 0);
        obj.SetActive(true);
        host.Step();
        // Alpha 0 would normally show the step before. Expecting -0.9, the position after this
        // step, proves that reactivation dropped the history, so neither 0.3 nor -1 is drawn.
        Assert.Equal(-0.9f, sprite.DrawnCenter(0f).X, 5);

        // Moved outside any step: drawn where it is.
        obj.Transform.Position = new Vector3(4f, 1f, 0);
        Assert.Equal(new Vector2(4f, 1f), sprite.DrawnCenter(0.5f));
    }

    [Fact]
    public void Particles_keep_where_they_were_and_stand_still_while_paused()
    {
        var host = new HeadlessHost();
        // The setup leaves one predictable particle: no emission rate, a single burst of one, no
        // start speed, and a lifetime far beyond the test. Its only motion is 6 units a second, or
        // 0.1 per step.
        var system = host.Engine.CreateObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
            p.VelocityOverLifetime.Y = 6f;
            p.SimulationSpace = SimulationSpace.World;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0, 1));
        });
        host.Step(3);
        var p = Assert.Single(system.Particles.ToArray());
        Assert.Equal(0.1f, p.Position.Y - p.PreviousPosition.Y, 4);

        host.Engine.Time.TimeScale = 0;
        host.Step();
        p = system.Particles[0];
        // A paused step must still bring the previous position up to the current one. Otherwise
        // the blend would keep replaying the last 0.1 of motion with each change of alpha.
        Assert.Equal(p.Position, p.PreviousPosition);
    }

    /// <summary>
    /// Moves a fixed 0.1 per update without using the delta, so positions follow from the step
    /// count alone.
    /// </summary>
    private sealed class Mover : Component
    {
        protected override void OnUpdate() => Transform.Position += new Vector3(0.1f, 0, 0);
    }
}

/// <summary>Angles that change a run, computed without the C runtime.</summary>
public sealed class StableMathTests
{
    /// <summary>
    /// The angles fall in all four quadrants, on both sides of zero. -100.25 lies many turns out:
    /// adding 16 turns brings it to about 0.28, so it also tests the reduction to one turn.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(-0.7)]
    [InlineData(1.2)]
    [InlineData(2.9)]
    [InlineData(-3.1)]
    [InlineData(4.5)]
    [InlineData(-100.25)]
    public void Sine_and_cosine_agree_with_the_library_in_every_quadrant(double radians)
    {
        var (sin, cos) = StableMath.SinCos(radians);
        Assert.Equal(Math.Sin(radians), sin, 12);
        Assert.Equal(Math.Cos(radians), cos, 12);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(-30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void A_turn_about_the_depth_axis_is_the_library_s_to_a_float_s_precision(float degrees)
    {
        // RotationZ takes degrees, the library call radians. A quaternion holds the half angle, so
        // 90 degrees gives Z and W of about 0.7071.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var turn = StableMath.RotationZ(degrees);
        Assert.Equal(expected.Z, turn.Z, 6);
        Assert.Equal(expected.W, turn.W, 6);
        Assert.Equal(0f, turn.X);
        Assert.Equal(0f, turn.Y);
        // An infinite angle has no sine: the result is NaN, as with Math.Sin, and not an
        // exception.
        Assert.True(double.IsNaN(StableMath.SinCos(double.PositiveInfinity).Sin));
    }
}
