/*
 * Checks the scale tweens of UIScale, and of the ScalerParent that drives several at once, by
 * stepping a headless interface scene and reading the local scale at chosen moments. Elements and
 * groups write their events to one shared log, so its entries show what was raised and in which
 * order. A step is 1/60 s and the easing is linear, so an expected scale is start + (end - start)
 * × elapsed / duration. Waits of 30 steps (0.5 s) outlast the default pops of 0.25 s.
 */
using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class PopScalingTests : GameStateTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scene and the log start
    /// fresh every time.
    /// </summary>
    private readonly MotionScene _ui = new();
    private readonly EventLog _log = new();

    /// <summary>
    /// Builds one element with separate scales for its start, popped-in and popped-out states. The
    /// defaults go from 0 to 1 on the way in and down to 0.5 on the way out, so a finished pop-out
    /// can be told from an element that never popped in.
    /// </summary>
    private UIScale Element(string name, bool popInOnEnable, float delay = 0f, float inTime = 0.25f, float outTime = 0.25f,
        float start = 0f, float outScale = 0.5f) =>
        _ui.Element(name, new Vector2(540, 960)).AddComponent<UIScale>(s =>
        {
            s.startScale = new Vector3(start);
            s.popInScale = Vector3.One;
            s.popOutScale = new Vector3(outScale);
            s.popInTime = inTime;
            s.popInDelay = delay;
            s.popOutTime = outTime;
            s.easeEnter = Ease.Linear;
            s.easeExit = Ease.Linear;
            s.PopInOnEnable = popInOnEnable;
            s.onScaleUp = _log.List("up");
            s.onScaleDown = _log.List("down");
        });

    [Fact]
    public void Pop_in_of_the_elements_own_enable_raises_nothing_while_requested_pops_raise_their_event()
    {
        var element = Element("panel", popInOnEnable: true);
        // No step has run yet, so the start scale must be applied on creation and not by the first
        // frame of the tween.
        Assert.Equal(Vector3.Zero, element.Transform.LocalScale);

        _ui.Host.Step(30);
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
        Assert.Empty(_log.Raised);

        element.PopIn();
        _ui.Host.Step(30);
        element.PopOut();
        _ui.Host.Step(30);
        Assert.Equal(["up", "down"], _log.Raised);
        Assert.Equal(new Vector3(0.5f), element.Transform.LocalScale);

        // Switched off, the element listens to nothing; switched on again, its own pop-in stays
        // silent and the handlers are back exactly once.
        element.SceneObject.SetActive(false);
        // A request made while the element is inactive is dropped: neither this wait nor the
        // enable after it adds an "up" to the log.
        element.PopIn();
        _ui.Host.Step(30);
        element.SceneObject.SetActive(true);
        _ui.Host.Step(30);
        Assert.Equal(["up", "down"], _log.Raised);

        // One request adds exactly one "up". Handlers registered a second time by the enable would
        // have added two.
        element.PopIn();
        _ui.Host.Step(30);
        Assert.Equal(["up", "down", "up"], _log.Raised);
    }

    [Fact]
    public void Pops_play_in_real_time_while_paused_and_only_the_pop_in_waits_its_delay()
    {
        // With game time at a standstill, only a tween that runs on real time can move the scale.
        _ui.TimeScale = 0;
        var element = Element("panel", popInOnEnable: true, delay: 0.25f, inTime: 0.5f, outTime: 0.5f, outScale: 0f);

        // 14 steps are 0.233 s, one step short of the 0.25 s delay. After 30 steps the tween has
        // run 0.25 s of its 0.5 s and stands at 0.5, and after 45 it is done.
        _ui.Host.Step(14); // the delay
        Assert.Equal(Vector3.Zero, element.Transform.LocalScale);
        _ui.Host.Step(16);
        Assert.Equal(0.5f, element.Transform.LocalScale.X, 4);
        _ui.Host.Step(15);
        Assert.Equal(Vector3.One, element.Transform.LocalScale);

        // The pop-out has no delay: 15 steps are already half of its 0.5 s. Had it waited like the
        // pop-in, the scale would still be 1 here.
        element.PopOut();
        _ui.Host.Step(15);
        Assert.Equal(0.5f, element.Transform.LocalScale.X, 4);
        _ui.Host.Step(15);
        Assert.Equal(Vector3.Zero, element.Transform.LocalScale);
        Assert.Equal(["down"], _log.Raised);
    }

    [Fact]
    public void Element_switched_off_by_its_pop_out_pops_back_in_from_the_pop_out_scale()
    {
        var element = Element("panel", popInOnEnable: true, start: 0f, outScale: 0.5f);
        // The element's own event switches it off, so the scale it keeps while inactive is the one
        // its pop-out ended on.
        element.onScaleDown!.AddListener(() => element.SceneObject.SetActive(false));
        _ui.Host.Step(30);

        element.PopOut();
        _ui.Host.Step(30);
        Assert.False(element.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), element.Transform.LocalScale);

        element.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(0.5f), element.Transform.LocalScale); // creation is not run again
        _ui.Host.Step(6); // 0.1 s of 0.25
        Assert.Equal(0.7f, element.Transform.LocalScale.X, 4); // 0.4 of the way from 0.5, not from 0
    }

    [Theory]
    [InlineData(0, new[] { "out 0" })]
    [InlineData(1, new[] { "out 1" })]
    [InlineData(2, new string[0])] // an empty entry raises nothing
    public void PopAllOut_shrinks_every_element_at_once_and_raises_the_chosen_list_0_3_s_later(int popId, string[] expected)
    {
        _ui.TimeScale = 0;
        // The pop-out lasts 1 s, far longer than the 0.3 s before the group's event, so the two
        // moments can't be confused.
        var elements = Enumerable.Range(0, 3)
            .Select(i => Element($"line {i}", popInOnEnable: false, start: 1f, outTime: 1f, outScale: 0f))
            .ToArray();
        var group = _ui.Engine.CreateObject("group", _ui.Root.Transform).AddComponent<ScalerParent>(p =>
        {
            p.tweenedElements = elements;
            p.whenTweenedOut = [_log.List("out 0"), _log.List("out 1"), null];
        });
        _ui.Host.Step(90); // the group's own pop-in, from 1 to 1
        // Drops what the group's pop-in logged, so that only the pop-out is judged.
        _log.Raised.Clear();

        group.PopAllOut(popId);
        _ui.Host.Step(3);
        // 3 steps are 0.05 s of 1 s, hence 1 - 0.05 = 0.95. The same value on all three shows that
        // they start together and not one after another.
        Assert.All(elements, e => Assert.Equal(0.95f, e.Transform.LocalScale.X, 4));

        _ui.Host.Step(12); // 0.25 s
        Assert.DoesNotContain(_log.Raised, r => r.StartsWith("out", StringComparison.Ordinal));
        _ui.Host.Step(3); // 0.3 s: long before the elements are down
        // The elements may log their own "down" in the same list, so only entries starting with
        // "out" are compared. At 0.3 s the scales are near 0.7, which the next check confirms with
        // room to spare.
        Assert.Equal(expected, _log.Raised.Where(r => r.StartsWith("out", StringComparison.Ordinal)));
        Assert.All(elements, e => Assert.True(e.Transform.LocalScale.X > 0.6f));

        // By now 1.8 s have passed since the request. The elements have reached zero and the list
        // has not been raised a second time.
        _ui.Host.Step(90);
        Assert.Equal(expected, _log.Raised.Where(r => r.StartsWith("out", StringComparison.Ordinal)));
        Assert.All(elements, e => Assert.Equal(Vector3.Zero, e.Transform.LocalScale));
    }

    [Fact]
    public void Group_pops_every_element_in_together_when_enabled_and_each_request_raises_its_own_list()
    {
        var elements = Enumerable.Range(0, 3).Select(i => Element($"line {i}", popInOnEnable: false)).ToArray();
        var holder = _ui.Engine.Author("group", _ui.Root.Transform);
        // Made inactive before the commit, so the group isn't enabled yet and the elements stay at
        // zero through the next 30 steps. The later SetActive is then what starts the pop-in.
        holder.SetActive(false);
        var group = holder.AddComponent<ScalerParent>(p =>
        {
            p.tweenedElements = elements;
            p.whenTweenedOut = [_log.List("out 0"), _log.List("out 1")];
        });
        _ui.Engine.Commit(holder);
        _ui.Host.Step(30);
        Assert.All(elements, e => Assert.Equal(Vector3.Zero, e.Transform.LocalScale));

        holder.SetActive(true);
        _ui.Host.Step(6); // 0.1 s of 0.25
        Assert.All(elements, e => Assert.Equal(0.4f, e.Transform.LocalScale.X, 4));

        // Two requests with no step between them: the second must not cancel the first, and the
        // lists are raised in the order asked for, not by index.
        group.PopAllOut(1);
        group.PopAllOut(0);
        _ui.Host.Step(30);
        Assert.Equal(["out 1", "out 0"], _log.Raised.Where(r => r.StartsWith("out", StringComparison.Ordinal)));
    }
}
