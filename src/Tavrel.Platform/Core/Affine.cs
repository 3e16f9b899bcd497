using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// The transform arithmetic that places and moves things, written as plain single-precision
/// operations in a fixed order. <see cref="System.Numerics"/> fuses multiply-adds where the
/// processor has them and not where it does not, so the same run would land a last bit apart on
/// two machines; here every machine rounds the same way. Matrices are affine with row vectors
/// (v * M): rows 1-3 are the axes, row 4 the translation, column 4 is (0, 0, 0, 1).
/// </summary>
public static class Affine
{
    /// <summary>Scale, then rotation, then translation: the matrix of a transform's local values.</summary>
    public static Matrix4x4 Compose(Vector3 scale, Quaternion q, Vector3 translation)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X;
        float wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            (1f - 2f * (yy + zz)) * scale.X, 2f * (xy + wz) * scale.X, 2f * (xz - wy) * scale.X, 0f,
            2f * (xy - wz) * scale.Y, (1f - 2f * (zz + xx)) * scale.Y, 2f * (yz + wx) * scale.Y, 0f,
            2f * (xz + wy) * scale.Z, 2f * (yz - wx) * scale.Z, (1f - 2f * (yy + xx)) * scale.Z, 0f,
            translation.X, translation.Y, translation.Z, 1f);
    }

    /// <summary>a then b: a point through the result is a point through a, then through b.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33, 0f,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33, 0f,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33, 0f,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + b.M43, 1f);

    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>A direction: the axes only, no translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>The inverse of an affine matrix; false (and the identity) when it has no inverse.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        float c11 = m.M22 * m.M33 - m.M23 * m.M32;
        float c12 = m.M23 * m.M31 - m.M21 * m.M33;
        float c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (det == 0f || !float.IsFinite(det))
        {
            inverse = Matrix4x4.Identity;
            return false;
        }
        float k = 1f / det;
        float i11 = c11 * k, i21 = c12 * k, i31 = c13 * k;
        float i12 = (m.M13 * m.M32 - m.M12 * m.M33) * k;
        float i22 = (m.M11 * m.M33 - m.M13 * m.M31) * k;
        float i32 = (m.M12 * m.M31 - m.M11 * m.M32) * k;
        float i13 = (m.M12 * m.M23 - m.M13 * m.M22) * k;
        float i23 = (m.M13 * m.M21 - m.M11 * m.M23) * k;
        float i33 = (m.M11 * m.M22 - m.M12 * m.M21) * k;
        inverse = new Matrix4x4(
            i11, i12, i13, 0f,
            i21, i22, i23, 0f,
            i31, i32, i33, 0f,
            -(m.M41 * i11 + m.M42 * i21 + m.M43 * i31),
            -(m.M41 * i12 + m.M42 * i22 + m.M43 * i32),
            -(m.M41 * i13 + m.M42 * i23 + m.M43 * i33), 1f);
        return true;
    }

    /// <summary>
    /// Half the width and height of the bounds of a box with half sides <paramref name="hx"/> and
    /// <paramref name="hy"/> turned by <paramref name="q"/>: the same figures as turning both half
    /// sides with <see cref="Rotate"/> and adding their absolute parts, for half the work.
    /// </summary>
    public static Vector2 TurnedHalfExtents(float hx, float hy, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wz2 = q.W * z2, xx2 = q.X * x2, xy2 = q.X * y2, yy2 = q.Y * y2, zz2 = q.Z * z2;
        return new Vector2(
            MathF.Abs(hx * (1f - yy2 - zz2)) + MathF.Abs(hy * (xy2 - wz2)),
            MathF.Abs(hx * (xy2 + wz2)) + MathF.Abs(hy * (1f - xx2 - zz2)));
    }

    /// <summary>A vector turned by a (unit) quaternion.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    /// <summary>The Hamilton product a * b: b's turn first, then a's.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        float cx = a.Y * b.Z - a.Z * b.Y;
        float cy = a.Z * b.X - a.X * b.Z;
        float cz = a.X * b.Y - a.Y * b.X;
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        return new Quaternion(
            a.X * b.W + b.X * a.W + cx,
            a.Y * b.W + b.Y * a.W + cy,
            a.Z * b.W + b.Z * a.W + cz,
            a.W * b.W - dot);
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float lengthSquared = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        float k = 1f / lengthSquared;
        return new Quaternion(-q.X * k, -q.Y * k, -q.Z * k, q.W * k);
    }

    public static float DistanceSquared(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
