/*
 * Checks the timing and colours of ColorTween, which moves an image from one colour to a second
 * and back, either on request or as a steady blink. Flasher builds an element whose two completion
 * events append to _arrivals, and the tests step the host and judge that list. Game time is
 * stopped in the timing tests, so arrivals there prove that the tween runs on real time.
 */
using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ColorTweenTests : GameStateTest
{
    private static readonly Color32 Normal = new(10, 20, 30);
    /// <summary>
    /// The alpha differs from Normal's as well, so the comparisons on arrival also cover
    /// transparency.
    /// </summary>
    private static readonly Color32 Flash = new(250, 128, 0, 200);

    private readonly MotionScene _ui = new();
    /// <summary>
    /// Completion name ("1" back at color1, "2" at color2), real time and the image's colour at
    /// that moment, in order of arrival.
    /// </summary>
    private readonly List<(string name, double time, Color color)> _arrivals = [];

    /// <summary>
    /// The image gets its normal colour before the tween is added, and the listeners read that same
    /// image when they fire.
    /// </summary>
    private ColorTween Flasher(bool blinkOnAwake)
    {
        var obj = _ui.Element("shield", new Vector2(540, 960));
        var image = obj.GetComponent<Image>()!;
        image.Color = Normal.ToColor();
        return obj.AddComponent<ColorTween>(c =>
        {
            c.color1 = Normal;
            c.color2 = Flash;
            c.BlinkOnAwake = blinkOnAwake;
            c.onColor1Complete!.AddListener(() => _arrivals.Add(("1", _ui.Engine.Time.RealTime, image.Color)));
            c.onColor2Complete!.AddListener(() => _arrivals.Add(("2", _ui.Engine.Time.RealTime, image.Color)));
        });
    }

    [Theory]
    [InlineData("Blink", 1)]
    [InlineData("Color2AndBack", 1)]
    [InlineData("shield hit", 1)]
    [InlineData("shield hit", 2)] // a request does not wait for a running sequence
    public void Each_request_is_one_there_and_back_in_real_time(string request, int requests)
    {
        const float frame = EngineTime.StepLength;
        _ui.TimeScale = 0;
        var flasher = Flasher(blinkOnAwake: false);
        var image = flasher.GetComponent<Image>()!;
        for (int i = 0; i < requests; i++)
        {
            switch (request)
            {
                case "Blink": flasher.Blink(); break;
                case "Color2AndBack": flasher.Color2AndBack(); break;
                default: GameEvents.RaiseOnShieldHit(); break;
            }
        }

        _ui.Host.StepFor(1f);

        // Two requests give 2, 2, 1, 1, because both sequences run side by side; if the second
        // waited for the first, the order would be 2, 1, 2, 1.
        var expected = Enumerable.Repeat("2", requests).Concat(Enumerable.Repeat("1", requests));
        Assert.Equal(expected, _arrivals.Select(a => a.name));
        foreach (var (name, time, color) in _arrivals)
        {
            Assert.Equal(name == "2" ? Flash.ToColor() : Normal.ToColor(), color);
            // Each leg takes 0.1 s, so colour 2 is due at 0.1 s and colour 1 at 0.2 s, with two
            // frames of slack for stepping.
            Assert.InRange(time, name == "2" ? 0.1 : 0.2, (name == "2" ? 0.1 : 0.2) + 2 * frame);
        }
        Assert.Equal(Normal.ToColor(), image.Color);
        Assert.False(_ui.Engine.Tweens.IsTweening(flasher.SceneObject));
    }

    [Fact]
    public void Blinking_element_keeps_one_sequence_at_a_0_2_s_period_while_paused_whatever_the_hits()
    {
        _ui.TimeScale = 0;
        var flasher = Flasher(blinkOnAwake: true);
        int most = 0;
        // Steps one frame at a time so that the highest tween count is sampled after each frame,
        // not just at the end.
        void Run(float seconds)
        {
            for (int i = 0; i < HeadlessHost.StepsIn(seconds); i++)
            {
                _ui.Host.Step();
                most = Math.Max(most, _ui.Engine.Tweens.ActiveCount);
            }
        }

        Run(2f);
        AssertPeriod(from: 0);

        // Hits 0.07 s apart fall at different points of the 0.2 s period, so they meet the blink
        // on its way out and on its way back.
        for (int hit = 0; hit < 3; hit++)
        {
            GameEvents.RaiseOnShieldHit();
            Run(0.07f);
        }
        // Gaps are judged only from here, after the hits; the limit of one active tween covers the
        // hits too.
        int afterHits = _arrivals.Count;
        Run(2f);

        Assert.Equal(1, most);
        AssertPeriod(from: afterHits);
        // Two seconds hold ten periods of 0.2 s; nine is accepted because the window can open just
        // after an arrival.
        Assert.InRange(_arrivals.Skip(afterHits).Count(a => a.name == "2"), 9, 10);
        Assert.True(flasher.IsAlive);
    }

    private void AssertPeriod(int from)
    {
        var toColor2 = _arrivals.Skip(from).Where(a => a.name == "2").Select(a => a.time).ToArray();
        Assert.True(toColor2.Length >= 8, $"only {toColor2.Length} arrivals");
        // A period is a whole number of frames: 12 frames make 0.2 s and 13 make 0.217 s, both
        // within the bounds.
        for (int i = 1; i < toColor2.Length; i++) Assert.InRange(toColor2[i] - toColor2[i - 1], 0.199, 0.221);
    }

    [Fact]
    public void Shield_hit_skips_an_element_with_nothing_to_colour_and_destruction_leaves_the_hub()
    {
        var flasher = Flasher(blinkOnAwake: false);
        // Has no Image, so the hit below must pass it by without an exception.
        var bare = _ui.Engine.CreateObject("bare", _ui.Root.Transform).AddComponent<ColorTween>(c => c.color2 = Flash);

        GameEvents.RaiseOnShieldHit();
        _ui.Host.StepFor(0.5f);
        Assert.Equal(["2", "1"], _arrivals.Select(a => a.name));

        flasher.SceneObject.Destroy();
        bare.SceneObject.Destroy();
        _ui.Host.Step();
        // A C# event's delegate is null once its last subscriber is gone, so this shows that both
        // elements unsubscribed when destroyed.
        Assert.Null(GameEvents.onShieldHit);
    }
}
