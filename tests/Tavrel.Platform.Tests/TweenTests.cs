/*
 * Checks tweens from creation to completion, cancellation and reuse. A test starts a tween through
 * Engine.Tweens, sets it up with chained calls on the returned handle, and steps the host 60 times
 * for each real second before reading the target. Expected values follow from steps / 60 over the
 * duration, after the delay and the time scale. Comparisons without a precision are deliberate: a
 * finished tween must leave exactly its target value.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class TweenTests
{
    private readonly HeadlessHost _host = new();
    private Engine Engine => _host.Engine;

    private SceneObject Obj(string name = "target") => Engine.CreateObject(name);

    /// <summary>
    /// The tween runs from 1 to 3, so Y is 1 + 2 * progress. At half speed, 60 steps give 0.5 s of
    /// game time and Y = 2.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 3f)]   // real time plays while paused
    [InlineData(false, 0f, 1f)]  // game time stands still while paused
    [InlineData(false, 1f, 3f)]
    [InlineData(false, 0.5f, 2f)] // half speed: half way after the full real duration
    public void Clock_and_time_scale_decide_progress(bool realTime, float timeScale, float expectedY)
    {
        var obj = Obj();
        obj.Transform.LocalPosition = new Vector3(0, 1, 0);
        Engine.Time.TimeScale = timeScale;
        Engine.Tweens.MoveLocalY(obj.Transform, 3f, 1f).SetIgnoreTimeScale(realTime);

        _host.Step(60); // one second of real time

        Assert.Equal(expectedY, obj.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void Delay_runs_in_real_time_at_scale_zero_and_start_value_is_taken_after_it()
    {
        var obj = Obj();
        Engine.Time.TimeScale = 0;
        // SetIgnoreTimeScale governs the delay as well as the motion, even when it is called after
        // SetDelay. At scale 0 a delay in game time would never end.
        Engine.Tweens.Scale(obj.Transform, new Vector3(3), 1f).SetDelay(0.5f).SetIgnoreTimeScale();

        _host.Step(22); // 0.37 s: still waiting
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        obj.Transform.LocalScale = new Vector3(2); // changed during the delay: becomes the start
        _host.Step(8); // 0.5 s: the delay is over, next to no time left in the step
        Assert.Equal(2f, obj.Transform.LocalScale.X, 5);

        _host.Step(30); // half way through the linear tween from 2 to 3
        Assert.Equal(2.5f, obj.Transform.LocalScale.X, 5);

        _host.Step(30);
        Assert.Equal(new Vector3(3), obj.Transform.LocalScale);
    }

    /// <summary>
    /// The 150 paused steps must not use up the delay. Once time runs, 30 steps cover 15 of delay
    /// and 15 of motion, which is just enough to finish.
    /// </summary>
    [Fact]
    public void Game_time_delay_waits_for_time_to_run()
    {
        var obj = Obj();
        Engine.Time.TimeScale = 0;
        Engine.Tweens.ScaleX(obj.Transform, 2f, 0.25f).SetDelay(0.25f);
        _host.Step(150);
        Assert.Equal(1f, obj.Transform.LocalScale.X);

        Engine.Time.TimeScale = 1;
        _host.Step(30);
        Assert.Equal(2f, obj.Transform.LocalScale.X);
    }

    /// <summary>
    /// A loop is 30 steps. After 36 the second loop is 6/30 = 0.2 along, counted from the original
    /// start and not from the value the first loop reached. The third loop ends at step 90, and the
    /// 150 further steps show that the callback does not fire again.
    /// </summary>
    [Fact]
    public void Completion_runs_once_after_the_last_loop_and_each_loop_restarts_from_the_start()
    {
        var obj = Obj();
        int completions = 0;
        var tween = Engine.Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).SetLoops(3).OnComplete(() => completions++);

        _host.Step(36); // 0.6 s: a fifth into the second loop
        Assert.Equal(0.2f, obj.Transform.LocalPosition.Y, 5);
        Assert.Equal(0, completions);

        _host.Step(48); // 1.4 s
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);

        _host.Step(6); // 1.5 s: the third loop ends
        Assert.Equal(1, completions);
        Assert.Equal(1f, obj.Transform.LocalPosition.Y);
        Assert.False(tween.IsActive);

        _host.Step(150);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var obj = Obj();
        bool completed = false;
        Engine.Tweens.ScaleY(obj.Transform, 2f, 0.25f).SetLoops(-1).OnComplete(() => completed = true);
        // 750 steps are 12.5 s, or 50 loops of 0.25 s.
        _host.Step(750);
        Assert.False(completed);
        Assert.Equal(1, Engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// Reads the enum itself, so an ease added later is tested without changing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_lands_exactly_on_the_target(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        // Awkward numbers and a duration of no whole steps: the end value must still be the target, bit for bit.
        var obj = Obj();
        obj.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var image = obj.AddComponent<Image>(i => i.Color = new Color(0.3f, 0.1f, 0.7f, 0.9f));
        var target = new Color(0.11f, 0.93f, 0.37f, 0.41f);
        Engine.Tweens.MoveLocalY(obj.Transform, 0.7f, 0.3f).SetEase(ease);
        Engine.Tweens.Color(image, target, 0.3f).SetEase(ease);
        _host.Step(40);

        // Exact on purpose: start + (target - start) can miss the target by a rounding error, so
        // the last step has to write the target itself.
        Assert.Equal(0.7f, obj.Transform.LocalPosition.Y);
        Assert.Equal(target, image.Color);
    }

    /// <summary>
    /// The values can be worked by hand: InCubic is 0.5^3 = 0.125 and OutCubic its mirror, 1 -
    /// 0.125; InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625. InBack and OutBack leave the 0..1 range,
    /// so callers must not assume an eased value stays inside it.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]  // overshoots before settling
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Eased_tween_passes_through_the_curve()
    {
        var obj = Obj();
        Engine.Tweens.MoveLocalY(obj.Transform, 8f, 1f).SetEase(Ease.OutCubic);
        _host.Step(30);
        Assert.Equal(8f * 0.875f, obj.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The first tween lasts exactly one step, so its callback creates the second while the tweens
    /// are being advanced. The new one must wait for the next step, after which it has moved by one
    /// step length.
    /// </summary>
    [Fact]
    public void Tween_started_by_a_completion_first_moves_in_the_next_step()
    {
        var first = Obj("first");
        var second = Obj("second");
        Engine.Tweens.ScaleX(first.Transform, 2f, EngineTime.StepLength).OnComplete(() => Engine.Tweens.ScaleX(second.Transform, 2f, 1f));

        _host.Step();
        Assert.Equal(2f, first.Transform.LocalScale.X);
        Assert.Equal(1f, second.Transform.LocalScale.X); // started in this step's tween phase

        _host.Step();
        Assert.Equal(1f + EngineTime.StepLength, second.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// The 60 steps outlast the 0.5 s duration, so a tween that ignored the destruction would have
    /// completed by then. The active count shows that it was also removed.
    /// </summary>
    [Fact]
    public void Destroyed_target_ends_its_tweens_silently()
    {
        var obj = Obj();
        bool completed = false;
        var tween = Engine.Tweens.Scale(obj.Transform, new Vector3(2), 0.5f).OnComplete(() => completed = true);
        _host.Step();
        obj.Destroy();
        _host.Step(60);

        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// A handle must stop working once its tween has ended, because the instance behind it is used
    /// again. If the old handle still reached it, Cancel would end the new tween and the delay of
    /// 100 would hold it at 0.25.
    /// </summary>
    [Fact]
    public void Cancel_stops_without_completion_and_a_stale_handle_leaves_the_recycled_tween_alone()
    {
        var obj = Obj();
        bool completed = false;
        var cancelled = Engine.Tweens.MoveLocalY(obj.Transform, 1f, 1f).OnComplete(() => completed = true);
        _host.Step(15);
        cancelled.Cancel();
        _host.Step(60);
        Assert.False(completed);
        Assert.Equal(0.25f, obj.Transform.LocalPosition.Y, 5);

        // The cancelled instance is reused by the next tween; the old handle must not reach it.
        var next = Engine.Tweens.MoveLocalY(obj.Transform, 2f, 1f);
        cancelled.Cancel();
        cancelled.SetDelay(100f);
        Assert.True(next.IsActive);
        // The new tween needs 60 steps; the ten extra leave room, so only its end value is tested.
        _host.Step(70); // past its second
        Assert.Equal(2f, obj.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Cancel_all_stops_every_tween_on_one_object_only()
    {
        var a = Obj("a");
        var b = Obj("b");
        var group = a.AddComponent<CanvasGroup>();
        Engine.Tweens.ScaleX(a.Transform, 2f, 1f);
        Engine.Tweens.Alpha(group, 0f, 1f);
        Engine.Tweens.ScaleX(b.Transform, 2f, 1f);

        // Has to find tweens by object and not just by transform: the alpha tween belongs to a
        // component on the same object.
        Engine.Tweens.CancelAll(a);
        _host.Step(70); // past their second

        Assert.Equal(1f, a.Transform.LocalScale.X);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(2f, b.Transform.LocalScale.X);
        Assert.False(Engine.Tweens.IsTweening(a));
    }

    /// <summary>
    /// Each tween writes only its own axis, or the X and Y tweens would overwrite each other. The
    /// second tween on an axis takes its start value when its delay ends, so it shrinks from 1.2
    /// and not from 1.
    /// </summary>
    [Fact]
    public void Per_axis_scale_tweens_run_side_by_side()
    {
        var obj = Obj();
        Engine.Tweens.ScaleX(obj.Transform, 1.2f, 0.25f).SetEase(Ease.OutBack);
        Engine.Tweens.ScaleX(obj.Transform, 1f, 0.125f).SetEase(Ease.OutBack).SetDelay(0.25f);
        Engine.Tweens.ScaleY(obj.Transform, 1.2f, 0.25f).SetEase(Ease.OutBack).SetDelay(0.125f);
        Engine.Tweens.ScaleY(obj.Transform, 1f, 0.125f).SetEase(Ease.OutBack).SetDelay(0.375f);

        _host.Step(15); // 0.25 s: X has stretched, Y is half way
        Assert.Equal(1.2f, obj.Transform.LocalScale.X);
        // Y is 0.125 s into its 0.25 s, where OutBack has already overshot: 1 + 0.2 * 1.0877 is
        // about 1.2175.
        Assert.True(obj.Transform.LocalScale.Y > 1.1f);

        _host.Step(15);
        // X is finished at 0.375 s and Y at 0.5 s, which is step 30.
        Assert.Equal(new Vector3(1, 1, 1), obj.Transform.LocalScale);
    }

    /// <summary>
    /// The angle is added to the starting rotation: after 15 of 60 steps, 90 - 90 = 0 degrees.
    /// Sixty steps more cross the loop's end and come to the same point of the next turn, so a
    /// restart from any other rotation would show.
    /// </summary>
    [Fact]
    public void Rotation_turns_about_the_local_axis_relative_to_the_start_and_loops_seamlessly()
    {
        var obj = Obj();
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // start at +90
        Engine.Time.TimeScale = 0;
        Engine.Tweens.Rotate(obj.Transform, Vector3.UnitZ, -360f, 1f).SetLoops(-1).SetIgnoreTimeScale();

        _host.Step(15); // a quarter turn clockwise: back to 0 degrees
        // Compares a turned vector and not the quaternion, because q and -q stand for the same
        // rotation.
        var right = Vector3.Transform(Vector3.UnitX, obj.Transform.LocalRotation);
        Assert.Equal(1f, right.X, 4);
        Assert.Equal(0f, right.Y, 4);

        _host.Step(60); // one whole turn later: the same place
        right = Vector3.Transform(Vector3.UnitX, obj.Transform.LocalRotation);
        Assert.Equal(1f, right.X, 4);
        Assert.Equal(0f, right.Y, 4);
        Assert.Equal(1, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Colour_of_an_object_and_alpha_of_a_group_reach_their_targets()
    {
        var obj = Obj();
        var text = obj.AddComponent<Text>(t => t.Color = Color.White);
        var group = obj.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var red = new Color(1, 0, 0, 0.5f);
        // This overload takes the object and finds the coloured component on it, here the Text.
        Engine.Tweens.Color(obj, red, 0.5f);
        Engine.Tweens.Alpha(group, 1f, 0.5f).SetEase(Ease.InCubic);

        _host.Step(15);
        Assert.Equal(Color.Lerp(Color.White, red, 0.5f), text.Color);
        // Half way through, InCubic gives 0.5^3 = 0.125, while the linear colour tween stands at
        // its midpoint.
        Assert.Equal(0.125f, group.Alpha, 5);

        _host.Step(15);
        Assert.Equal(red, text.Color);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The refusal comes from the call itself, before any step runs.
    /// </summary>
    [Fact]
    public void Colour_tween_of_an_object_without_a_coloured_component_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Engine.Tweens.Color(Obj(), Color.Black, 1f));
    }

    /// <summary>
    /// Progress cannot be elapsed / duration here, as that would divide by zero; the tween goes
    /// straight to its target and completes once.
    /// </summary>
    [Fact]
    public void Zero_duration_tween_sets_the_target_on_its_first_step()
    {
        var obj = Obj();
        int completions = 0;
        Engine.Tweens.MoveLocalY(obj.Transform, 5f, 0f).OnComplete(() => completions++);
        _host.Step(3);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Steady_state_advance_allocates_nothing()
    {
        var spinner = Obj("spinner");
        var pulser = Obj("pulser");
        var image = pulser.AddComponent<Image>();
        Engine.Tweens.Rotate(spinner.Transform, Vector3.UnitZ, -360f, 0.5f).SetLoops(-1).SetIgnoreTimeScale();
        // A chain that restarts itself from its completion: tween instances must be reused.
        Action? restart = null;
        bool toRed = true;
        restart = () =>
        {
            toRed = !toRed;
            Engine.Tweens.Color(image, toRed ? new Color(1, 0, 0) : Color.White, 0.05f).OnComplete(restart);
            // With its delay this tween lasts 0.06 s against 0.05 s for the colour tween that
            // restarts the chain, so old and new scale tweens overlap for a moment.
            Engine.Tweens.ScaleY(pulser.Transform, toRed ? 2f : 1f, 0.05f).SetEase(Ease.OutBack).SetDelay(0.01f);
        };
        restart();

        // Warms up first, so that one-time allocations, such as the first tween instances, are
        // over before the measurement.
        _host.Step(200);
        Assert.Equal(0, Allocations.Fewest(() => _host.Step(400)));
    }
}
