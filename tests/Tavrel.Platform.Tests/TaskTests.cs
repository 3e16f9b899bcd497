/*
 * Checks when engine tasks, which are iterators run by a TaskHost component, start, resume and
 * end. A task runs to its first wait inside Run, and the engine resumes it during later steps once
 * that wait is over. Most tests read the host's steps counter, which goes up once per pass, so an
 * expected value is the first pass plus the number of finished waits. The others cover the ways a
 * task can end and whether its cleanup runs.
 */
using System.Collections;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class TaskTests
{
    private readonly HeadlessHost _host = new();
    private Engine Engine => _host.Engine;

    /// <summary>
    /// Gives every host its own object, so deactivating or destroying one leaves the tasks of
    /// another running.
    /// </summary>
    private TaskHost NewHost() => Engine.CreateObject("tasks").AddComponent<TaskHost>();

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_and_a_null_wait_is_one_step()
    {
        var host = NewHost();
        host.Run(host.Repeat(null));
        Assert.Equal(1, host.steps);
        _host.Step(3);
        Assert.Equal(4, host.steps);
    }

    /// <summary>
    /// The update runs before the task phase of the same step. The first pass happens inside Run,
    /// and a resume in that same step would make the count 2 at once.
    /// </summary>
    [Fact]
    public void A_task_started_inside_a_step_does_not_resume_in_that_step()
    {
        var host = NewHost();
        var starter = host.SceneObject.AddComponent<StartsInUpdate>(s => s.target = host);
        _host.Step();
        Assert.Equal(1, host.steps);
        _host.Step();
        Assert.Equal(2, host.steps);
    }

    private sealed class StartsInUpdate : Component
    {
        public TaskHost target = null!;
        /// <summary>
        /// Limits the component to one start; without it each update would add another task and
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
    [InlineData(1f, 2)]   // running: 1 s of game time per 60 steps
    [InlineData(0f, 1)]   // paused: game-time waits stand still
    public void Game_seconds_follow_the_time_scale(float scale, int expectedSteps)
    {
        var host = NewHost();
        host.Run(host.Repeat(new WaitSeconds(1f)));
        Engine.Time.TimeScale = scale;
        _host.Step(60);
        Assert.Equal(expectedSteps, host.steps);
    }

    /// <summary>
    /// Sixty steps are one real second, which holds two waits of 0.5 s: 1 + 2 = 3 passes.
    /// </summary>
    [Fact]
    public void Real_seconds_go_on_at_time_scale_zero()
    {
        var host = NewHost();
        host.Run(host.Repeat(new WaitRealSeconds(0.5f)));
        Engine.Time.TimeScale = 0;
        _host.Step(60);
        Assert.Equal(3, host.steps);
    }

    /// <summary>
    /// The same wait object is yielded on every pass, so its timing must begin again each time. If
    /// the first end time stuck, later passes would resume at every step.
    /// </summary>
    [Fact]
    public void A_reused_wait_times_every_pass_from_its_own_start()
    {
        var host = NewHost();
        var wait = new WaitSeconds(0.25f);
        host.Run(host.Repeat(wait));
        _host.Step(60);
        Assert.Equal(5, host.steps); // at 0, 0.25, 0.5, 0.75, 1.0
    }

    /// <summary>
    /// At scale 0.996 a step is 0.0166 s, so a plain one-second wait needs 61 steps, or 1.0126 s,
    /// and the excess adds up. A time-keeping wait takes the excess off the next pass.
    /// </summary>
    [Theory]
    [InlineData(0.996f)] // game steps of 0.0166 s
    [InlineData(1.8f)]   // 0.03 s
    [InlineData(4.2f)]   // 0.07 s
    public void A_time_keeping_wait_ticks_whole_seconds_whatever_the_game_delta(float timeScale)
    {
        var plain = NewHost();
        var clock = NewHost();
        plain.Run(plain.Repeat(new WaitSeconds(1f)));
        clock.Run(clock.Repeat(new WaitSeconds(1f) { KeepsTime = true }));
        // Stopping at 59.5 s, midway between two ticks, keeps the rounding of the step count from
        // adding or losing one.
        _host.Step((int)Math.Round(59.5f / (EngineTime.StepLength * timeScale)), timeScale);

        Assert.Equal(1 + 59, clock.steps);   // the first step runs at once
        Assert.True(plain.steps < clock.steps, $"a plain wait lasts whole steps: {plain.steps} steps");
    }

    /// <summary>
    /// Time is carried over only between passes of the same wait. Had the 0.0117 s been carried
    /// from the real wait, four steps would reach 0.2517 and the tick would end one step early.
    /// </summary>
    [Fact]
    public void A_time_keeping_wait_after_another_kind_of_wait_starts_afresh()
    {
        var host = NewHost();
        var tick = new WaitSeconds(0.25f) { KeepsTime = true };
        host.Run(host.Sequence(new WaitRealSeconds(0.005f), tick));
        const float scale = 3.6f;     // game steps of 0.06 s
        _host.Step(1, scale);         // the real wait ends at 1/60, 0.0117 past its end
        Assert.Equal(2, host.steps);
        _host.Step(4, scale);
        Assert.Equal(2, host.steps);  // 0.24 of the tick's 0.25: nothing carried from the real wait
        _host.Step(1, scale);
        Assert.Equal(3, host.steps);
    }

    /// <summary>
    /// Deactivation ends the task for good, so the count stays at the first pass although the
    /// object is active again for all five steps.
    /// </summary>
    [Fact]
    public void A_task_ends_when_its_object_is_deactivated_and_does_not_come_back()
    {
        var host = NewHost();
        host.Run(host.Repeat(null));
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        _host.Step(5);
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
        // The destroyed host therefore gets one more pass and ends at 2, while StopTask works at
        // once and leaves the other at 1.
        a.SceneObject.Destroy(); // takes effect at the end of the frame, after the task phase
        b.StopTask(task);
        _host.Step(3);
        Assert.Equal(2, a.steps);
        Assert.Equal(1, b.steps);
        Assert.False(task!.IsRunning);
    }

    /// <summary>
    /// Cleanup must run exactly once on both paths. From outside the iterator is suspended at a
    /// yield when it is stopped; from inside it is still executing and first has to reach its next
    /// yield.
    /// </summary>
    [Theory]
    [InlineData(false)]   // stopped from outside, between its steps
    [InlineData(true)]    // its own step switches its object off
    public void A_stopped_task_runs_its_finally_blocks(bool fromInside)
    {
        var host = NewHost();
        int cleaned = 0;
        host.Run(Guarded(host, fromInside, () => cleaned++));
        _host.Step();
        if (!fromInside) host.SceneObject.SetActive(false);
        _host.Step(2);
        Assert.Equal(1, cleaned);
        Assert.Equal(0, Engine.Tasks.RunningCount);
    }

    private static IEnumerator Guarded(TaskHost host, bool stopSelf, Action cleanUp)
    {
        try
        {
            yield return null;
            if (stopSelf) host.SceneObject.SetActive(false);
            yield return null;
            yield return null;
        }
        finally { cleanUp(); }
    }

    /// <summary>
    /// Run returns null and does not even run the part before the first wait, hence a count of 0.
    /// </summary>
    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        Assert.Null(host.Run(host.Repeat(null)));
        Assert.Equal(0, host.steps);
    }

    [Fact]
    public void Waiting_for_completion_resumes_once_done()
    {
        var host = NewHost();
        var flag = new Flag();
        host.Run(WaitFor(flag, host));
        _host.Step(3);
        Assert.Equal(0, host.steps);
        flag.Done = true;
        _host.Step();
        Assert.Equal(1, host.steps);
    }

    /// <summary>
    /// Counts after the wait, unlike the repeating task, so 0 means still waiting and 1 means
    /// resumed.
    /// </summary>
    private static IEnumerator WaitFor(WaitUntilDone wait, TaskHost host)
    {
        yield return wait;
        host.steps++;
    }

    private sealed class Flag : WaitUntilDone
    {
        public bool Done;
        public override bool IsDone => Done;
    }
}
