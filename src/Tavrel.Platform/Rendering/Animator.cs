namespace Tavrel.Platform;

/// <summary>
/// Bool parameters for the game to set and the host or other components to read, and an optional
/// frame animation shown on the sprite renderer of the same object. The animation restarts each
/// time the animator is enabled and runs in game time unless <see cref="UseRealTime"/>; a
/// non-looping one holds its last frame at the end and raises <see cref="OnEnd"/> once.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private FrameAnimation? _animation;
    private SpriteRenderer? _target;
    private float _time;
    private bool _ended;

    public FrameAnimation? Animation
    {
        get => _animation;
        set { _animation = value; Restart(); }
    }

    /// <summary>Raised when a non-looping animation reaches its end.</summary>
    public AnimationEvent OnEnd { get; } = new();

    public bool UseRealTime { get; set; }

    /// <summary>Playback rate: 1 as authored, 0 holds the current frame.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the animation.</summary>
    public float PlaybackTime => _time;

    /// <summary>Index of the frame being shown.</summary>
    public int FrameIndex { get; private set; }

    public bool IsFinished => _ended;

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>The parameter's value; false if it was never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Plays <paramref name="animation"/> (or the current one) from its first frame.</summary>
    public void Play(FrameAnimation? animation = null)
    {
        if (animation is not null) _animation = animation;
        Restart();
    }

    protected override void OnEnable()
    {
        _target = GetComponent<SpriteRenderer>();
        Restart();
    }

    protected override void OnUpdate()
    {
        var animation = _animation;
        if (animation is null || _ended || animation.Frames.Count == 0) return;
        float dt = UseRealTime ? Time.RealDeltaTime : Time.DeltaTime;
        _time += dt * Speed;
        int frame = (int)(_time * animation.FramesPerSecond);
        if (animation.Loop)
        {
            frame %= animation.Frames.Count;
            Show(frame);
            return;
        }
        if (frame < animation.Frames.Count) { Show(frame); return; }
        Show(animation.Frames.Count - 1);
        _ended = true;
        OnEnd.Invoke();
    }

    private void Restart()
    {
        _time = 0;
        _ended = false;
        Show(0);
    }

    private void Show(int frame)
    {
        FrameIndex = frame;
        if (_animation is null || _target is null || frame >= _animation.Frames.Count) return;
        _target.Sprite = _animation.Frames[frame];
    }
}
