using System.Numerics;

namespace Zerin.Platform;

/// <summary>
/// Rotation helpers in the world's axes (+X right, +Y up, +Z forward). Angles in degrees. A yaw of +90 turns +Z onto
/// +X (clockwise seen from above); a positive pitch tips the forward axis down; Euler angles apply roll, then pitch,
/// then yaw.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The rotation of roll about Z, then pitch about X, then yaw about Y.</summary>
    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Deg2Rad));

    /// <summary>A rotation about +Y alone.</summary>
    public static Quaternion FromYaw(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad);

    /// <summary>
    /// The rotation whose forward axis is <paramref name="forward"/> and whose up axis is as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity; a forward parallel to up picks another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Heading of the rotated forward axis about +Y, in degrees in [0, 360).</summary>
    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return Normalize360(MathF.Atan2(f.X, f.Z) * Rad2Deg);
    }

    /// <summary>Heading of a direction about +Y, in degrees in [0, 360): (1, 0, 0) is 90.</summary>
    public static float YawOf(Vector3 direction) => Normalize360(MathF.Atan2(direction.X, direction.Z) * Rad2Deg);

    /// <summary>Euler angles (pitch, yaw, roll) in degrees, each in [0, 360), that <see cref="Euler"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Matrix of q in row-vector form; the forward axis is row 3, the up axis row 2.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinPitch = -m.M32;
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(90f, sinPitch);
            yaw = MathF.Atan2(-m.M13, m.M11) * Rad2Deg;
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch) * Rad2Deg;
            yaw = MathF.Atan2(m.M31, m.M33) * Rad2Deg;
            roll = MathF.Atan2(m.M12, m.M22) * Rad2Deg;
        }
        return new Vector3(Normalize360(pitch), Normalize360(yaw), Normalize360(roll));
    }

    /// <summary>The angle in degrees between two rotations, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Turns from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>An angle wrapped into [0, 360).</summary>
    public static float Normalize360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0 : d;
    }

    /// <summary>The signed shortest difference <paramref name="to"/> − <paramref name="from"/> in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Normalize360(to - from);
        return d > 180f ? d - 360f : d;
    }
}
