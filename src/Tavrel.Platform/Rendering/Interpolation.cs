using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Drawing between steps. The simulation moves in whole steps; a display faster or slower than
/// the step rate draws each moving thing at the blend of its position after the step before the
/// last and after the last, by the stepper's <see cref="FixedStepper.Alpha"/>. Drawing is one step
/// behind the simulation, which is what makes it smooth. Only what is drawn is blended: nothing the
/// game reads ever is.
/// </summary>
public static class Interpolation
{
    /// <summary>
    /// Moves longer than this in one step are jumps (a pooled object placed anew, a backdrop tile
    /// wrapping round): drawn at the new place at once rather than sliding across the view.
    /// </summary>
    public const float MaxBlendDistance = 1.5f;

    /// <summary>Where to draw something that was at <paramref name="previous"/> and is at <paramref name="current"/>, <paramref name="alpha"/> of the way (clamped to 0..1).</summary>
    public static Vector2 Blend(Vector2 previous, Vector2 current, float alpha)
    {
        if (!(alpha < 1f)) return current;
        if (!(alpha > 0f)) alpha = 0f;
        var move = current - previous;
        if (!(move.LengthSquared() <= MaxBlendDistance * MaxBlendDistance)) return current;
        return previous + move * alpha;
    }

    public static Vector3 Blend(Vector3 previous, Vector3 current, float alpha)
    {
        var xy = Blend(new Vector2(previous.X, previous.Y), new Vector2(current.X, current.Y), alpha);
        return new Vector3(xy, current.Z);
    }
}
