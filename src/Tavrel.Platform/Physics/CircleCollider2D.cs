/*
 * Gives a circle its world bounds and its overlap test, by squared distance to another circle's
 * centre or to the nearest point of any other shape's bounds. Both use the same scaled radius.
 */
using System.Numerics;

namespace Tavrel.Platform;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public float WorldRadius => WorldRadiusOf(Transform, _radius);

    public override (Vector2 Min, Vector2 Max) GetBounds() => BoundsOf(Transform, _radius, Offset);

    internal static (Vector2 Min, Vector2 Max) BoundsOf(Transform t, float radius, Vector2 offset)
    {
        var p = Affine.TransformPoint(new Vector3(offset, 0), t.LocalToWorld);
        var r = WorldRadiusOf(t, radius);
        return (new Vector2(p.X - r, p.Y - r), new Vector2(p.X + r, p.Y + r));
    }

    private static float WorldRadiusOf(Transform t, float radius)
    {
        var s = t.LossyScale;
        // The circle stays round under uneven scale by taking the larger axis: radius 0.5 at scale
        // (2, -3) gives 1.5.
        return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    public override bool Overlaps(Collider2D other)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        if (other is CircleCollider2D circle)
        {
            var rr = r + circle.WorldRadius;
            return Affine.DistanceSquared(c, circle.WorldCenter) <= rr * rr;
        }
        var (min, max) = other.GetBounds();
        // A centre inside the bounds clamps to itself, so the distance is 0 and they overlap.
        var nearest = Vector2.Clamp(c, min, max);
        return Affine.DistanceSquared(c, nearest) <= r * r;
    }
}
