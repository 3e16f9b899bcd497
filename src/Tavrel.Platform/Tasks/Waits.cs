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
