/*
 * Pins the order in which the engine calls component hooks and moves its clocks. Probe components
 * write "label.hook" entries to a journal, and most tests compare the whole list, so an extra or
 * misplaced call fails as well as a missing one. Objects built with Author stay quiet until Commit
 * brings them up, while components added to an object from CreateObject come up at once.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's objects or
    /// clock.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private Engine Engine => _host.Engine;

    [Fact]
    public void Hooks_run_in_step_order()
    {
        var journal = new List<string>();
        var obj = Engine.Author("a");
        obj.AddComponent<Probe>(p => { p.journal = journal; p.label = "a"; });
        obj.AddComponent<Probe>(p => { p.journal = journal; p.label = "b"; });
        Engine.Commit(obj);

        // Coming up goes component by component: a is created and enabled before b is created. The
        // step below goes hook by hook across both instead.
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable"], journal);

        journal.Clear();
        _host.Step();
        Assert.Equal(["a.start", "b.start", "a.physics", "b.physics", "a.update", "b.update", "a.late", "b.late"], journal);

        journal.Clear();
        // SetActive calls its hooks right away, outside a step, whereas Destroy adds nothing to
        // the journal until the next step.
        obj.SetActive(false);
        obj.SetActive(true);
        obj.Destroy();
        Assert.Equal(["a.disable", "b.disable", "a.enable", "b.enable"], journal);
        _host.Step(1, timeScale: 0); // no physics step at scale 0
        // Destruction waits for the end of the step: the object still updates once.
        Assert.Equal(["a.disable", "b.disable", "a.enable", "b.enable", "a.update", "b.update", "a.late", "b.late",
            "a.disable", "b.disable", "a.destroy", "b.destroy"], journal);
    }

    [Fact]
    public void Tasks_resume_after_the_every_step_hooks_and_tweens_advance_before_the_after_step_hooks()
    {
        var journal = new List<string>();
        var obj = Engine.CreateObject("a");
        obj.AddComponent<Probe>(p => { p.journal = journal; p.label = "a"; });
        var tasks = obj.AddComponent<TaskHost>();
        _host.Step();

        journal.Clear();
        // Run carries the task to its first yield at once, so "task.first" is written before the
        // second Clear and is missing from the expected list.
        tasks.Run(Journalled(journal));
        // 0.01 s is shorter than a step of 1/60 s, so the tween finishes within one. The logged 5
        // shows that the end value is in place before OnComplete is called.
        Engine.Tweens.MoveLocalY(obj.Transform, 5f, 0.01f).OnComplete(() => journal.Add($"tween.done@{obj.Transform.LocalPosition.Y}"));
        journal.Clear();
        _host.Step();
        Assert.Equal(["a.physics", "a.update", "task", "tween.done@5", "a.late"], journal);
    }

    private static System.Collections.IEnumerator Journalled(List<string> journal)
    {
        journal.Add("task.first");
        yield return null;
        journal.Add("task");
    }

    [Fact]
    public void Parents_come_up_before_children_and_an_inactive_child_waits()
    {
        var journal = new List<string>();
        var parent = Engine.Author("parent");
        parent.AddComponent<Probe>(p => { p.journal = journal; p.label = "parent"; });
        var child = Engine.Author("child", parent.Transform);
        child.AddComponent<Probe>(p => { p.journal = journal; p.label = "child"; });
        var sleeper = Engine.Author("sleeper", parent.Transform);
        sleeper.AddComponent<Probe>(p => { p.journal = journal; p.label = "sleeper"; });
        // Switched off before Commit, so its create hook is put off as well, not just its enable;
        // both run inside the later SetActive(true).
        sleeper.SetActive(false);

        Engine.Commit(parent);
        Assert.Equal(["parent.create", "parent.enable", "child.create", "child.enable"], journal);

        journal.Clear();
        sleeper.SetActive(true);
        Assert.Equal(["sleeper.create", "sleeper.enable"], journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_step_before_its_first_update()
    {
        var journal = new List<string>();
        var obj = Engine.CreateObject("a");
        _host.Step();
        obj.AddComponent<Probe>(p => { p.journal = journal; p.label = "late"; });
        Assert.Equal(["late.create", "late.enable"], journal);
        // At scale 0 no physics entry appears, but start still comes before the first update.
        _host.Step(1, timeScale: 0);
        Assert.Equal(["late.create", "late.enable", "late.start", "late.update", "late.late"], journal);
    }

    [Fact]
    public void A_duplicate_that_switches_itself_off_on_creation_gets_no_enable_and_stays_off()
    {
        var journal = new List<string>();
        Probe? first = null;
        Action<Probe> singleton = p =>
        {
            // The property pattern is false for null, so the first probe registers itself. The
            // second switches its object off from inside its own create hook, so the engine has to
            // look at the active state again before enabling.
            if (first is { IsAlive: true } && first != p) { p.SceneObject.SetActive(false); return; }
            first = p;
        };
        var a = Engine.Author("a");
        a.AddComponent<Probe>(p => { p.journal = journal; p.label = "a"; p.onCreate = singleton; });
        var b = Engine.Author("b");
        b.AddComponent<Probe>(p => { p.journal = journal; p.label = "b"; p.onCreate = singleton; });
        Engine.Commit(a);
        Engine.Commit(b);
        _host.Step(2);

        Assert.False(b.ActiveSelf);
        Assert.DoesNotContain("b.enable", journal);
        Assert.DoesNotContain("b.update", journal);
        Assert.Contains("a.update", journal);
    }

    [Fact]
    public void Destroying_an_object_never_created_runs_no_destroy_hook()
    {
        var journal = new List<string>();
        var obj = Engine.Author("never");
        obj.AddComponent<Probe>(p => { p.journal = journal; });
        // Inactive at Commit, so the probe was never created and destruction has no create to
        // answer. The object itself still counts as destroyed after the step.
        obj.SetActive(false);
        Engine.Commit(obj);
        obj.Destroy();
        _host.Step();
        Assert.Empty(journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_step_goes_on()
    {
        var journal = new List<string>();
        var obj = Engine.Author("a");
        // Added ahead of the probe so that its exception comes first in the update order; the
        // probe's update then proves that the remaining components still run.
        obj.AddComponent<Thrower>();
        obj.AddComponent<Probe>(p => { p.journal = journal; });
        Engine.Commit(obj);
        _host.Step();
        Assert.Contains("p.update", journal);
        Assert.True(DebugLog.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_stall_counts_as_the_longest_frame_and_game_delta_follows_the_scale()
    {
        Engine.Time.TimeScale = 0.5f;
        // The 10 s frame is cut to MaxRealDelta before it is split into steps, so both clocks move
        // by that much at most, game time by half of it at scale 0.5.
        Assert.Equal(FixedStepper.MaxStepsPerFrame, _host.Display(10f));
        Assert.Equal(EngineTime.MaxRealDelta, Engine.Time.RealTime, 5);
        Assert.Equal(EngineTime.MaxRealDelta * 0.5f, Engine.Time.GameTime, 5);
        // The deltas describe a single step, not the displayed frame, and only StepDeltaTime
        // follows the scale.
        Assert.Equal(EngineTime.StepLength, Engine.Time.RealDeltaTime);
        Assert.Equal(EngineTime.StepLength * 0.5f, Engine.Time.StepDeltaTime);
        Engine.Time.TimeScale = 0;
        _host.Step();
        Assert.Equal(0, Engine.Time.StepDeltaTime);
        Assert.Equal(EngineTime.StepLength, Engine.Time.RealDeltaTime);
        // Unchanged from before the pause: the step at scale 0 added nothing to game time.
        Assert.Equal(EngineTime.MaxRealDelta * 0.5f, Engine.Time.GameTime, 5);
    }
}
