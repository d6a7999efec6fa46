using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>
/// What a camera sees, for culling: the view volume the desktop host draws with (raylib's clip range of 0.01 to
/// 1000 units, not the camera's own clip values, which only the picking uses). Tests bounding spheres, so a mesh is
/// dropped only when it surely lies outside.
/// </summary>
public readonly struct ViewFrustum
{
    /// <summary>The drawing pass's near and far clip distances.</summary>
    public const float Near = 0.01f, Far = 1000f;

    private readonly Vector3 _position;
    private readonly Quaternion _toView;
    private readonly bool _orthographic;
    private readonly float _halfWidth, _halfHeight;
    private readonly float _slackX, _slackY;

    public ViewFrustum(Camera camera)
    {
        _position = camera.Transform.Position;
        _toView = Quaternion.Inverse(camera.Transform.Rotation);
        _orthographic = camera.Orthographic;
        if (_orthographic)
        {
            _halfHeight = camera.OrthographicSize;
            _halfWidth = camera.OrthographicSize * camera.Aspect;
            _slackX = _slackY = 1f;
        }
        else
        {
            // Half-widths at one unit ahead; a sphere's reach past a slanted side plane is its radius times the
            // plane normal's stretch.
            _halfHeight = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
            _halfWidth = _halfHeight * camera.Aspect;
            _slackX = MathF.Sqrt(1 + _halfWidth * _halfWidth);
            _slackY = MathF.Sqrt(1 + _halfHeight * _halfHeight);
        }
    }

    /// <summary>Whether a sphere may show on screen.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre - _position, _toView);
        if (v.Z < Near - radius || v.Z > Far + radius) return false;
        float w = _orthographic ? _halfWidth : v.Z * _halfWidth;
        float h = _orthographic ? _halfHeight : v.Z * _halfHeight;
        return MathF.Abs(v.X) <= w + radius * _slackX && MathF.Abs(v.Y) <= h + radius * _slackY;
    }

    /// <summary>The sphere around a mesh's object-space bounds placed by <paramref name="world"/>.</summary>
    public static (Vector3 Centre, float Radius) Sphere(Matrix4x4 world, Vector3 min, Vector3 max)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (centre, (max - min).Length() * 0.5f * scale);
    }
}
