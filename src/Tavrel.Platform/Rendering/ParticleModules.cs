using System.Numerics;

namespace Tavrel.Platform;

/// <summary>A constant velocity added to every particle's own, in the simulation space.</summary>
public sealed class VelocityOverLifetime
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    public Vector3 Value => new(X, Y, Z);
}

/// <summary>Multiplies the start colour by a colour that goes from <see cref="Start"/> to <see cref="End"/> over a particle's life.</summary>
public sealed class ColorOverLifetime
{
    public bool Enabled { get; set; }
    public Color Start { get; set; } = Color.White;
    public Color End { get; set; } = Color.White.WithAlpha(0);
}

/// <summary>Multiplies the start size by a factor that goes from <see cref="Start"/> to <see cref="End"/> over a particle's life.</summary>
public sealed class SizeOverLifetime
{
    public bool Enabled { get; set; }
    public float Start { get; set; } = 1f;
    public float End { get; set; }
}
