using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>The corners of a camera-facing square, in world space.</summary>
internal static class ParticleBillboard
{
    /// <summary>Corners of a square of edge <paramref name="size"/> centred on <paramref name="center"/>, lying in the
    /// camera's image plane (its right and up axes from <paramref name="cameraRotation"/>), counter-clockwise as the
    /// camera sees them: bottom left, bottom right, top right, top left.</summary>
    public static void Corners(Vector3 center, float size, Quaternion cameraRotation,
        out Vector3 bottomLeft, out Vector3 bottomRight, out Vector3 topRight, out Vector3 topLeft)
    {
        float h = size * 0.5f;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation) * h;
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation) * h;
        bottomLeft = center - right - up;
        bottomRight = center + right - up;
        topRight = center + right + up;
        topLeft = center - right + up;
    }
}
