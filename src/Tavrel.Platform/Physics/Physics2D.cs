using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Fixed-step 2D physics: trigger overlaps and kinematic moves. Steps run in game time, so none
/// run while the time scale is 0.
/// </summary>
public sealed class Physics2D
{
    /// <summary>At most this many physics steps catch up in one engine step (a high time scale); the rest is dropped.</summary>
    public const int MaxPhysicsStepsPerStep = 8;

    private readonly Engine _engine;
    private readonly SlotList<Rigidbody2D> _bodies = new(static (b, s) => b.Slot = s);
    private readonly SlotList<Collider2D> _colliders;
    // What a step reads of each listed collider, in the colliders' slot order: gathering bounds
    // walks this array and each collider's transform, and never touches the collider objects,
    // which at thousands of colliders no longer sit in the processor's nearest cache.
    private struct Shape
    {
        public Transform? Transform; // null for a free slot; one per object, so it tells the owner too
        public Collider2D Collider;
        public Vector2 Offset;
        public Vector2 Size; // a circle keeps its radius in X
        public int Id;
        public bool IsBox;
    }
    private Shape[] _shapes = new Shape[64];
    private readonly uint[] _layerMask = new uint[32];
    private bool _anyLayerRule; // while every layer touches every other, the pair test skips the masks
    private HashSet<long> _touching = new(PairKeyComparer.Instance);
    private HashSet<long> _touchingNext = new(PairKeyComparer.Instance);
    // Sized for a crowded step, so a burst of new contacts does not grow it mid-run.
    private readonly List<(Collider2D A, Collider2D B)> _begins = new(256);
    // The slot of each gathered collider: numbers rather than references, so filling it each step
    // costs no write barriers.
    private int[] _gathered = new int[64];
    private int[] _entryCollider = new int[64];
    private long[] _entryCell = new long[64];
    private int[] _bucketStart = new int[129];
    private int[] _bucketFill = new int[128];
    private float _cellSize = 1f;
    private float _inverseCell = 1f;
    private Cells[] _cells = new Cells[64];

    private struct Cells { public int X0, Y0, X1, Y1; }
    private bool[] _isLarge = new bool[64];
    private readonly List<int> _large = [];
    private const int MaxCellsPerCollider = 64;
    // Each gathered collider's corners side by side: the pair test reads both at once.
    private struct Bounds { public Vector2 Min, Max; }
    private Bounds[] _bounds = new Bounds[64];
    private double _accumulator;

    internal Physics2D(Engine engine)
    {
        _engine = engine;
        Array.Fill(_layerMask, uint.MaxValue);
        // Closing holes moves an entry down (to a slot below its old one), so its shape moves with it.
        _colliders = new((c, slot) => { _shapes[slot] = _shapes[c.Slot]; c.Slot = slot; });
    }

