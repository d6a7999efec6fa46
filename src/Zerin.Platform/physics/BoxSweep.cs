using System.Numerics;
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
        var d = b.Center - a.Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var n = Vector3.Zero;
        normal = Vector3.Zero;
        lambda = 0f;
        if (!Axis(a.X, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Axis(a.Y, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Axis(a.Z, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Axis(b.X, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Axis(b.Y, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Axis(b.Z, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Edges(a.X, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Edges(a.Y, a, b, d, dir, length, ref enter, ref exit, ref n)
            || !Edges(a.Z, a, b, d, dir, length, ref enter, ref exit, ref n))
            return false;
        if (enter <= 0f) return true;
        lambda = enter;
        normal = Vector3.Normalize(n);
        return true;
    }

    private static bool Edges(Vector3 e, in OrientedBox a, in OrientedBox b, Vector3 d, Vector3 dir, float length,
        ref float enter, ref float exit, ref Vector3 n)
    {
        // Parallel edges give no axis of their own: the face axes cover them.
        var l = Vector3.Cross(e, b.X);
        if (l.LengthSquared() > 1e-6f && !Axis(l, a, b, d, dir, length, ref enter, ref exit, ref n)) return false;
        l = Vector3.Cross(e, b.Y);
        if (l.LengthSquared() > 1e-6f && !Axis(l, a, b, d, dir, length, ref enter, ref exit, ref n)) return false;
        l = Vector3.Cross(e, b.Z);
        return l.LengthSquared() <= 1e-6f || Axis(l, a, b, d, dir, length, ref enter, ref exit, ref n);
    }

    /// <summary>Narrows the time the projections on <paramref name="l"/> overlap; false once they never can.</summary>
    private static bool Axis(Vector3 l, in OrientedBox a, in OrientedBox b, Vector3 d, Vector3 dir, float length,
        ref float enter, ref float exit, ref Vector3 n)
    {
        float s = Vector3.Dot(d, l);
        float r = a.Half.X * MathF.Abs(Vector3.Dot(a.X, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Y, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Z, l))
                + b.Half.X * MathF.Abs(Vector3.Dot(b.X, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Y, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Z, l));
        float w = Vector3.Dot(dir, l);
        if (w == 0f) return MathF.Abs(s) <= r;
        float t1 = (s - r) / w, t2 = (s + r) / w;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) { enter = t1; n = w > 0f ? l : -l; }
        if (t2 < exit) exit = t2;
        return enter <= exit && enter <= length && exit >= 0f;
    }
}
