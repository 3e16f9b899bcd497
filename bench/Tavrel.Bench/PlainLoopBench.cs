/*
 * Run warms up a World and times its ticks, reporting in EngineTickBench's result type so that the
 * two compare directly. World.Tick runs the physics steps that are due, then moves the live
 * movers, then refills the field. Step finds touching pairs through a grid rebuilt from scratch
 * each time, and returns some of the movers that have just met. Movers are known by their slot in
 * one fixed array, and the free list, the grid and the pair keys all hold slot numbers.
 */
using System.Diagnostics;
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Bench;

/// <summary>
/// The yardstick for <see cref="EngineTickBench"/>: the same field of movers as plain structs in one
/// array, stepped by hand-written loops with the same fixed physics step, the same hashed grid
/// (counting sort, pairs tested in the cell of their overlap's low corner), the same begin-contact
/// bookkeeping and the same churn (one contact in four, or leaving the field, returns a mover; the
/// count is topped up each frame). What the engine costs above this is the price of its objects,
/// components and hooks.
/// </summary>
internal static class PlainLoopBench
{
    private const float Delta = 1f / 60f;
    private const float FixedDelta = EngineTime.StepLength; // the engine's physics step
    /// <summary>
    /// Half of the 0.4 box side that EngineTickBench gives its movers.
    /// </summary>
    private const float HalfSize = 0.2f;

    /// <summary>
    /// Position is the centre, Direction a unit vector, and the extents are half sizes of the
    /// upright box around the turned square.
    /// </summary>
    private struct Mover
    {
        public Vector2 Position, Direction;
        public float Speed, ExtentX, ExtentY;
        public bool Alive;
    }

