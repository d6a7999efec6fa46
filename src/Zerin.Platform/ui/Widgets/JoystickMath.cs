using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>Which axes an on-screen joystick reports.</summary>
public enum JoystickAxes { Both, HorizontalOnly, VerticalOnly }

/// <summary>
/// The value of an on-screen joystick from the handle's displacement. Pure, so touches, keys and tests share it.
/// </summary>
public static class JoystickMath
{
    /// <summary>
    /// <paramref name="offset"/> is the pointer's displacement from the joystick's centre, with +Y up, in the same
    /// units as <paramref name="radius"/>. The result has each axis in [−1, 1] and length at most 1. A length at or
    /// below <paramref name="deadZone"/> (a fraction of the radius) gives zero. A snapped axis becomes −1, 0 or 1:
    /// 0 when the stick points within 22.5° of the other axis, its sign otherwise (eight directions).
    /// </summary>
    public static Vector2 Evaluate(Vector2 offset, float radius, float deadZone, bool snapHorizontal, bool snapVertical, JoystickAxes axes)
    {
        if (radius <= 0 || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return Vector2.Zero;
        Vector2 v = offset / radius;
        if (axes == JoystickAxes.HorizontalOnly) v.Y = 0;
        else if (axes == JoystickAxes.VerticalOnly) v.X = 0;
        float length = v.Length();
        if (length <= deadZone || length == 0) return Vector2.Zero;
        if (length > 1) v /= length;

        Vector2 raw = v;
        if (snapHorizontal) v.X = Snap(raw.X, raw, horizontal: true, axes);
        if (snapVertical) v.Y = Snap(raw.Y, raw, horizontal: false, axes);
        return v;
    }

    private static float Snap(float value, Vector2 direction, bool horizontal, JoystickAxes axes)
    {
        if (value == 0) return 0;
        if (axes != JoystickAxes.Both) return MathF.Sign(value);
        // angle from the vertical axis, 0..180 degrees
        float angle = MathF.Acos(Math.Clamp(direction.Y / direction.Length(), -1f, 1f)) * 180f / MathF.PI;
        bool nearVertical = angle < 22.5f || angle > 157.5f;
        bool nearHorizontal = angle > 67.5f && angle < 112.5f;
        if (horizontal ? nearVertical : nearHorizontal) return 0;
        return MathF.Sign(value);
    }
}
