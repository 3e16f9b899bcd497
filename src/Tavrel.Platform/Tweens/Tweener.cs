using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Runs value tweens once per step, after the timed tasks. A tween takes its start value when it
/// begins (after its delay), moves towards its target over its duration with its ease, and lands
/// exactly on the target. Game-time tweens advance by the step's game delta and stand still at
/// time scale 0; real-time ones advance by the real delta. A tween whose target object is destroyed
/// ends silently. Tweens started while tweens advance (from a completion callback) first move in
/// the next step. Instances are pooled and advancing allocates nothing.
/// </summary>
public sealed partial class Tweener
{
    private readonly Engine _engine;
    private readonly List<TweenState> _active = new(64);
    private readonly Stack<TweenState> _free = new(64);

    internal Tweener(Engine engine) => _engine = engine;

    /// <summary>Tweens waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var s in _active) if (s.Phase is TweenPhase.Waiting or TweenPhase.Running) n++;
            return n;
        }
    }

    /// <summary>
    /// Whether some tween would move or end in a frame at time scale 0: one that ignores the time
    /// scale, one about to begin (no delay left) or one of no duration. The rest stand still.
    /// </summary>
    internal bool HasWorkAtZeroScale
    {
        get
        {
            foreach (var s in _active)
            {
                if (s.Phase is not (TweenPhase.Waiting or TweenPhase.Running)) continue;
                if (s.RealTime || s.Duration <= 0 || (s.Phase == TweenPhase.Waiting && s.Delay <= 0)) return true;
            }
            return false;
        }
    }

    // ---- starting -----------------------------------------------------------------------------

    /// <summary>Tweens the local scale to <paramref name="to"/>.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration)
    {
        var s = Start(TweenKind.Scale, target.SceneObject, duration);
        s.Transform = target;
        s.ToV = to;
        return new Tween(s);
    }

    /// <summary>Tweens only the X of the local scale; the other axes stay free for other tweens.</summary>
    public Tween ScaleX(Transform target, float to, float duration) => Axis(TweenKind.ScaleX, target, to, duration);

    /// <summary>Tweens only the Y of the local scale.</summary>
    public Tween ScaleY(Transform target, float to, float duration) => Axis(TweenKind.ScaleY, target, to, duration);

    /// <summary>Tweens the Y of the local position (for interface elements: canvas units, up).</summary>
    public Tween MoveLocalY(Transform target, float to, float duration) => Axis(TweenKind.LocalY, target, to, duration);

    /// <summary>Tweens the colour (alpha included) of anything coloured.</summary>
    public Tween Color(IColored target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = Start(TweenKind.Color, (target as Component)?.SceneObject, duration);
        s.Colored = target;
        s.ToC = to;
        return new Tween(s);
    }

    /// <summary>Tweens the colour of the first coloured component (image, text, sprite) of an object.</summary>
    public Tween Color(SceneObject target, Color to, float duration)
    {
        var colored = target.GetComponent<IColored>()
            ?? throw new ArgumentException($"'{target.Name}' has no coloured component to tween.", nameof(target));
        return Color(colored, to, duration);
    }

    /// <summary>Tweens a canvas group's alpha (clamped to 0..1 by the group).</summary>
    public Tween Alpha(CanvasGroup target, float to, float duration)
    {
        var s = Start(TweenKind.Alpha, target.SceneObject, duration);
        s.Group = target;
        s.ToF = to;
        return new Tween(s);
    }

    /// <summary>
    /// Turns the object by <paramref name="degrees"/> about <paramref name="localAxis"/> (in the
    /// object's own axes), relative to its rotation when the tween begins. With loops each turn
    /// restarts from that rotation, so a whole turn (360 or -360) spins seamlessly.
    /// </summary>
    public Tween Rotate(Transform target, Vector3 localAxis, float degrees, float duration)
    {
        if (localAxis.LengthSquared() < 1e-12f) throw new ArgumentException("The axis must not be zero.", nameof(localAxis));
        var s = Start(TweenKind.Rotate, target.SceneObject, duration);
        s.Transform = target;
        s.Axis = Vector3.Normalize(localAxis);
        s.Degrees = degrees;
        return new Tween(s);
    }

    private Tween Axis(TweenKind kind, Transform target, float to, float duration)
    {
        var s = Start(kind, target.SceneObject, duration);
        s.Transform = target;
        s.ToF = to;
        return new Tween(s);
    }

    private TweenState Start(TweenKind kind, SceneObject? owner, float duration)
    {
        var s = _free.Count > 0 ? _free.Pop() : new TweenState(this);
        s.Reset();
        s.Kind = kind;
        s.Owner = owner;
        s.Duration = float.IsNaN(duration) ? 0 : Math.Max(0, duration);
        s.Phase = TweenPhase.Waiting;
        _active.Add(s);
        return s;
    }

    // ---- stopping -----------------------------------------------------------------------------

    /// <summary>Stops a tween where it is, without its completion callback; a stale handle does nothing.</summary>
    public void Cancel(Tween tween)
    {
        if (tween.State is { } s) s.Phase = TweenPhase.Done;
    }

    /// <summary>Stops every tween on the object (its transform, coloured components and canvas groups).</summary>
    public void CancelAll(SceneObject target)
    {
        foreach (var s in _active)
        {
            if (s.Owner == target && s.Phase is TweenPhase.Waiting or TweenPhase.Running) s.Phase = TweenPhase.Done;
        }
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var s in _active)
        {
            if (s.Owner == target && s.Phase is TweenPhase.Waiting or TweenPhase.Running) return true;
        }
        return false;
    }

    // ---- the step -----------------------------------------------------------------------------

    internal void Advance()
    {
        float game = _engine.Time.StepDeltaTime;
        float real = _engine.Time.RealDeltaTime;
        int count = _active.Count; // tweens started by callbacks below wait for the next step
        for (int i = 0; i < count; i++)
        {
            var s = _active[i];
            if (s.Phase is TweenPhase.Waiting or TweenPhase.Running) Step(s, s.RealTime ? real : game);
        }

        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var s = _active[read];
            if (s.Phase is TweenPhase.Done or TweenPhase.Free)
            {
                s.Reset();
                _free.Push(s);
                continue;
            }
            _active[write++] = s;
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    private static void Step(TweenState s, float dt)
    {
        if (s.Owner is { IsDestroyed: true })
        {
            s.Phase = TweenPhase.Done;
            return;
        }
        if (s.Phase == TweenPhase.Waiting)
        {
            if (s.Delay > 0)
            {
                s.Delay -= dt;
                if (s.Delay > 0) return;
                dt = -s.Delay; // what is left of this step after the delay
                s.Delay = 0;
            }
            Begin(s);
            s.Phase = TweenPhase.Running;
        }

        if (s.Duration <= 0)
        {
            Apply(s, 1f);
            if (s.Loops != -1) Complete(s);
            return;
        }

        s.Elapsed += dt;
        if (s.Elapsed < s.Duration)
        {
            Apply(s, Easing.Evaluate(s.Ease, s.Elapsed / s.Duration));
            return;
        }

        if (s.Loops != -1)
        {
            int finished = (int)Math.Min(s.Elapsed / s.Duration, int.MaxValue - s.LoopsDone);
            s.LoopsDone += finished;
            if (s.LoopsDone >= s.Loops)
            {
                Apply(s, 1f);
                Complete(s);
                return;
            }
        }
        s.Elapsed %= s.Duration;
        Apply(s, Easing.Evaluate(s.Ease, s.Elapsed / s.Duration));
    }

    private static void Begin(TweenState s)
    {
        switch (s.Kind)
        {
            case TweenKind.Scale: s.FromV = s.Transform!.LocalScale; break;
            case TweenKind.ScaleX: s.FromF = s.Transform!.LocalScale.X; break;
            case TweenKind.ScaleY: s.FromF = s.Transform!.LocalScale.Y; break;
            case TweenKind.LocalY: s.FromF = s.Transform!.LocalPosition.Y; break;
            case TweenKind.Color: s.FromC = s.Colored!.Color; break;
            case TweenKind.Alpha: s.FromF = s.Group!.Alpha; break;
            case TweenKind.Rotate: s.FromQ = s.Transform!.LocalRotation; break;
        }
    }

    /// <summary>Sets the value at eased progress <paramref name="p"/>; progress 1 sets the target exactly.</summary>
    private static void Apply(TweenState s, float p)
    {
        bool end = p == 1f;
        switch (s.Kind)
        {
            case TweenKind.Scale:
                s.Transform!.LocalScale = end ? s.ToV : s.FromV + (s.ToV - s.FromV) * p;
                break;
            case TweenKind.ScaleX:
            {
                var v = s.Transform!.LocalScale;
                s.Transform.LocalScale = v with { X = end ? s.ToF : Lerp(s.FromF, s.ToF, p) };
                break;
            }
            case TweenKind.ScaleY:
            {
                var v = s.Transform!.LocalScale;
                s.Transform.LocalScale = v with { Y = end ? s.ToF : Lerp(s.FromF, s.ToF, p) };
                break;
            }
            case TweenKind.LocalY:
            {
                var v = s.Transform!.LocalPosition;
                s.Transform.LocalPosition = v with { Y = end ? s.ToF : Lerp(s.FromF, s.ToF, p) };
                break;
            }
            case TweenKind.Color:
                s.Colored!.Color = end ? s.ToC : Platform.Color.Lerp(s.FromC, s.ToC, p);
                break;
            case TweenKind.Alpha:
                s.Group!.Alpha = end ? s.ToF : Lerp(s.FromF, s.ToF, p);
                break;
            case TweenKind.Rotate:
                s.Transform!.LocalRotation = s.FromQ * Quaternion.CreateFromAxisAngle(s.Axis, s.Degrees * p * (MathF.PI / 180f));
                break;
        }
    }

    private static float Lerp(float a, float b, float p) => a + (b - a) * p;

    private static void Complete(TweenState s)
    {
        s.Phase = TweenPhase.Done;
        var callback = s.OnComplete;
        s.OnComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { DebugLog.Error($"Tween completion: {ex}"); }
    }
}
