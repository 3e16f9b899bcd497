using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// A handle to a running tween, returned by the <see cref="Tweener"/> methods for fluent settings.
/// Tween instances are recycled, so a handle is valid until its tween completes or is cancelled;
/// after that every setting and <see cref="Cancel"/> does nothing and <see cref="IsActive"/> is false,
/// even once the instance runs another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    /// <summary>True until the tween completes, is cancelled or ends with its target.</summary>
    public bool IsActive => Live is not null;

    private TweenState? Live => _state is { Phase: TweenPhase.Waiting or TweenPhase.Running } s && s.Version == _version ? s : null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween begins and takes its start value; ignored once it has begun.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Phase: TweenPhase.Waiting } s) s.Delay = float.IsNaN(seconds) ? 0 : Math.Max(0, seconds);
        return this;
    }

    /// <summary>How many times the tween plays, restarting from its start value each time; -1 plays forever.</summary>
    public Tween SetLoops(int count)
    {
        if (Live is { } s) s.Loops = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    /// <summary>Run on real time, ignoring the time scale (it plays while the game is paused).</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } s) s.RealTime = ignore;
        return this;
    }

    /// <summary>Called once, after the last loop has reached its target; not on cancel or a destroyed target.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Cancel() => Live?.Tweener.Cancel(this);

    internal TweenState? State => Live;

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

internal enum TweenKind { Scale, ScaleX, ScaleY, LocalY, Color, Alpha, Rotate }

internal enum TweenPhase { Free, Waiting, Running, Done }

/// <summary>One tween's settings and progress; pooled by the tweener.</summary>
internal sealed class TweenState(Tweener tweener)
{
    public readonly Tweener Tweener = tweener;
    public int Version;
    public TweenPhase Phase;
    public TweenKind Kind;
    public SceneObject? Owner;
    public Transform? Transform;
    public IColored? Colored;
    public CanvasGroup? Group;
    public Ease Ease;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public int Loops;
    public int LoopsDone;
    public bool RealTime;
    public Action? OnComplete;

    public Vector3 FromV, ToV;
    public float FromF, ToF;
    public Color FromC, ToC;
    public Quaternion FromQ;
    public Vector3 Axis;
    public float Degrees;

    public void Reset()
    {
        Version++;
        Phase = TweenPhase.Free;
        Owner = null;
        Transform = null;
        Colored = null;
        Group = null;
        OnComplete = null;
        Ease = Ease.Linear;
        Duration = Delay = Elapsed = 0;
        Loops = 1;
        LoopsDone = 0;
        RealTime = false;
    }
}
