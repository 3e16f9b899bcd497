/*
 * Exercises the small UI components Blink, Wiggle, PressDown and Link in a headless scene that the
 * tests step by hand. Components are configured in the AddComponent callback; a test then steps
 * the host, moves the pointer or calls a handler directly, and reads alpha, scale, position or the
 * opened links. Time scale matters to two of them: Blink has to keep running at scale 0, while
 * Wiggle has to stand still there.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class SmallEffectsTests : GameStateTest
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so time scale, pointer and opened
    /// links do not carry over.
    /// </summary>
    private readonly MotionScene _ui = new();

    /// <summary>
    /// Compares Blink with a small model of it over two cycles, 82 waits. Starting at 0.5, alpha
    /// reaches 0 after 10 steps and stays clamped for the other 10, then climbs to 1, so from the
    /// hold onwards both cases expect the same values.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // steps are relative to the group's alpha, clamped at 0 and 1
    public void Blink_cycle_is_41_waits_of_0_05_s_in_real_time(float startAlpha)
    {
        const int wait = 3; // steps of 0.05 s
        // Scaled time stands still, so alpha can move only if Blink waits in real time.
        _ui.TimeScale = 0;
        var obj = _ui.Element("waiting text", Centre);
        var group = obj.AddComponent<CanvasGroup>(g => g.Alpha = startAlpha);
        obj.AddComponent<Velmora.Blink>(b => b.canvas = group);

        // One step per wait: 20 down, one held, 20 up, then again at once.
        var expected = new List<float>();
        float alpha = startAlpha;
        for (int cycle = 0; cycle < 2; cycle++)
        {
            for (int i = 0; i < 20; i++) expected.Add(alpha = Math.Max(0f, alpha - 0.05f));
            expected.Add(alpha);
            for (int i = 0; i < 20; i++) expected.Add(alpha = Math.Min(1f, alpha + 0.05f));
        }

        var seen = new List<float>();
        for (int i = 0; i < expected.Count; i++)
        {
            _ui.Host.Step(wait);
            seen.Add(group.Alpha);
        }

        // Repeated float steps of 0.05 drift a little, hence a tolerance per element that is far
        // below one step.
        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-4f);
        // Indexes 0 to 19 go down, 20 is the hold, 21 to 40 go up and 41 opens the second cycle.
        Assert.Equal(0f, seen[19], 4);   // down after 20 steps, about 1 s
        Assert.Equal(0f, seen[20], 4);   // held for one wait
        Assert.Equal(1f, seen[40], 4);   // back up about 1 s later
        Assert.Equal(0.95f, seen[41], 4); // and straight into the next cycle
    }

    [Fact]
    public void Blink_hidden_mid_pulse_pulses_again_from_its_first_alpha_when_shown()
    {
        var obj = _ui.Element("waiting text", Centre);
        var group = obj.AddComponent<CanvasGroup>(g => g.Alpha = 1f);
        obj.AddComponent<Velmora.Blink>(b => b.canvas = group);
        // 57 steps are 19 waits, which takes alpha from 1 to about 0.05.
        _ui.Host.Step(57);
        Assert.InRange(group.Alpha, 0f, 0.11f);   // nearly out when the cover is hidden

        obj.SetActive(false);
        _ui.Host.Step(30);
        obj.SetActive(true);
        // Read before the host steps again, so activation itself must restore the alpha and take
        // the first step. Resuming from 0.05 would fail here.
        Assert.Equal(0.95f, group.Alpha, 4);      // back at 1, and the pulse's first step taken
        // 30 steps are 10 waits: 0.95 - 10 x 0.05 = 0.45.
        _ui.Host.Step(30);
        Assert.Equal(0.45f, group.Alpha, 3);      // pulsing down again
    }

    [Fact]
    public void Wiggle_stands_still_while_paused_then_stretches_sideways_then_upwards_and_settles_at_1()
    {
        var obj = _ui.Element("button", Centre);
        obj.AddComponent<Wiggle>();
        _ui.TimeScale = 0;

        _ui.Point(Centre, held: false); // the pointer enters
        // The tween already exists while paused, so the unchanged scale below comes from stopped
        // time and not from a missed pointer.
        Assert.True(_ui.Engine.Tweens.IsTweening(obj));
        _ui.Host.StepFor(1f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        _ui.TimeScale = 1;
        float maxX = 1, maxY = 1;
        var samples = new List<Vector3>();
        // Sample i is taken at (i + 1) x 0.05 s, so samples[2] is at 0.15 s, after the upward
        // stretch has begun, and the last is at 0.5 s.
        for (int i = 0; i < 10; i++)
        {
            _ui.Host.Step(3); // 0.05 s
            samples.Add(obj.Transform.LocalScale);
            maxX = Math.Max(maxX, obj.Transform.LocalScale.X);
            maxY = Math.Max(maxY, obj.Transform.LocalScale.Y);
        }

        Assert.True(samples[0].X > 1f);
        Assert.Equal(1f, samples[0].Y); // the upward stretch starts 0.1 s later
        Assert.True(samples[2].Y > 1f);
        Assert.True(maxX >= 1.2f - 1e-4f && maxY >= 1.2f - 1e-4f, $"peaks {maxX}, {maxY}");
        Assert.Equal(Vector3.One, samples[^1]);
        Assert.False(_ui.Engine.Tweens.IsTweening(obj));
    }

    /// <summary>
    /// Calls the handlers directly so that presses can follow each other without a release. Three
    /// downs with offset (0, -10, 0) sink the button by 30, and one up has to undo them all, so a
    /// later press must not overwrite originalPos.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)] // a second press without a release moves it again
    [InlineData(3)]
    public void Press_moves_by_the_offset_per_pointer_down_and_release_returns_to_the_first_position(int downs)
    {
        var obj = _ui.Element("button", Centre);
        var press = obj.AddComponent<PressDown>(p =>
        {
            p.targetTransform = obj.Transform;
            p.offset = new Vector3(0, -10, 0);
        });
        _ui.Host.Step();
        var start = obj.Transform.LocalPosition;

        var data = new PointerEventData();
        for (int i = 0; i < downs; i++) press.OnPointerDown(data);
        Assert.Equal(start + downs * press.offset, obj.Transform.LocalPosition);
        press.OnPointerUp(data);
        Assert.Equal(start, obj.Transform.LocalPosition);
        Assert.Equal(start, press.originalPos);
    }

    [Fact]
    public void Press_through_the_pointer_sinks_while_held_and_comes_back_on_release()
    {
        var obj = _ui.Element("button", Centre);
        obj.AddComponent<PressDown>(p =>
        {
            p.targetTransform = obj.Transform;
            p.offset = new Vector3(0, -10, 0);
        });
        _ui.Host.Step();

        _ui.Point(Centre, held: true);
        Assert.Equal(new Vector3(540, 950, 0), obj.Transform.LocalPosition);
        _ui.Point(Centre, held: true);
        Assert.Equal(new Vector3(540, 950, 0), obj.Transform.LocalPosition); // held is not another press
        _ui.Point(new Vector2(10, 10), held: false); // released off the button: still its release
        Assert.Equal(new Vector3(540, 960, 0), obj.Transform.LocalPosition);
    }

    /// <summary>
    /// A refused link must also leave exactly one log entry, so a silent refusal fails. The bare
    /// host name is refused because it has no scheme and is no absolute link.
    /// </summary>
    [Theory]
    [InlineData("https://velmora.example/tavrel", true)]
    [InlineData("http://velmora.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:help@velmora.example", false)]
    [InlineData("ftp://velmora.example/", false)]
    [InlineData("velmora.example", false)]
    [InlineData("", false)]
    public void Link_hands_only_http_and_https_links_to_the_opener(string link, bool opened)
    {
        var component = _ui.Engine.CreateObject("link").AddComponent<Link>();

        component.OnClick_Open(link);

        if (opened) Assert.Equal([new Uri(link)], _ui.Opened);
        else
        {
            Assert.Empty(_ui.Opened);
            Assert.Equal(1, LogCount("Refused to open a link"));
        }
    }
}
