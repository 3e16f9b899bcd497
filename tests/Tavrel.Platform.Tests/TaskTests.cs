/*
 * Checks how tasks, which are iterators run by a TaskHost component, start, wait and end. Run
 * carries a task to its first yield at once; later frames resume it when the yielded wait is over,
 * be it one frame (null), game time, real time or a condition. Many tests run host.Repeat(wait),
 * which raises host.steps on every pass, then advance the frames and compare the count, so
 * expected counts include that immediate first pass.
 */
using System.Collections;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class TaskTests
{
    private readonly HeadlessHost _host = new();
    private Engine Engine => _host.Engine;

    private TaskHost NewHost() => Engine.CreateObject("tasks").AddComponent<TaskHost>();

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_and_a_null_wait_is_one_frame()
    {
        var host = NewHost();
        host.Run(host.Repeat(null));
        Assert.Equal(1, host.steps);
        _host.Frames(3);
        Assert.Equal(4, host.steps);
    }

    [Fact]
    public void A_task_started_inside_a_frame_does_not_resume_in_that_frame()
    {
        var host = NewHost();
        var starter = host.SceneObject.AddComponent<StartsInUpdate>(s => s.target = host);
        _host.Tick();
        // The pass made by Run itself gives 1; a resume later in the same frame would give 2.
        Assert.Equal(1, host.steps);
        _host.Tick();
        Assert.Equal(2, host.steps);
    }

    private sealed class StartsInUpdate : Component
    {
        public TaskHost target = null!;
        /// <summary>
        /// OnUpdate runs every frame, so without this flag each Tick would start another task and
        /// spoil the count.
        /// </summary>
        private bool _done;

        protected override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            target.Run(target.Repeat(null));
        }
    }

    [Theory]
    [InlineData(1f, 2)]   // running: 1 s of game time per 60 frames
    [InlineData(0f, 1)]   // paused: game-time waits stand still
    public void Game_seconds_follow_the_time_scale(float scale, int expectedSteps)
    {
        var host = NewHost();
        host.Run(host.Repeat(new WaitSeconds(1f)));
        Engine.Time.TimeScale = scale;
        _host.Frames(60);
        Assert.Equal(expectedSteps, host.steps);
    }

    [Fact]
    public void Real_seconds_go_on_at_time_scale_zero()
    {
        var host = NewHost();
        host.Run(host.Repeat(new WaitRealSeconds(0.5f)));
        Engine.Time.TimeScale = 0;
        _host.Frames(60);
        // Passes fall at 0, 0.5 and 1.0 s of real time.
        Assert.Equal(3, host.steps);
    }

    [Fact]
    public void A_reused_wait_times_every_pass_from_its_own_start()
    {
        var host = NewHost();
        // The same object is yielded on every pass, so its timing must begin anew at each yield;
        // with a fixed end time it would count as over from the second pass on.
        var wait = new WaitSeconds(0.25f);
        host.Run(host.Repeat(wait));
        _host.Frames(60);
        Assert.Equal(5, host.steps); // at 0, 0.25, 0.5, 0.75, 1.0
    }

    [Theory]
    [InlineData(0.0166f)]
    [InlineData(0.03f)]
    [InlineData(0.07f)]
    public void A_time_keeping_wait_ticks_whole_seconds_whatever_the_frame_time(float delta)
    {
        var plain = NewHost();
        var clock = NewHost();
        plain.Run(plain.Repeat(new WaitSeconds(1f)));
        // KeepsTime takes the overshoot off the next wait. With frames of 0.07 s a plain wait of 1
        // s ends after 15 frames, at 1.05 s, and falls 0.05 s further behind on every pass.
        // Stopping at 59.5 s keeps the count well away from a tick.
        clock.Run(clock.Repeat(new WaitSeconds(1f) { KeepsTime = true }));
        _host.RunFor(59.5f, delta);

        Assert.Equal(1 + 59, clock.steps);   // the first step runs at once
        Assert.True(plain.steps < clock.steps, $"a plain wait lasts whole frames: {plain.steps} steps");
    }

    [Fact]
    public void A_time_keeping_wait_after_another_kind_of_wait_starts_afresh()
    {
        var host = NewHost();
        var tick = new WaitSeconds(0.25f) { KeepsTime = true };
        host.Run(host.Sequence(new WaitRealSeconds(0.1f), tick));
        _host.Frames(2, 0.07f);       // the real wait ends at 0.14, 0.04 past its end
        Assert.Equal(2, host.steps);
        // Had the 0.04 overshoot been carried over, it would make 0.25 with these 0.21 and end the
        // wait one frame early.
        _host.Frames(3, 0.07f);
        Assert.Equal(2, host.steps);  // 0.21 of the tick's 0.25: nothing carried from the real wait
        _host.Tick(0.07f);
        Assert.Equal(3, host.steps);
    }

    [Fact]
    public void A_task_ends_when_its_object_is_deactivated_and_does_not_come_back()
    {
        var host = NewHost();
        host.Run(host.Repeat(null));
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        _host.Frames(5);
        Assert.Equal(1, host.steps);
        Assert.Equal(0, Engine.Tasks.RunningCount);
    }

    [Fact]
    public void A_task_ends_with_its_object_destroyed_or_when_stopped()
    {
        var a = NewHost();
        var b = NewHost();
        a.Run(a.Repeat(null));
        var task = b.Run(b.Repeat(null));
        a.SceneObject.Destroy(); // takes effect at the end of the frame, after the task phase
        b.StopTask(task);
        _host.Frames(3);
        Assert.Equal(2, a.steps);
        // Stopped before any frame ran, b has only its first pass.
        Assert.Equal(1, b.steps);
        Assert.False(task!.IsRunning);
    }

    [Theory]
    [InlineData(false)]   // stopped from outside, between its steps
    [InlineData(true)]    // its own step switches its object off
    public void A_stopped_task_runs_its_finally_blocks(bool fromInside)
    {
        var host = NewHost();
        int cleaned = 0;
        host.Run(Guarded(host, fromInside, () => cleaned++));
        _host.Tick();
        if (!fromInside) host.SceneObject.SetActive(false);
        _host.Frames(2);
        Assert.Equal(1, cleaned);
        Assert.Equal(0, Engine.Tasks.RunningCount);
    }

    private static IEnumerator Guarded(TaskHost host, bool stopSelf, Action cleanUp)
    {
        try
        {
            yield return null;
            // The iterator is still running at this point, so its finally block can't run until it
            // has reached the next yield and is disposed of.
            if (stopSelf) host.SceneObject.SetActive(false);
            yield return null;
            yield return null;
        }
        finally { cleanUp(); }
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        // Run returns null and does not even make the immediate first pass.
        Assert.Null(host.Run(host.Repeat(null)));
        Assert.Equal(0, host.steps);
    }

    [Fact]
    public void Waiting_for_completion_resumes_once_done()
    {
        var host = NewHost();
        var flag = new Flag();
        host.Run(WaitFor(flag, host));
        _host.Frames(3);
        // The count is raised only after the yield, so unlike Repeat this task shows 0 until the
        // wait ends.
        Assert.Equal(0, host.steps);
        flag.Done = true;
        _host.Tick();
        Assert.Equal(1, host.steps);
    }

    private static IEnumerator WaitFor(WaitUntilDone wait, TaskHost host)
    {
        yield return wait;
        host.steps++;
    }

    private sealed class Flag : WaitUntilDone
    {
        public bool Done;
        /// <summary>
        /// Read again as frames pass, so setting Done takes effect at the next Tick.
        /// </summary>
        public override bool IsDone => Done;
    }
}
