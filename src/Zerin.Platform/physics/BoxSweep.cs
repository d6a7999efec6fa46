using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

/// <summary>A box in world space: centre, unit axes and half extents along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center, X, Y, Z, Half;

    /// <summary>The box of one of our box shapes (plain, or placed and turned in its body) at a body pose.</summary>
    public static bool TryOf(RigidBodyShape shape, in JQuaternion orientation, in JVector position, out OrientedBox box)
    {
        box = default;
        if (shape is ColliderBoxShape plain)
        {
            box.Center = position;
            box.X = orientation.GetBasisX();
            box.Y = orientation.GetBasisY();
            box.Z = orientation.GetBasisZ();
            box.Half = (Vector3)plain.Size * 0.5f;
            return true;
        }
        // Our transformed shapes carry a pure rotation, so the axes stay unit and square.
        if (shape is ColliderTransformedShape { OriginalShape: BoxShape inner } placed)
        {
            var m = placed.Transformation;
            box.Center = position + JVector.Transform(placed.Translation, orientation);
            box.X = JVector.Transform(JVector.Transform(JVector.UnitX, m), orientation);
            box.Y = JVector.Transform(JVector.Transform(JVector.UnitY, m), orientation);
            box.Z = JVector.Transform(JVector.Transform(JVector.UnitZ, m), orientation);
            box.Half = (Vector3)inner.Size * 0.5f;
            return true;
        }
        return false;
    }

    /// <summary>Half extents of the axis-aligned box around it.</summary>
    public readonly Vector3 Extent =>
        Vector3.Abs(X) * Half.X + Vector3.Abs(Y) * Half.Y + Vector3.Abs(Z) * Half.Z;
}

/// <summary>
/// Linear sweep of one box against a still one over the fifteen separating axes: exact for boxes, and a fraction of
/// the cost of a support-function sweep (the tank guard runs it against nearby walls every step).
/// </summary>
internal static class BoxSweep
{
    /// <summary>
    /// The first distance along <paramref name="dir"/> (unit) within <paramref name="length"/> at which box
    /// <paramref name="a"/> touches <paramref name="b"/>, with the normal from a into b there. Boxes that already
    /// overlap give 0 and a zero normal, as Jitter's sweeps do.
    /// </summary>
    public static bool Cast(in OrientedBox a, in OrientedBox b, Vector3 dir, float length, out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = 0f;
        // Everything in a's frame: b's axes as the columns of c, the centre offset and the direction.
        var d = b.Center - a.Center;
        float d0 = Vector3.Dot(d, a.X), d1 = Vector3.Dot(d, a.Y), d2 = Vector3.Dot(d, a.Z);
        float w0 = Vector3.Dot(dir, a.X), w1 = Vector3.Dot(dir, a.Y), w2 = Vector3.Dot(dir, a.Z);
        float c00 = Vector3.Dot(a.X, b.X), c01 = Vector3.Dot(a.X, b.Y), c02 = Vector3.Dot(a.X, b.Z);
        float c10 = Vector3.Dot(a.Y, b.X), c11 = Vector3.Dot(a.Y, b.Y), c12 = Vector3.Dot(a.Y, b.Z);
        float c20 = Vector3.Dot(a.Z, b.X), c21 = Vector3.Dot(a.Z, b.Y), c22 = Vector3.Dot(a.Z, b.Z);
        float g00 = MathF.Abs(c00), g01 = MathF.Abs(c01), g02 = MathF.Abs(c02);
        float g10 = MathF.Abs(c10), g11 = MathF.Abs(c11), g12 = MathF.Abs(c12);
        float g20 = MathF.Abs(c20), g21 = MathF.Abs(c21), g22 = MathF.Abs(c22);
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z, b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int best = -1;
        bool ahead = false;
        // a's faces
        if (!Slab(d0, a0 + b0 * g00 + b1 * g01 + b2 * g02, w0, length, 0, ref enter, ref exit, ref best, ref ahead)
            || !Slab(d1, a1 + b0 * g10 + b1 * g11 + b2 * g12, w1, length, 1, ref enter, ref exit, ref best, ref ahead)
            || !Slab(d2, a2 + b0 * g20 + b1 * g21 + b2 * g22, w2, length, 2, ref enter, ref exit, ref best, ref ahead)
            // b's faces
            || !Slab(d0 * c00 + d1 * c10 + d2 * c20, a0 * g00 + a1 * g10 + a2 * g20 + b0, w0 * c00 + w1 * c10 + w2 * c20, length, 3, ref enter, ref exit, ref best, ref ahead)
            || !Slab(d0 * c01 + d1 * c11 + d2 * c21, a0 * g01 + a1 * g11 + a2 * g21 + b1, w0 * c01 + w1 * c11 + w2 * c21, length, 4, ref enter, ref exit, ref best, ref ahead)
            || !Slab(d0 * c02 + d1 * c12 + d2 * c22, a0 * g02 + a1 * g12 + a2 * g22 + b2, w0 * c02 + w1 * c12 + w2 * c22, length, 5, ref enter, ref exit, ref best, ref ahead))
            return false;
        // Edge against edge: a_i × b_j. Parallel edges give no axis of their own (the face axes cover them).
        const float parallel = 1e-6f;
        if ((c20 * c20 + c10 * c10 > parallel && !Slab(d2 * c10 - d1 * c20, a1 * g20 + a2 * g10 + b1 * g02 + b2 * g01, w2 * c10 - w1 * c20, length, 6, ref enter, ref exit, ref best, ref ahead))
            || (c21 * c21 + c11 * c11 > parallel && !Slab(d2 * c11 - d1 * c21, a1 * g21 + a2 * g11 + b0 * g02 + b2 * g00, w2 * c11 - w1 * c21, length, 7, ref enter, ref exit, ref best, ref ahead))
            || (c22 * c22 + c12 * c12 > parallel && !Slab(d2 * c12 - d1 * c22, a1 * g22 + a2 * g12 + b0 * g01 + b1 * g00, w2 * c12 - w1 * c22, length, 8, ref enter, ref exit, ref best, ref ahead))
            || (c20 * c20 + c00 * c00 > parallel && !Slab(d0 * c20 - d2 * c00, a0 * g20 + a2 * g00 + b1 * g12 + b2 * g11, w0 * c20 - w2 * c00, length, 9, ref enter, ref exit, ref best, ref ahead))
            || (c21 * c21 + c01 * c01 > parallel && !Slab(d0 * c21 - d2 * c01, a0 * g21 + a2 * g01 + b0 * g12 + b2 * g10, w0 * c21 - w2 * c01, length, 10, ref enter, ref exit, ref best, ref ahead))
            || (c22 * c22 + c02 * c02 > parallel && !Slab(d0 * c22 - d2 * c02, a0 * g22 + a2 * g02 + b0 * g11 + b1 * g10, w0 * c22 - w2 * c02, length, 11, ref enter, ref exit, ref best, ref ahead))
            || (c10 * c10 + c00 * c00 > parallel && !Slab(d1 * c00 - d0 * c10, a0 * g10 + a1 * g00 + b1 * g22 + b2 * g21, w1 * c00 - w0 * c10, length, 12, ref enter, ref exit, ref best, ref ahead))
            || (c11 * c11 + c01 * c01 > parallel && !Slab(d1 * c01 - d0 * c11, a0 * g11 + a1 * g01 + b0 * g22 + b2 * g20, w1 * c01 - w0 * c11, length, 13, ref enter, ref exit, ref best, ref ahead))
            || (c12 * c12 + c02 * c02 > parallel && !Slab(d1 * c02 - d0 * c12, a0 * g12 + a1 * g02 + b0 * g21 + b1 * g20, w1 * c02 - w0 * c12, length, 14, ref enter, ref exit, ref best, ref ahead)))
            return false;
        if (enter <= 0f) return true;
        lambda = enter;
        var axis = best switch
        {
            0 => a.X, 1 => a.Y, 2 => a.Z, 3 => b.X, 4 => b.Y, 5 => b.Z,
            _ => Vector3.Cross(((best - 6) / 3) switch { 0 => a.X, 1 => a.Y, _ => a.Z }, ((best - 6) % 3) switch { 0 => b.X, 1 => b.Y, _ => b.Z }),
        };
        normal = Vector3.Normalize(ahead ? axis : -axis);
        return true;
    }

