using System.Numerics;

namespace Tavrel.Platform;

/// <summary>One live particle. Positions are in the system's simulation space (see <see cref="ParticleSystem.SimulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    /// <summary>Where it was before the last step moved it (where it was born, in its first step): drawing blends the two.</summary>
    public Vector3 PreviousPosition;
    public Vector3 Velocity;
    public Color StartColor;
    /// <summary>Colour to draw with: start colour times colour over lifetime.</summary>
    public Color Color;
    public float StartSize;
    /// <summary>Diameter in world units to draw: start size times size over lifetime.</summary>
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1;
}
