using System.Numerics;

namespace Tavrel.Platform;

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From the origin in every direction.</summary>
    Point,
    /// <summary>From anywhere inside a disc of <see cref="ParticleSystem.ShapeRadius"/>, outward.</summary>
    Circle,
    /// <summary>From anywhere inside a box of <see cref="ParticleSystem.BoxSize"/>, along the local up axis.</summary>
    Box,
    /// <summary>From a line 2 × radius wide across the local up axis, within ±<see cref="ParticleSystem.ConeAngle"/> of up.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// Particles simulated by the engine once a frame after the tweens. Emission runs for
/// <see cref="Duration"/> seconds, then repeats if <see cref="Looping"/>; each particle lives its
/// start lifetime. Storage for <see cref="MaxParticles"/> particles is made once, so a running system
/// allocates nothing. Randomness comes from the system's own generator, never the gameplay one.
/// </summary>
public sealed class ParticleSystem : Renderer, IEngineListed
{
    private static int s_seedCounter;

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private uint _random;
    internal int Slot = -1;

    public ParticleSystem() => RandomSeed = Interlocked.Increment(ref s_seedCounter);

    /// <summary>Picture of each particle; null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Acceleration of every particle in world units per second squared (e.g. (0, -9.81)).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = [];

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    public Vector2 BoxSize { get; set; } = Vector2.One;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Simulate in real time, so the effect keeps going while the game is paused.</summary>
    public bool UseRealTime { get; set; }

    public VelocityOverLifetime VelocityOverLifetime { get; } = new();
    public ColorOverLifetime ColorOverLifetime { get; } = new();
    public SizeOverLifetime SizeOverLifetime { get; } = new();

    /// <summary>Seed of this system's generator; setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get;
        set { field = value; _random = (uint)value * 2654435761u | 1u; }
    }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            if (_particles.Length == 0) return;
            _count = Math.Min(_count, value);
            Array.Resize(ref _particles, value);
        }
    }

    /// <summary>Emitting new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Not emitting and no particle alive.</summary>
    public bool IsStopped => !IsPlaying;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, for the host to draw; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting from the start of a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureStorage();
        _emitting = true;
        _time = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (int i = 0; i < count; i++) Spawn(0);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) { Engine.Rendering.AddParticles(this); return; }
        Stop(clear: true);
        Engine.Rendering.RemoveParticles(this);
    }

    private void EnsureStorage()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    internal void Simulate(float dt)
    {
        if (!(dt > 0))
        {
            // A step that stands still: nothing to blend, so a paused effect does not shimmer.
            for (int i = 0; i < _count; i++) _particles[i].PreviousPosition = _particles[i].Position;
            return;
        }
        Age(dt);
        if (_emitting) RunEmission(dt);
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(Gravity, 0);
        var extra = VelocityOverLifetime.Value;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.PreviousPosition = p.Position;
            p.Position += (p.Velocity + extra) * dt;
            Shade(ref p);
        }
    }

    private void RunEmission(float dt)
    {
        float remaining = dt;
        while (_emitting)
        {
            float start = _time;
            float end = MathF.Min(start + remaining, Duration);
            if (end < start) end = start;
            float used = end - start;
            remaining -= used;
            bool cycleEnds = end >= Duration;

            // Rate emission: each particle carries the time since its exact moment of emission.
            if (EmissionRate > 0)
            {
                _rateCarry += used * EmissionRate;
                while (_rateCarry >= 1)
                {
                    _rateCarry -= 1;
                    Spawn(_rateCarry / EmissionRate + remaining);
                }
            }
            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                bool inside = burst.Time >= start && (burst.Time < end || (cycleEnds && !Looping && burst.Time <= Duration));
                if (!inside) continue;
                for (int k = 0; k < burst.Count; k++) Spawn(end - burst.Time + remaining);
            }

            if (!cycleEnds) { _time = end; break; }
            if (!Looping || Duration <= 0) { _time = Duration; _emitting = false; break; }
            _time = 0;
            if (remaining <= 0) break;
        }
    }

    private void Spawn(float age)
    {
        if (_count >= _particles.Length) return;
        float lifetime = Pick(StartLifetime);
        if (age >= lifetime) return;

        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float angle = NextFloat() * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(NextFloat());
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                position = direction * r;
                break;
            }
            case ParticleShape.Box:
                position = new Vector3((NextFloat() - 0.5f) * BoxSize.X, (NextFloat() - 0.5f) * BoxSize.Y, 0);
                direction = Vector3.UnitY;
                break;
            case ParticleShape.Cone:
            {
                float angle = (NextFloat() * 2 - 1) * ConeAngle * (MathF.PI / 180f);
                position = new Vector3((NextFloat() * 2 - 1) * ShapeRadius, 0, 0);
                direction = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0);
                break;
            }
            default:
            {
                float angle = NextFloat() * MathF.Tau;
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                break;
            }
        }
        if (SimulationSpace == SimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            position = Vector3.Transform(position, m);
            var d = Vector3.TransformNormal(direction, m);
            direction = d.LengthSquared() > 0 ? Vector3.Normalize(d) : direction;
        }

        var gravity = new Vector3(Gravity, 0);
        var velocity = direction * Pick(StartSpeed);
        ref var p = ref _particles[_count++];
        p.Lifetime = lifetime;
        p.Age = age;
        p.Position = position + (velocity + VelocityOverLifetime.Value) * age + 0.5f * age * age * gravity;
        p.PreviousPosition = p.Position;
        p.Velocity = velocity + gravity * age;
        var t = NextFloat();
        p.StartColor = Color.Lerp(StartColor.Min, StartColor.Max, t);
        p.StartSize = Pick(StartSize);
        Shade(ref p);
    }

    private void Shade(ref Particle p)
    {
        float t = p.NormalizedAge;
        var c = p.StartColor;
        if (ColorOverLifetime.Enabled)
        {
            var k = Color.Lerp(ColorOverLifetime.Start, ColorOverLifetime.End, t);
            c = new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A);
        }
        p.Color = c;
        p.Size = SizeOverLifetime.Enabled
            ? p.StartSize * (SizeOverLifetime.Start + (SizeOverLifetime.End - SizeOverLifetime.Start) * t)
            : p.StartSize;
    }

    private float Pick(FloatRange range) => range.Min + (range.Max - range.Min) * NextFloat();

    // xorshift32: cheap, allocation-free and the same sequence on every runtime for a given seed.
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
