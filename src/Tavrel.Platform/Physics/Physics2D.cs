using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// A body that the physics step moves. <see cref="MovePosition"/> asks for a move that takes effect
/// during the current (or next) physics step, after the physics-step hooks have run.
/// </summary>
public sealed class Rigidbody2D : Component, IEngineListed
{
    private Vector2? _target;
    internal int Slot = -1;

    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    public void MovePosition(Vector2 position) => _target = position;

    internal void ApplyMove()
    {
        if (_target is not { } target) return;
        _target = null;
        var p = Transform.Position;
        Transform.Position = new Vector3(target.X, target.Y, p.Z);
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) Engine.Physics.AddBody(this);
        else Engine.Physics.RemoveBody(this);
    }
}

/// <summary>
/// A trigger shape. While enabled on an active object it reports contact begins, once per overlap,
/// to the components of both objects, with the other collider (whose object carries the tag).
/// </summary>
public abstract class Collider2D : Component, IEngineListed
{
    private static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal int Slot = -1;

    public Vector2 Offset { get; set; }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>World-space bounds: (min, max).</summary>
    public abstract (Vector2 Min, Vector2 Max) GetBounds();

    internal abstract bool Overlaps(Collider2D other);

    internal Vector2 WorldCenter
    {
        get
        {
            var p = Vector3.Transform(new Vector3(Offset, 0), Transform.LocalToWorld);
            return new Vector2(p.X, p.Y);
        }
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) Engine.Physics.AddCollider(this);
        else Engine.Physics.RemoveCollider(this);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override (Vector2 Min, Vector2 Max) GetBounds()
    {
        // Bounds of the rotated, scaled box: conservative for a rotated box, exact otherwise.
        var m = Transform.LocalToWorld;
        var half = Size / 2;
        var c = Vector3.Transform(new Vector3(Offset, 0), m);
        var ax = Vector3.TransformNormal(new Vector3(half.X, 0, 0), m);
        var ay = Vector3.TransformNormal(new Vector3(0, half.Y, 0), m);
        var ex = MathF.Abs(ax.X) + MathF.Abs(ay.X);
        var ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
        return (new Vector2(c.X - ex, c.Y - ey), new Vector2(c.X + ex, c.Y + ey));
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (other is CircleCollider2D circle) return circle.Overlaps(this);
        var (aMin, aMax) = GetBounds();
        var (bMin, bMax) = other.GetBounds();
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public override (Vector2 Min, Vector2 Max) GetBounds()
    {
        var c = WorldCenter;
        var r = WorldRadius;
        return (c - new Vector2(r), c + new Vector2(r));
    }

    internal override bool Overlaps(Collider2D other)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        if (other is CircleCollider2D circle)
        {
            var rr = r + circle.WorldRadius;
            return Vector2.DistanceSquared(c, circle.WorldCenter) <= rr * rr;
        }
        var (min, max) = other.GetBounds();
        var nearest = Vector2.Clamp(c, min, max);
        return Vector2.DistanceSquared(c, nearest) <= r * r;
    }
}

/// <summary>
/// Fixed-step 2D physics: trigger overlaps and kinematic moves. Steps run in game time, so none
/// run while the time scale is 0.
/// </summary>
public sealed class Physics2D
{
    /// <summary>At most this many steps catch up in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private readonly Engine _engine;
    private readonly SlotList<Rigidbody2D> _bodies = new(static (b, s) => b.Slot = s);
    private readonly SlotList<Collider2D> _colliders = new(static (c, s) => c.Slot = s);
    private readonly uint[] _layerMask = new uint[32];
    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];
    private readonly List<(Collider2D A, Collider2D B)> _begins = [];
    private Collider2D[] _sorted = new Collider2D[64];
    private float[] _sortKeys = new float[64];
    private int[] _order = new int[64];
    private Vector2[] _mins = new Vector2[64];
    private Vector2[] _maxs = new Vector2[64];
    private double _accumulator;

    internal Physics2D(Engine engine)
    {
        _engine = engine;
        Array.Fill(_layerMask, uint.MaxValue);
    }

    public int StepsRun { get; private set; }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> report contacts.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { _layerMask[a] |= 1u << b; _layerMask[b] |= 1u << a; }
        else { _layerMask[a] &= ~(1u << b); _layerMask[b] &= ~(1u << a); }
    }

    internal void AddBody(Rigidbody2D body) => _bodies.Add(body, ref body.Slot);
    internal void RemoveBody(Rigidbody2D body) => _bodies.Remove(ref body.Slot);
    internal void AddCollider(Collider2D c) => _colliders.Add(c, ref c.Slot);
    internal void RemoveCollider(Collider2D c) => _colliders.Remove(ref c.Slot);

    internal void Advance(float gameDelta)
    {
        // Classic fixed step: bank the frame's game time and spend it in whole steps, so movement
        // and contacts do not depend on the frame rate. The cap keeps a slow frame from snowballing.
        var time = _engine.Time;
        _accumulator += gameDelta;
        int steps = 0;
        while (_accumulator + 1e-9 >= time.FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= time.FixedDeltaTime;
            steps++;
            Step();
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
        StepsRun += steps;
        _bodies.Compact();
        _colliders.Compact();
    }

    private void Step()
    {
        var time = _engine.Time;
        time.InPhysicsStep = true;
        try
        {
            _engine.RunPhysicsHooks();
            for (int i = 0; i < _bodies.Count; i++) _bodies[i]?.ApplyMove();
        }
        finally { time.InPhysicsStep = false; }
        DetectContacts();
    }

    private void DetectContacts()
    {
        int n = 0;
        EnsureCapacity(_colliders.Count);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || !c.IsActiveAndEnabled) continue;
            var (min, max) = c.GetBounds();
            _sorted[n] = c;
            _mins[n] = min;
            _maxs[n] = max;
            _sortKeys[n] = min.X;
            _order[n] = n;
            n++;
        }
        // Sort and sweep along x: only pairs whose x ranges overlap are tested further.
        Array.Sort(_sortKeys, _order, 0, n);

        _touchingNext.Clear();
        _begins.Clear();
        for (int p = 0; p < n; p++)
        {
            int i = _order[p];
            var a = _sorted[i];
            var aMax = _maxs[i];
            var aMin = _mins[i];
            for (int q = p + 1; q < n && _sortKeys[q] <= aMax.X; q++)
            {
                int j = _order[q];
                if (_mins[j].Y > aMax.Y || aMin.Y > _maxs[j].Y) continue;
                var b = _sorted[j];
                if (a.SceneObject == b.SceneObject) continue;
                if ((_layerMask[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) == 0) continue;
                if (!a.Overlaps(b)) continue;
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                _touchingNext.Add(key);
                if (!_touching.Contains(key)) _begins.Add(a.Id < b.Id ? (a, b) : (b, a));
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);

        foreach (var (a, b) in _begins)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    private static void Notify(Collider2D self, Collider2D other)
    {
        var components = self.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.OverriddenHooks & Hooks.TriggerEnter) == 0 || !c.IsActiveAndEnabled) continue;
            Engine.Invoke(c, other, static (x, o) => x.RunTriggerEnter(o));
        }
    }

    private void EnsureCapacity(int count)
    {
        if (_sorted.Length >= count) return;
        int size = Math.Max(count, _sorted.Length * 2);
        Array.Resize(ref _sorted, size);
        Array.Resize(ref _sortKeys, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _mins, size);
        Array.Resize(ref _maxs, size);
    }
}