    public int StepsRun { get; private set; }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> report contacts.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { _layerMask[a] |= 1u << b; _layerMask[b] |= 1u << a; }
        else { _layerMask[a] &= ~(1u << b); _layerMask[b] &= ~(1u << a); }
        _anyLayerRule = Array.Exists(_layerMask, m => m != uint.MaxValue);
    }

    internal void AddBody(Rigidbody2D body) => _bodies.Add(body, ref body.Slot);
    internal void RemoveBody(Rigidbody2D body) => _bodies.Remove(ref body.Slot);
    internal void AddCollider(Collider2D c)
    {
        _colliders.Add(c, ref c.Slot);
        if (c.Slot >= _shapes.Length) Array.Resize(ref _shapes, Math.Max(c.Slot + 1, _shapes.Length * 2));
        RefreshCollider(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.Slot >= 0) _shapes[c.Slot] = default;
        _colliders.Remove(ref c.Slot);
    }

    internal void RefreshCollider(Collider2D c)
    {
        ref var shape = ref _shapes[c.Slot];
        shape.Transform = c.Transform;
        shape.Collider = c;
        shape.Offset = c.Offset;
        shape.Id = c.Id;
        shape.IsBox = c is BoxCollider2D;
        shape.Size = c switch { BoxCollider2D box => box.Size, CircleCollider2D circle => new Vector2(circle.Radius, 0), _ => default };
    }

    internal void Advance(float gameDelta)
    {
        // Classic fixed step: bank the step's game time and spend it in whole physics steps, so
        // movement and contacts do not depend on the time scale. The cap keeps a high scale from snowballing.
        var time = _engine.Time;
        _accumulator += gameDelta;
        int steps = 0;
        while (_accumulator + 1e-9 >= time.FixedDeltaTime && steps < MaxPhysicsStepsPerStep)
        {
            _accumulator -= time.FixedDeltaTime;
            steps++;
            Step();
        }
        if (steps == MaxPhysicsStepsPerStep) _accumulator = 0;
        StepsRun += steps;
        _bodies.Compact();
        int listed = _colliders.Count;
        _colliders.Compact();
        Array.Clear(_shapes, _colliders.Count, listed - _colliders.Count);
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
        int n = GatherColliders();
        _touchingNext.Clear();
        _begins.Clear();
        if (n > 1) FindPairs(n);
        (_touching, _touchingNext) = (_touchingNext, _touching);

        foreach (var (a, b) in _begins)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    private const int PrefetchAhead = 8;

    private int GatherColliders()
    {
        int n = 0;
        EnsureColliderCapacity(_colliders.Count);
        float extent = 0;
        int count = _colliders.Count;
        for (int i = 0; i < count; i++)
        {
            // The transforms are scattered over the heap: ask for one a few entries ahead, so it is
            // on its way while this one is computed.
            if (i + PrefetchAhead < count) Prefetch.Object(_shapes[i + PrefetchAhead].Transform);
            ref var shape = ref _shapes[i];
            if (shape.Transform is not { } t) continue;
            var (min, max) = shape.IsBox
                ? BoxCollider2D.BoundsOf(t, shape.Size, shape.Offset)
                : CircleCollider2D.BoundsOf(t, shape.Size.X, shape.Offset);
            _gathered[n] = i;
            _bounds[n] = new Bounds { Min = min, Max = max };
            extent += MathF.Min(MathF.Max(max.X - min.X, max.Y - min.Y), 1000f);
            n++;
        }
        // Cells about twice the typical collider keep most colliders in one to four cells.
        _cellSize = n == 0 ? 1f : Math.Clamp(2f * extent / n, 0.05f, 1000f);
        _inverseCell = 1f / _cellSize;
        return n;
    }

    // Broad phase: a hashed uniform grid, filled by counting sort so it allocates nothing once
    // warm. Every pair sharing a cell is tested once, in the cell holding the low corner of the
    // two bounds' overlap, so a pair spanning several cells is not reported twice.
    private void FindPairs(int n)
    {
        int entries = 0;
        _large.Clear();
        for (int i = 0; i < n; i++)
        {
            long cells = CellCount(i);
            if (cells > MaxCellsPerCollider) { _large.Add(i); _isLarge[i] = true; continue; }
            _isLarge[i] = false;
            var (x0, y0) = Cell(_bounds[i].Min);
            var (x1, y1) = Cell(_bounds[i].Max);
            _cells[i] = new Cells { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            entries += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        // Colliders far larger than the rest (a boundary, say) are tested against everything.
        foreach (int i in _large)
        {
            for (int j = 0; j < n; j++)
            {
                if (j == i || (_isLarge[j] && j < i)) continue;
                TestPair(i, j, cell: null);
            }
        }
        int buckets = 1;
        while (buckets < entries * 2) buckets <<= 1;
        EnsureGridCapacity(entries, buckets);
        Array.Clear(_bucketStart, 0, buckets + 1);
        int mask = buckets - 1;

        for (int i = 0; i < n; i++)
        {
            if (_isLarge[i]) continue;
            var r = _cells[i];
            for (int x = r.X0; x <= r.X1; x++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    _bucketStart[(Hash(x, y) & mask) + 1]++;
        }
        for (int b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        Array.Copy(_bucketStart, _bucketFill, buckets);
        for (int i = 0; i < n; i++)
        {
            if (_isLarge[i]) continue;
            var r = _cells[i];
            for (int x = r.X0; x <= r.X1; x++)
            {
                for (int y = r.Y0; y <= r.Y1; y++)
                {
                    int slot = _bucketFill[Hash(x, y) & mask]++;
                    _entryCollider[slot] = i;
                    _entryCell[slot] = ((long)x << 32) | (uint)y;
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            int from = _bucketStart[b], to = _bucketStart[b + 1];
            for (int e1 = from; e1 < to; e1++)
            {
                for (int e2 = e1 + 1; e2 < to; e2++)
                {
                    if (_entryCell[e1] != _entryCell[e2]) continue;
                    TestPair(_entryCollider[e1], _entryCollider[e2], _entryCell[e1]);
                }
            }
        }
    }

    private void TestPair(int i, int j, long? cell)
    {
        var (aMin, aMax) = (_bounds[i].Min, _bounds[i].Max);
        var (bMin, bMax) = (_bounds[j].Min, _bounds[j].Max);
        if (aMin.X > bMax.X || bMin.X > aMax.X || aMin.Y > bMax.Y || bMin.Y > aMax.Y) return;
        if (cell is long home)
        {
            var (ox, oy) = Cell(Vector2.Max(aMin, bMin));
            if ((((long)ox << 32) | (uint)oy) != home) return;
        }

        ref var a = ref _shapes[_gathered[i]];
        ref var b = ref _shapes[_gathered[j]];
        if (a.Transform == b.Transform) return; // two shapes of one object
        if (_anyLayerRule && (_layerMask[a.Transform!.SceneObject.Layer & 31] & (1u << (b.Transform!.SceneObject.Layer & 31))) == 0) return;
        // Two boxes overlap exactly when the bounds just tested do; other shapes test themselves.
        if (!(a.IsBox && b.IsBox) && !a.Collider.Overlaps(b.Collider)) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        _touchingNext.Add(key);
        if (!_touching.Contains(key)) _begins.Add(a.Id < b.Id ? (a.Collider, b.Collider) : (b.Collider, a.Collider));
    }

    private long CellCount(int i)
    {
        var span = (_bounds[i].Max - _bounds[i].Min) * _inverseCell;
        if (!float.IsFinite(span.X) || !float.IsFinite(span.Y)) return long.MaxValue;
        return ((long)span.X + 2) * ((long)span.Y + 2);
    }

    private (int X, int Y) Cell(Vector2 p) => ((int)MathF.Floor(p.X * _inverseCell), (int)MathF.Floor(p.Y * _inverseCell));

    private static int Hash(int x, int y)
    {
        // A full avalanche, so that the low bits used as the bucket depend on every bit of both.
        uint h = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)h;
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

    private void EnsureColliderCapacity(int count)
    {
        if (_gathered.Length >= count) return;
        int size = Math.Max(count, _gathered.Length * 2);
        Array.Resize(ref _gathered, size);
        Array.Resize(ref _bounds, size);
        Array.Resize(ref _isLarge, size);
        Array.Resize(ref _cells, size);
    }

    private void EnsureGridCapacity(int entries, int buckets)
    {
        if (_entryCollider.Length < entries)
        {
            int size = Math.Max(entries, _entryCollider.Length * 2);
            _entryCollider = new int[size];
            _entryCell = new long[size];
        }
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets * 2 + 1];
            _bucketFill = new int[buckets * 2];
        }
    }
}

/// <summary>Pair keys are two small ids side by side; the default long hash would xor them into few values.</summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
}