    /// <summary>
    /// Narrows the time the projections on one axis overlap (centre offset <paramref name="s"/>, summed radii
    /// <paramref name="r"/>, speed along it <paramref name="w"/>); false once they never can.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float s, float r, float w, float length, int axis, ref float enter, ref float exit, ref int best, ref bool ahead)
    {
        if (w == 0f) return MathF.Abs(s) <= r;
        float t1 = (s - r) / w, t2 = (s + r) / w;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) { enter = t1; best = axis; ahead = w > 0f; }
        if (t2 < exit) exit = t2;
        return enter <= exit && enter <= length && exit >= 0f;
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> from <paramref name="center"/> along <paramref name="dir"/> (unit) within
    /// <paramref name="length"/> against a still box. Exact where it meets a face or misses the box grown by the
    /// radius; <see cref="Outcome.Unsure"/> where it would first touch an edge or a corner (a rounded part of the
    /// grown box), for a support-function sweep to settle.
    /// </summary>
    public static Outcome CastSphere(Vector3 center, float radius, Vector3 dir, float length, in OrientedBox box,
        out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = 0f;
        var rel = center - box.Center;
        var o = new Vector3(Vector3.Dot(rel, box.X), Vector3.Dot(rel, box.Y), Vector3.Dot(rel, box.Z));
        var u = new Vector3(Vector3.Dot(dir, box.X), Vector3.Dot(dir, box.Y), Vector3.Dot(dir, box.Z));
        var grown = box.Half + new Vector3(radius);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], ui = u[i], gi = grown[i];
            if (ui == 0f)
            {
                if (MathF.Abs(oi) > gi) return Outcome.Miss;
                continue;
            }
            float t1 = (-gi - oi) / ui, t2 = (gi - oi) / ui;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit || enter > length || exit < 0f) return Outcome.Miss;
        }
        if (enter <= 0f)
        {
            // Inside the grown box at the start: overlapping unless in one of its rounded corners.
            var outside = Vector3.Max(Vector3.Abs(o) - box.Half, Vector3.Zero);
            return outside.LengthSquared() <= radius * radius ? Outcome.Hit : Outcome.Unsure;
        }
        var p = o + u * enter;
        for (int i = 0; i < 3; i++)
            if (i != axis && MathF.Abs(p[i]) > box.Half[i]) return Outcome.Unsure;
        lambda = enter;
        var face = axis == 0 ? box.X : axis == 1 ? box.Y : box.Z;
        // Entered through the face on the side it came from: the normal from the sphere into the box is against it.
        normal = p[axis] > 0f ? -face : face;
        return Outcome.Hit;
    }

    public enum Outcome { Miss, Hit, Unsure }
}
