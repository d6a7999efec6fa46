using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>
/// A camera looking along its object's forward (+Z) axis with +Y up. Orthographic cameras show
/// 2 × <see cref="OrthographicSize"/> world units of height; perspective ones a vertical field of view.
/// The enabled camera with the highest <see cref="Depth"/> draws the frame.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float Depth { get; set; }

    /// <summary>Width over height of the view; the host sets it from the window every frame (16:9 until then).</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>The camera that draws: the enabled one with the highest depth, or none.</summary>
    public static Camera? Main(Engine engine)
    {
        var live = _scratch ??= new List<Camera>();
        live.Clear();
        engine.CollectLive(live);
        Camera? best = null;
        foreach (var c in live)
            if (best == null || c.Depth > best.Depth) best = c;
        live.Clear();
        return best;
    }

    [ThreadStatic] private static List<Camera>? _scratch;

    /// <summary>A world point in the camera's own axes (+Z ahead).</summary>
    public Vector3 WorldToView(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>Window pixel (origin top left) of a world point for a screen of <paramref name="screen"/> pixels;
    /// none when the point is behind a perspective camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, Vector2 screen)
    {
        var v = WorldToView(world);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : Aspect;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            if (v.Z <= 1e-4f) return null;
            float t = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
            nx = v.X / (v.Z * t * aspect);
            ny = v.Y / (v.Z * t);
        }
        return new Vector2((nx + 1f) * 0.5f * screen.X, (1f - ny) * 0.5f * screen.Y);
    }

    /// <summary>The world ray through a window pixel: origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 screen)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : Aspect;
        float nx = pixel.X / screen.X * 2f - 1f;
        float ny = 1f - pixel.Y / screen.Y * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, 0);
            return (Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        return (Transform.Position, Vector3.Transform(dir, rot));
    }
}
