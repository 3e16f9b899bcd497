/*
 * Describes drawable outlines as functions that tell how far a pixel lies from an edge, so a
 * caller can turn the sign into fill and the values near zero into soft edges. Each struct fixes
 * its geometry at construction and is then asked through IShape.Distance, point by point. Stroked
 * lines and polygons share CapsuleShape.SegmentDistance, and FuncShape lets a delegate stand in
 * for a shape. Point arrays are kept by reference, so changing one afterwards changes the shape.
 */
using System.Numerics;

namespace Tavrel.Art;

/// <summary>A signed distance in pixels: negative inside, positive outside.</summary>
internal interface IShape
{
    float Distance(float x, float y);
}

internal readonly struct CircleShape(float cx, float cy, float r) : IShape
{
    public float Distance(float x, float y)
    {
        var dx = x - cx;
        var dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
}

internal readonly struct EllipseShape(float cx, float cy, float rx, float ry) : IShape
{
    // A first-order estimate: the implicit value divided by its gradient length; exact enough for edge coverage.
    public float Distance(float x, float y)
    {
        // Scaled by the radii, the outline is where k = 1. With rx = 10, ry = 5 and a point 12 to
        // the right of the centre, k = 1.2 and g = 0.1, which gives 0.2 / 0.1 = 2 pixels outside.
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        var k = MathF.Sqrt(nx * nx + ny * ny);
        // At the centre the gradient has no direction and dividing by k would fail, so the depth
        // to the nearest side is returned directly.
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        var gx = nx / rx;
        var gy = ny / ry;
        var g = MathF.Sqrt(gx * gx + gy * gy) / k;
        return (k - 1f) / MathF.Max(g, 1e-6f);
    }
}

internal readonly struct ArcShape : IShape
{
    private readonly float _cx, _cy, _r, _hw, _from, _span;
    private readonly bool _roundCaps;
    private readonly Vector2 _e0, _e1, _t0, _n0, _t1, _n1;

    /// <summary>
    /// Angles are in radians and to must not be less than from: a negative span matches no angle,
    /// leaving only the ends. At each end n points outward along the radius, t runs along the ring
    /// and e is the midpoint of the cut.
    /// </summary>
    public ArcShape(float cx, float cy, float r, float halfWidth, float from, float to, bool roundCaps)
    {
        _cx = cx; _cy = cy; _r = r; _hw = halfWidth; _from = from; _span = to - from; _roundCaps = roundCaps;
        _n0 = new Vector2(MathF.Cos(from), MathF.Sin(from));
        _n1 = new Vector2(MathF.Cos(to), MathF.Sin(to));
        _t0 = new Vector2(-_n0.Y, _n0.X);
        _t1 = new Vector2(-_n1.Y, _n1.X);
        _e0 = new Vector2(cx, cy) + _n0 * r;
        _e1 = new Vector2(cx, cy) + _n1 * r;
    }

    public float Distance(float x, float y)
    {
        var dx = x - _cx;
        var dy = y - _cy;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // A full turn has no ends; the small tolerance keeps rounding in to - from from opening a
        // gap.
        if (_span >= MathF.Tau - 1e-4f) return MathF.Abs(len - _r) - _hw;
        var a = MathF.Atan2(dy, dx) - _from;
        // Wraps the angle into one turn counted from the start, so arcs may cross the ±π jump of
        // Atan2. With from = 3 and a point at -3, a goes from -6 to about 0.28.
        a -= MathF.Floor(a / MathF.Tau) * MathF.Tau;
        if (a <= _span) return MathF.Abs(len - _r) - _hw;
        // Outside the angular range: distance to the nearer end of the arc.
        var p = new Vector2(x, y);
        if (_roundCaps) return MathF.Min(Vector2.Distance(p, _e0), Vector2.Distance(p, _e1)) - _hw;
        return MathF.Min(EndDistance(p, _e0, _t0, _n0), EndDistance(p, _e1, _t1, _n1));
    }

    // Square-cut end: a box of half-length hw across the ring, zero thickness along it.
    private float EndDistance(Vector2 p, Vector2 e, Vector2 t, Vector2 n)
    {
        var q = p - e;
        var along = MathF.Abs(Vector2.Dot(q, t));
        var across = MathF.Abs(Vector2.Dot(q, n)) - _hw;
        // The along part is never negative, so neither is the result: points beyond a square end
        // are never counted as inside.
        return MathF.Max(along, across);
    }
}

internal readonly struct CapsuleShape(Vector2 a, Vector2 b, float r) : IShape
{
    public float Distance(float x, float y) => SegmentDistance(new Vector2(x, y), a, b) - r;

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends; a segment of almost no length is
        // treated as the point a, which avoids dividing by zero.
        var t = l2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

internal readonly struct TaperShape(Vector2 a, Vector2 b, float ra, float rb) : IShape
{
    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var t = l2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        // The radius is blended at the nearest point of the axis: with ra = 4 and rb = 2, halfway
        // along it is 3.
        return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
    }
}

internal readonly struct PolylineShape(Vector2[] pts, float halfWidth, bool closed) : IShape
{
    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        var best = float.MaxValue;
        // A closed line has one more segment, from the last point back to the first. An open line
        // with fewer than two points has none, so the distance stays huge and nothing is covered.
        var n = closed ? pts.Length : pts.Length - 1;
        for (var i = 0; i < n; i++)
            best = MathF.Min(best, CapsuleShape.SegmentDistance(p, pts[i], pts[(i + 1) % pts.Length]));
        return best - halfWidth;
    }
}

internal readonly struct PolygonShape(Vector2[] pts) : IShape
{
    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            best = MathF.Min(best, CapsuleShape.SegmentDistance(p, a, b));
            // Even-odd test: each edge crossed to the right of the point flips the answer.
            // Comparing with > on one end and its negation on the other counts a shared corner
            // once and skips level edges, so the division never meets zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}

internal readonly struct RoundBoxShape(float cx, float cy, float hx, float hy, float radius, float strokeHalf) : IShape
{
    public float Distance(float x, float y)
    {
        // The corner radius is capped at the shorter half-side. With hx = 10, hy = 6, radius = 2
        // and a point 13 to the right of the centre, qx = 5 and qy = -4, so d = 5 + 0 - 2 = 3.
        var r = MathF.Min(radius, MathF.Min(hx, hy));
        var qx = MathF.Abs(x - cx) - hx + r;
        var qy = MathF.Abs(y - cy) - hy + r;
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        var d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        // A positive strokeHalf turns the box into an outline centred on its edge, reaching that
        // far to both sides; zero or less fills it.
        return strokeHalf > 0f ? MathF.Abs(d) - strokeHalf : d;
    }
}

internal readonly struct FuncShape(Func<float, float, float> f) : IShape
{
    public float Distance(float x, float y) => f(x, y);
}
