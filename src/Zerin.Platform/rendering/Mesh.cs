using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>
/// Triangles in object space, flat-shaded (every face has its own vertices and normal). Built in code and uploaded to
/// the GPU by the desktop host on first draw. Triangles wind clockwise seen from outside in the world's axes.
/// </summary>
public sealed class Mesh
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();

    public Mesh(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    /// <summary>Per-vertex tint multiplied with the material colour (white unless painted).</summary>
    public IReadOnlyList<Color> Colors => _colors;
    public int TriangleCount => _positions.Count / 3;

    /// <summary>Bumped on change so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>Object-space bounds (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in _positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return (min, max);
        }
    }

    /// <summary>Adds one flat triangle; its normal follows the winding (clockwise seen from the front).</summary>
    public Mesh Triangle(Vector3 a, Vector3 b, Vector3 c, Color? tint = null)
    {
        var n = Vectors.SafeNormalize(Vector3.Cross(b - a, c - a));
        var col = tint ?? Color.White;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(col); _colors.Add(col); _colors.Add(col);
        Version++;
        return this;
    }

    /// <summary>Adds a flat quad a-b-c-d (clockwise seen from the front).</summary>
    public Mesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? tint = null) => Triangle(a, b, c, tint).Triangle(a, c, d, tint);

    /// <summary>Appends another mesh transformed by <paramref name="m"/>.</summary>
    public Mesh Append(Mesh other, Matrix4x4 m, Color? tint = null)
    {
        for (int i = 0; i < other._positions.Count; i += 3)
        {
            var col = tint ?? other._colors[i];
            Triangle(Vector3.Transform(other._positions[i], m), Vector3.Transform(other._positions[i + 1], m), Vector3.Transform(other._positions[i + 2], m), col);
        }
        return this;
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var m = new Mesh(name);
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        m.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top
        m.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom
        m.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // front (+Z)
        m.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // back
        m.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // right
        m.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // left
        return m;
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A cylinder along +Y, centred on the origin, with <paramref name="sides"/> flat sides.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, string name = "Cylinder") => Frustum(radius, radius, height, sides, name);

    /// <summary>A cone or truncated cone along +Y, centred on the origin.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int sides = 12, string name = "Frustum")
    {
        sides = Math.Max(3, sides);
        var m = new Mesh(name);
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = d0 * bottomRadius + new Vector3(0, y0, 0); var b1 = d1 * bottomRadius + new Vector3(0, y0, 0);
            var t0 = d0 * topRadius + new Vector3(0, y1, 0); var t1 = d1 * topRadius + new Vector3(0, y1, 0);
            if (topRadius > 0) m.Quad(b0, b1, t1, t0); else m.Triangle(b0, b1, t0);
            if (topRadius > 0) m.Triangle(new Vector3(0, y1, 0), t0, t1);
            if (bottomRadius > 0) m.Triangle(new Vector3(0, y0, 0), b1, b0);
        }
        return m;
    }

    /// <summary>A low-poly sphere (latitude/longitude bands) centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 10, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        int rings = Math.Max(2, segments / 2);
        var m = new Mesh(name);
        Vector3 P(int ring, int seg)
        {
            float lat = MathF.PI * ring / rings - MathF.PI / 2;
            float lon = MathF.Tau * seg / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon)) * radius;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r + 1, s); var c = P(r + 1, s + 1); var d = P(r, s + 1);
                if (r == 0) m.Triangle(a, c, b);
                else if (r == rings - 1) m.Triangle(a, d, b);
                else m.Quad(a, d, c, b);
            }
        return m;
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, string name = "Plane")
    {
        float x = sizeX / 2, z = sizeZ / 2;
        return new Mesh(name).Quad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z));
    }

    /// <summary>A wedge: full height at -Z, sloping down to 0 at +Z; base centred on the origin.</summary>
    public static Mesh Ramp(Vector3 size, string name = "Ramp")
    {
        var h = size * 0.5f;
        float y0 = 0, y1 = size.Y;
        var m = new Mesh(name);
        Vector3 bl = new(-h.X, y0, -h.Z), br = new(h.X, y0, -h.Z), fl = new(-h.X, y0, h.Z), fr = new(h.X, y0, h.Z);
        Vector3 tl = new(-h.X, y1, -h.Z), tr = new(h.X, y1, -h.Z);
        m.Quad(tl, fl, fr, tr);               // slope
        m.Quad(br, bl, tl, tr);               // back wall
        m.Quad(fl, bl, br, fr);               // bottom
        m.Triangle(bl, fl, tl);               // left side
        m.Triangle(br, tr, fr);               // right side
        return m;
    }
}
