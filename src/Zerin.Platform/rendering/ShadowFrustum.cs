using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>
/// The sun's shadow box for one frame: an orthographic box along the light that holds everything the camera sees up to
/// <c>maxHeight</c> above the ground, plus the casters between it and the sun. The box's size moves in steps and its
/// centre in whole shadow-map texels, so shadow edges stay put while the camera glides.
/// </summary>
public readonly record struct ShadowFrustum(Vector3 Center, Vector3 Direction, Vector3 Right, Vector3 Up, float Extent, float Back, float Far)
{
    /// <summary>Steps the box's size moves in, in world units.</summary>
    public const float ExtentStep = 4f;

    /// <summary>How far behind the seen volume (towards the sun) casters are still caught.</summary>
    public const float CasterReach = 60f;

    /// <summary>The eye of the light's view: behind the centre, towards the sun.</summary>
    public Vector3 Eye => Center - Direction * Back;

    /// <summary>World units covered by one texel of a map of <paramref name="mapSize"/> texels.</summary>
    public float TexelSize(int mapSize) => Extent / mapSize;

    /// <summary>A world point in the box's axes: across, up, and along the light from the centre.</summary>
    public Vector3 ToLight(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Up), Vector3.Dot(d, Direction));
    }

    /// <summary>Whether a world point lies inside the box (across, up, and between the eye and the far side).</summary>
    public bool Contains(Vector3 world)
    {
        var l = ToLight(world);
        float h = Extent / 2;
        return MathF.Abs(l.X) <= h && MathF.Abs(l.Y) <= h && l.Z >= -Back && l.Z <= Far - Back;
    }

    /// <summary>Whether a sphere (a mesh's bounds) reaches into the box, so its shadow may fall inside.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var l = ToLight(centre);
        float h = Extent / 2 + radius;
        return MathF.Abs(l.X) <= h && MathF.Abs(l.Y) <= h && l.Z >= -Back - radius && l.Z <= Far - Back + radius;
    }

    /// <summary>Whether a mesh with object-space bounds <paramref name="min"/>..<paramref name="max"/> placed by
    /// <paramref name="world"/> reaches into the box.</summary>
    public bool Touches(Matrix4x4 world, Vector3 min, Vector3 max)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return Touches(centre, (max - min).Length() * 0.5f * scale);
    }

    /// <summary>Fits the box to what <paramref name="camera"/> sees between the ground and <paramref name="maxHeight"/>.</summary>
    /// <param name="lightDirection">Where the light travels (the sun's forward axis).</param>
    /// <param name="distance">How far from a perspective camera the box reaches.</param>
    /// <param name="mapSize">Texels across the shadow map (for the centre's snapping).</param>
    public static ShadowFrustum Fit(Camera camera, Vector3 lightDirection, float maxHeight, float distance, int mapSize)
    {
        var dir = Vectors.SafeNormalize(lightDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var reference = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(reference, dir));
        var up = Vector3.Cross(dir, right);

        var t = camera.Transform;
        var rot = t.Rotation;
        var camRight = Vector3.Transform(Vector3.UnitX, rot);
        var camUp = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float reach = camera.Orthographic ? camera.FarClip : distance;

        Span<Vector3> points = stackalloc Vector3[16];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float sx = (corner & 1) == 0 ? -1 : 1, sy = (corner & 2) == 0 ? -1 : 1;
            Vector3 origin, ray;
            if (camera.Orthographic)
            {
                origin = t.Position + camRight * (sx * camera.OrthographicSize * camera.Aspect) + camUp * (sy * camera.OrthographicSize);
                ray = forward;
            }
            else
            {
                float tan = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
                origin = t.Position;
                ray = Vector3.Normalize(forward + camRight * (sx * tan * camera.Aspect) + camUp * (sy * tan));
            }
            points[n++] = OnPlane(origin, ray, 0f, reach);
            points[n++] = OnPlane(origin, ray, maxHeight, reach);
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var l = new Vector3(Vector3.Dot(points[i], right), Vector3.Dot(points[i], up), Vector3.Dot(points[i], dir));
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        float span = MathF.Max(max.X - min.X, max.Y - min.Y) + 1f;
        float extent = MathF.Ceiling(span / ExtentStep) * ExtentStep;
        float texel = extent / Math.Max(1, mapSize);
        float cx = MathF.Round((min.X + max.X) * 0.5f / texel) * texel;
        float cy = MathF.Round((min.Y + max.Y) * 0.5f / texel) * texel;
        float cz = (min.Z + max.Z) * 0.5f;
        float halfDepth = (max.Z - min.Z) * 0.5f + 1f;
        var center = right * cx + up * cy + dir * cz;
        return new ShadowFrustum(center, dir, right, up, extent, halfDepth + CasterReach, halfDepth * 2 + CasterReach);
    }

    // Where a view ray meets the level y = h, or its far end when it never does within reach.
    private static Vector3 OnPlane(Vector3 origin, Vector3 ray, float h, float reach)
    {
        float dist = reach;
        if (ray.Y < -1e-4f || ray.Y > 1e-4f)
        {
            float along = (h - origin.Y) / ray.Y;
            if (along >= 0) dist = MathF.Min(along, reach);
        }
        return origin + ray * dist;
    }
}
