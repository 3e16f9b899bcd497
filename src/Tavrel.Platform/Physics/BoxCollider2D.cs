/*
 * Turns a box's size, offset and transform into world bounds and tests overlaps on them. GetBounds
 * and the physics step share BoundsOf, the step passing its own copies of size and offset. Boxes
 * meet by bounds alone, while a circle brings its own test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tavrel.Platform;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>
    /// ShapeChanged refreshes the physics step's copy, which would otherwise keep the old size.
    /// </summary>
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    public override (Vector2 Min, Vector2 Max) GetBounds() => BoundsOf(Transform, _size, Offset);

    /// <summary>Bounds of the rotated, scaled box: conservative for a rotated box, exact otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // the physics step computes thousands a step
    internal static (Vector2 Min, Vector2 Max) BoundsOf(Transform t, Vector2 size, Vector2 offset)
    {
        var half = size / 2;
        Vector3 c;
        float ex, ey;
        if (t.Parent is null)
        {
            var s = t.LocalScale;
            var q = t.LocalRotation;
            var extent = Affine.TurnedHalfExtents(half.X * s.X, half.Y * s.Y, q);
            (ex, ey) = (extent.X, extent.Y);
            // Most colliders sit at their object's origin; skipping the zero turn gives the same bounds.
            c = offset == Vector2.Zero ? t.LocalPosition : t.LocalPosition + Affine.Rotate(new Vector3(offset.X * s.X, offset.Y * s.Y, 0), q);
        }
        else
        {
            // Under a parent the full matrix applies, so each half edge is transformed and the
            // absolute parts summed: half (1, 0.5) turned 90 degrees gives (0, 1) and (-0.5, 0),
            // so extents 0.5 and 1.
            var m = t.LocalToWorld;
            c = Affine.TransformPoint(new Vector3(offset, 0), m);
            var ax = Affine.TransformNormal(new Vector3(half.X, 0, 0), m);
            var ay = Affine.TransformNormal(new Vector3(0, half.Y, 0), m);
            ex = MathF.Abs(ax.X) + MathF.Abs(ay.X);
            ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
        }
        return (new Vector2(c.X - ex, c.Y - ey), new Vector2(c.X + ex, c.Y + ey));
    }

    public override bool Overlaps(Collider2D other)
    {
        // The circle's test never calls back here, so this cannot recurse.
        if (other is CircleCollider2D circle) return circle.Overlaps(this);
        var (aMin, aMax) = GetBounds();
        var (bMin, bMax) = other.GetBounds();
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;
    }
}
