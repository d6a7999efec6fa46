using System.Numerics;

namespace Zerin.Platform;

/// <summary>
/// What a drawing system needs of the frame being drawn: the camera, the window size, and the projection of world
/// points to window pixels. Handed to <see cref="EngineSystem.DrawWorld"/> and <see cref="EngineSystem.DrawScreen"/>.
/// </summary>
public sealed class RenderView
{
    /// <summary>The camera drawing this frame, or none when the scene has no enabled camera.</summary>
    public Rendering.Camera? Camera { get; internal set; }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>Camera world position.</summary>
    public Vector3 CameraPosition => Camera?.Transform.Position ?? Vector3.Zero;

    /// <summary>Camera world rotation.</summary>
    public Quaternion CameraRotation => Camera?.Transform.Rotation ?? Quaternion.Identity;

    /// <summary>Window pixel of a world point, or none when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world) => Camera?.WorldToScreenPoint(world, ScreenSize);

    /// <summary>The world-to-drawing mirror: the desktop host hands the scene to OpenGL with Z negated.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