    public static EngineTickBench.Result Run(int count, int warmupTicks, int measuredTicks)
    {
        var world = new World(count, seed: 1234);
        for (int i = 0; i < warmupTicks; i++) world.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long spawnsBefore = world.Spawns;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long physicsTicks = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measuredTicks; i++) physicsTicks += world.Tick();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // GetElapsedTime turns the summed raw stopwatch ticks into time. Update and cleanup are
        // not timed apart here, hence the two zeros.
        return new EngineTickBench.Result(count, watch.Elapsed.TotalMicroseconds / measuredTicks, (double)bytes / measuredTicks,
            (world.Spawns - spawnsBefore) / (double)measuredTicks, world.Live,
            Stopwatch.GetElapsedTime(0, physicsTicks).TotalMicroseconds / measuredTicks, 0, 0);
    }

    private sealed class World
    {
        /// <summary>
        /// A slot is either alive or on the _free stack, so Live + _freeCount equals the array's
        /// length. Spawn and Despawn keep this.
        /// </summary>
        private readonly Mover[] _movers;
        private readonly int[] _free;
        private int _freeCount;
        private readonly float _halfWidth;
        private readonly Random _random;
        private double _accumulator;

        /// <summary>
        /// _live and _cells run in parallel, one item per live mover; _entryMover and _entryCell
        /// run in parallel, one item per mover and covered cell.
        /// </summary>
        private int[] _live, _entryMover, _bucketStart, _bucketFill;
        private long[] _entryCell;
        private readonly (int X0, int Y0, int X1, int Y1)[] _cells;
        /// <summary>
        /// Pairs that touched in the last step and in the current one; a contact begins when its
        /// key is in the second but not in the first.
        /// </summary>
        private HashSet<long> _touching = new(PairKeys.Instance), _touchingNext = new(PairKeys.Instance);
        private readonly List<(int A, int B)> _begins = new(256);

        public long Spawns;
        public int Live;

        public World(int count, int seed)
        {
            _movers = new Mover[count];
            _free = new int[count];
            // Filled backwards so that slot 0 is popped first: for 4 movers the stack is 3, 2, 1,
            // 0.
            for (int i = 0; i < count; i++) _free[_freeCount++] = count - 1 - i;
            _halfWidth = MathF.Sqrt(count) * 1.5f;
            _random = new Random(seed);
            _live = new int[count];
            _cells = new (int, int, int, int)[count];
            // A cell is wider than any mover's box, so a mover covers at most 2 * 2 cells. Buckets
            // are the next power of two from twice the entries, below 16 per mover: 1000 movers
            // need at most 8192 of 16000.
            _entryMover = new int[count * 4];
            _entryCell = new long[count * 4];
            _bucketStart = new int[count * 16 + 1];
            _bucketFill = new int[count * 16];
        }

        private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

        /// <summary>One frame; returns the stopwatch ticks spent in physics.</summary>
        public long Tick()
        {
            long physicsStart = Stopwatch.GetTimestamp();
            _accumulator += Delta;
            // Runs as many fixed steps as the saved-up time holds and carries the rest over. The
            // small margin keeps rounding in the sum from putting off a step that is due.
            while (_accumulator + 1e-9 >= FixedDelta)
            {
                _accumulator -= FixedDelta;
                Step();
            }
            long physics = Stopwatch.GetTimestamp() - physicsStart;

            // Positions change here, once a frame and outside the physics timing; Step only reads
            // them.
            for (int i = 0; i < _movers.Length; i++)
            {
                ref var m = ref _movers[i];
                if (!m.Alive) continue;
                m.Position += m.Direction * (m.Speed * Delta);
                if (MathF.Abs(m.Position.X) > _halfWidth || MathF.Abs(m.Position.Y) > _halfWidth) Despawn(i);
            }
            while (_freeCount > 0) Spawn();
            return physics;
        }

        /// <summary>
        /// The caller checks that a free slot is left.
        /// </summary>
        private void Spawn()
        {
            int i = _free[--_freeCount];
            ref var m = ref _movers[i];
            m.Position = new Vector2(Range(-_halfWidth, _halfWidth), Range(-_halfWidth, _halfWidth));
            float angle = Range(0f, MathF.Tau);
            // The Y axis turned by the angle, as EngineTickBench's movers fly along their own Y:
            // angle 0 gives (0, 1).
            m.Direction = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            // Half the width of the box around the turned square: 0.2 when upright, about 0.283 at
            // 45 degrees. A square's box is as high as it is wide, so both extents are equal.
            m.ExtentX = HalfSize * (MathF.Abs(m.Direction.Y) + MathF.Abs(m.Direction.X));
            m.ExtentY = m.ExtentX;
            m.Speed = Range(1f, 4f);
            m.Alive = true;
            Live++;
            Spawns++;
        }

        private void Despawn(int i)
        {
            // A mover in several new contacts can be returned more than once in a step; without
            // this check its slot would go onto the free stack twice.
            if (!_movers[i].Alive) return;
            _movers[i].Alive = false;
            _free[_freeCount++] = i;
            Live--;
        }

        /// <summary>
        /// Counts the grid entries, sorts them into buckets by cell, tests pairs within each
        /// bucket, and only then returns movers, so the scan sees one unchanged field.
        /// </summary>
        private void Step()
        {
            int n = 0;
            float extent = 0;
            for (int i = 0; i < _movers.Length; i++)
            {
                if (!_movers[i].Alive) continue;
                _live[n++] = i;
                extent += 2 * MathF.Max(_movers[i].ExtentX, _movers[i].ExtentY);
            }
            // A cell is twice the average box side: with upright movers 2 * 0.4 = 0.8, an inverse
            // of 1.25. The clamp also avoids dividing by zero when no mover is alive.
            float inverseCell = 1f / Math.Clamp(2f * extent / Math.Max(n, 1), 0.05f, 1000f);

            int entries = 0;
            for (int k = 0; k < n; k++)
            {
                ref var m = ref _movers[_live[k]];
                // First and last cell on each axis, both included. With 0.8 cells, a mover at x =
                // 0.7 with extent 0.2 spans 0.5 to 0.9 and covers columns 0 and 1.
                var c = (X0: Floor(m.Position.X - m.ExtentX), Y0: Floor(m.Position.Y - m.ExtentY),
                         X1: Floor(m.Position.X + m.ExtentX), Y1: Floor(m.Position.Y + m.ExtentY));
                _cells[k] = c;
                entries += (c.X1 - c.X0 + 1) * (c.Y1 - c.Y0 + 1);
            }
            // A power of two lets a mask pick the bucket; 5 entries give 16 buckets.
            int buckets = 1;
            while (buckets < entries * 2) buckets <<= 1;
            if (_entryMover.Length < entries) { _entryMover = new int[entries * 2]; _entryCell = new long[entries * 2]; }
            // _bucketFill stays one shorter than _bucketStart, so one check serves both. Old
            // contents can go, as each step rebuilds them.
            if (_bucketStart.Length < buckets + 1) { _bucketStart = new int[buckets * 2 + 1]; _bucketFill = new int[buckets * 2]; }
            Array.Clear(_bucketStart, 0, buckets + 1);
            int mask = buckets - 1;
            for (int k = 0; k < n; k++)
            {
                var c = _cells[k];
                for (int x = c.X0; x <= c.X1; x++)
                    for (int y = c.Y0; y <= c.Y1; y++)
                        _bucketStart[(Hash(x, y) & mask) + 1]++;
            }
            // Counts were stored one place to the right, so the running sum yields each bucket's
            // start: counts 2, 0, 3 sit as 0, 2, 0, 3 and become 0, 2, 2, 5.
            for (int b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
            // The copy serves as write cursors; the starts themselves are still needed for the
            // pair scan.
            Array.Copy(_bucketStart, _bucketFill, buckets);
            for (int k = 0; k < n; k++)
            {
                var c = _cells[k];
                for (int x = c.X0; x <= c.X1; x++)
                    for (int y = c.Y0; y <= c.Y1; y++)
                    {
                        int slot = _bucketFill[Hash(x, y) & mask]++;
                        _entryMover[slot] = _live[k];
                        // The cast to uint keeps a negative y from spreading its sign bits over x
                        // in the upper half.
                        _entryCell[slot] = ((long)x << 32) | (uint)y;
                    }
            }

            _touchingNext.Clear();
            _begins.Clear();
            for (int b = 0; b < buckets; b++)
            {
                int from = _bucketStart[b], to = _bucketStart[b + 1];
                for (int e1 = from; e1 < to; e1++)
                    for (int e2 = e1 + 1; e2 < to; e2++)
                    {
                        // Different cells can hash to the same bucket, so the full cell is
                        // compared.
                        if (_entryCell[e1] != _entryCell[e2]) continue;
                        int i = _entryMover[e1], j = _entryMover[e2];
                        ref var a = ref _movers[i];
                        ref var o = ref _movers[j];
                        float minX = MathF.Max(a.Position.X - a.ExtentX, o.Position.X - o.ExtentX);
                        float minY = MathF.Max(a.Position.Y - a.ExtentY, o.Position.Y - o.ExtentY);
                        if (minX > MathF.Min(a.Position.X + a.ExtentX, o.Position.X + o.ExtentX)) continue;
                        if (minY > MathF.Min(a.Position.Y + a.ExtentY, o.Position.Y + o.ExtentY)) continue;
                        // A pair can share up to four cells but counts only in the one holding the
                        // overlap's low corner, which both movers cover. Otherwise one contact
                        // could enter _begins several times.
                        if ((((long)Floor(minX) << 32) | (uint)Floor(minY)) != _entryCell[e1]) continue;
                        // The smaller slot goes in the upper half, so 7 and 3 give the same key as
                        // 3 and 7.
                        long key = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
                        _touchingNext.Add(key);
                        if (!_touching.Contains(key)) _begins.Add((i, j));
                    }
            }
            (_touching, _touchingNext) = (_touchingNext, _touching);
            // Each mover of the pair has its own one-in-four draw, so a new contact returns at
            // least one of them with chance 1 - 9/16 = 7/16.
            foreach (var (i, j) in _begins)
            {
                if (_random.Next(4) == 0) Despawn(i);
                if (_random.Next(4) == 0) Despawn(j);
            }

            // Rounds down rather than toward zero, so that cells on either side of the origin stay
            // apart: -0.3 goes to -1, not 0.
            int Floor(float v) => (int)MathF.Floor(v * inverseCell);
        }

        /// <summary>
        /// The default hash of a long XORs its halves, so pairs such as (1, 2) and (4, 7) would
        /// collide. Multiplying and keeping the upper half spreads them.
        /// </summary>
        private sealed class PairKeys : IEqualityComparer<long>
        {
            public static readonly PairKeys Instance = new();
            public bool Equals(long x, long y) => x == y;
            public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
        }

        /// <summary>
        /// The shifts fold high bits into the low ones, which are all the callers' mask keeps. The
        /// result may be negative; masking makes it a valid index.
        /// </summary>
        private static int Hash(int x, int y)
        {
            uint h = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (int)h;
        }
    }
}
