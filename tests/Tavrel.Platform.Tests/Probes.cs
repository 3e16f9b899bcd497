using System.Collections;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>Records every hook it receives, prefixed with its label, into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> journal = [];
    public string label = "p";
    public Action<Probe>? onCreate;

    private void Note(string hook) => journal.Add($"{label}.{hook}");

    protected override void OnCreate() { Note("create"); onCreate?.Invoke(this); }
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnTriggerEnter(Collider2D other) => Note($"contact:{other.Tag}");
    protected override void OnDestroy() => Note("destroy");
}

/// <summary>Runs a routine handed to it, and counts the steps the routine reports.</summary>
internal sealed class TaskHost : Component
{
    public int steps;

    public TimedTask? Run(IEnumerator routine) => StartTask(routine);

    public IEnumerator Repeat(object? wait)
    {
        while (true)
        {
            steps++;
            yield return wait;
        }
    }

    /// <summary>Waits on each in turn, counting a step before each wait and one after the last.</summary>
    public IEnumerator Sequence(params object?[] waits)
    {
        foreach (var wait in waits)
        {
            steps++;
            yield return wait;
        }
        steps++;
    }
}
