namespace Tavrel.Platform;

/// <summary>
/// Something a timed task can wait on. Waits hold only their length, never a deadline, so one
/// instance is made once and reused by every pass of a loop. Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }
}

/// <summary>Waits the given seconds of game time; stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    /// <summary>
    /// A clock's tick: when a task waits on this again in the pass that the last game-time wait
    /// ended, the time that frame ran past the end counts toward the new wait. A loop of such waits
    /// then ticks once per <see cref="Seconds"/> on average instead of falling behind by part of a
    /// frame each pass. Off by default: a plain wait always lasts at least its length.
    /// </summary>
    public bool KeepsTime { get; init; }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until <see cref="IsDone"/> turns true (an HTTP request, a load).</summary>
public abstract class WaitUntilDone : Wait
{
    public abstract bool IsDone { get; }
}
