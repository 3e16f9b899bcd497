/*
 * Checks the Affine helpers against System.Numerics on random scales, turns and positions. Most
 * comparisons go through Near, which allows for rounding, while the box extents must match to the
 * last bit. The values come from one seeded generator shared by the tests, so the numbers a test
 * sees depend on which tests drew before it.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>The transform arithmetic in plain operations agrees with the library's to rounding.</summary>
public sealed class AffineTests
{
    private static readonly Random s_random = new(11);

    private static float F() => (float)(s_random.NextDouble() * 8 - 4);

    private static Quaternion Turn() => Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // The tolerance grows with the expected length, as float rounding does: a vector of length
        // 9 may be off by 0.001, one near zero by 0.0001.
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * (1 + expected.Length()), $"{expected} vs {actual}");
    }

    [Fact]
    public void Compose_multiply_transform_rotate_and_invert_match_the_library()
    {
        for (int i = 0; i < 500; i++)
        {
            var (scale, turn, at) = (new Vector3(F(), F(), F()), Turn(), new Vector3(F(), F(), F()));
            var (scale2, turn2, at2) = (new Vector3(F(), F(), F()), Turn(), new Vector3(F(), F(), F()));
            var a = Affine.Compose(scale, turn, at);
            var b = Affine.Compose(scale2, turn2, at2);
            // System.Numerics multiplies row vectors from the left, so the point is scaled first,
            // then turned, then moved. Another order would give a different matrix.
            var libraryA = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
            var libraryB = Matrix4x4.CreateScale(scale2) * Matrix4x4.CreateFromQuaternion(turn2) * Matrix4x4.CreateTranslation(at2);
            var v = new Vector3(F(), F(), F());

            Near(Vector3.Transform(v, libraryA), Affine.TransformPoint(v, a));
            Near(Vector3.TransformNormal(v, libraryA), Affine.TransformNormal(v, a));
            // For matrices the left factor acts first: the point goes through a and then b. For
            // the quaternion product two lines below it is the right factor, turn2, that acts
            // first.
            Near(Vector3.Transform(v, libraryA * libraryB), Affine.TransformPoint(v, Affine.Multiply(a, b)));
            Near(Vector3.Transform(v, turn), Affine.Rotate(v, turn));
            Near(Vector3.Transform(v, turn * turn2), Affine.Rotate(v, Affine.Multiply(turn, turn2)));
            Near(Vector3.Transform(v, Quaternion.Inverse(turn)), Affine.Rotate(v, Affine.Inverse(turn)));
            Assert.True(Affine.Invert(a, out var inverse));
            Near(v, Affine.TransformPoint(Affine.TransformPoint(v, a), inverse));
        }
    }

    [Fact]
    public void A_flat_matrix_has_no_inverse()
    {
        // A y scale of 0 flattens space, so the determinant is 0 and the matrix cannot be undone.
        // Invert then returns false and hands out the identity.
        var flat = Affine.Compose(new Vector3(1, 0, 1), Quaternion.Identity, Vector3.One);
        Assert.False(Affine.Invert(flat, out var inverse));
        Assert.Equal(Matrix4x4.Identity, inverse);
        Assert.Equal(25f, Affine.DistanceSquared(new Vector2(1, 1), new Vector2(4, 5)));
    }

    [Fact]
    public void A_turned_box_has_the_same_half_extents_as_its_two_turned_half_sides_to_the_bit()
    {
        // Colliders' bounds decide contacts, and a recorded run must play to the same contacts.
        for (int i = 0; i < 500; i++)
        {
            // Each fifth turn is about Z alone, the plain 2D case; the others tilt the box out of
            // the plane as well.
            var (hx, hy, turn) = (F(), F(), i % 5 == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, F()) : Turn());
            var ax = Affine.Rotate(new Vector3(hx, 0, 0), turn);
            var ay = Affine.Rotate(new Vector3(0, hy, 0), turn);
            // The extent along an axis is the sum of what both half sides reach along it. With hx
            // 1, hy 2 and a quarter turn about Z the sides become (0, 1) and (-2, 0), giving
            // extents (2, 1). The absolute values also take care of negative half sides.
            var expected = new Vector2(MathF.Abs(ax.X) + MathF.Abs(ay.X), MathF.Abs(ax.Y) + MathF.Abs(ay.Y));
            Assert.Equal(expected, Affine.TurnedHalfExtents(hx, hy, turn));
        }
    }
}
