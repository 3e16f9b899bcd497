using System.Collections;

namespace Tavrel.Platform;

/// <summary>A running timed task; hand it to <see cref="Component.StopTask"/> to end it early.</summary>
public sealed class TimedTask
{
    internal TimedTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal WaitKind Kind;
    internal double Remaining;
    internal WaitUntilDone? Until;
    internal long WaitSetInStep;
    internal bool Stepping;

    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitKind { Step, GameSeconds, RealSeconds, UntilDone }

/// <summary>
/// Runs the timed tasks of components: C# iterators that yield waits. A task resumes in the
/// step's task phase once its wait is over; a wait begun in the current step never ends in it,
/// so a task started inside a hook first resumes in a later step.
/// </summary>
public sealed class TaskScheduler
{
    // Float sums of step times fall a hair short of round numbers (60 x 1/60 < 1).
    private const double Tolerance = 1e-6;

    private readonly Engine _engine;
    private readonly List<TimedTask> _tasks = [];

    internal TaskScheduler(Engine engine) => _engine = engine;

    public int RunningCount => _tasks.Count;

    /// <summary>Whether some task could resume in a frame at time scale 0: any wait but one on game time not yet over.</summary>
    internal bool HasWorkAtZeroScale
    {
        get
        {
            foreach (var task in _tasks)
            {
                if (task.IsRunning && (task.Kind != WaitKind.GameSeconds || task.Remaining <= Tolerance)) return true;
            }
            return false;
        }
    }

    internal TimedTask? Start(Component owner, IEnumerator routine)
    {
        if (!owner.SceneObject.ActiveInHierarchy || !owner.IsAlive)
        {
            DebugLog.Warning($"{owner}: a timed task cannot start while its object is inactive.");
            return null;
        }
        var task = new TimedTask(owner, routine);
        owner.TaskCount++;
        _tasks.Add(task);
        Step(task);
        return task;
    }

    internal void Stop(TimedTask? task)
    {
        if (task is null || !task.IsRunning) return;
        End(task);
    }

    internal void StopAll(Component owner)
    {
        foreach (var task in _tasks)
        {
            if (task.IsRunning && task.Owner == owner) End(task);
        }
    }

    internal void Resume()
    {
        var time = _engine.Time;
        long step = time.StepCount;
        int count = _tasks.Count; // tasks started while resuming wait for the next step
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsRunning || task.WaitSetInStep == step) continue;
            bool ready;
            switch (task.Kind)
            {
                case WaitKind.GameSeconds:
                    task.Remaining -= time.StepDeltaTime;
                    ready = task.Remaining <= Tolerance;
                    break;
                case WaitKind.RealSeconds:
                    task.Remaining -= time.RealDeltaTime;
                    ready = task.Remaining <= Tolerance;
                    break;
                case WaitKind.UntilDone:
                    ready = task.Until!.IsDone;
                    break;
                default:
                    ready = true;
                    break;
            }
            if (ready) Step(task);
        }
        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void Step(TimedTask task)
    {
        bool more;
        task.Stepping = true;
        try { more = task.Routine.MoveNext(); }
        catch (Exception ex)
        {
            DebugLog.Error($"{task.Owner}: timed task failed: {ex}");
            more = false;
        }
        finally { task.Stepping = false; }
        if (!task.IsRunning)
        {
            // Stopped from inside its own step, when it could not be disposed: its finally blocks
            // (a busy flag cleared, a cover hidden) run now.
            (task.Routine as IDisposable)?.Dispose();
            return;
        }
        if (!more) { End(task); return; }

        // What the step that ended a game-time wait ran past its end (the first step has none).
        double overshoot = task.Kind == WaitKind.GameSeconds ? Math.Max(0, -task.Remaining) : 0;
        task.WaitSetInStep = _engine.Time.StepCount;
        task.Until = null;
        switch (task.Routine.Current)
        {
            case WaitSeconds w:
                task.Kind = WaitKind.GameSeconds;
                task.Remaining = w.KeepsTime ? w.Seconds - overshoot : w.Seconds;
                break;
            case WaitRealSeconds w:
                task.Kind = WaitKind.RealSeconds;
                task.Remaining = w.Seconds;
                break;
            case WaitUntilDone w:
                task.Kind = WaitKind.UntilDone;
                task.Until = w;
                break;
            default:
                task.Kind = WaitKind.Step;
                break;
        }
    }

    private static void End(TimedTask task)
    {
        task.IsRunning = false;
        task.Owner.TaskCount--;
        // An iterator cannot be disposed from inside its own MoveNext; one stopped there simply
        // never resumes.
        if (!task.Stepping) (task.Routine as IDisposable)?.Dispose();
    }
}
