using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Shared;

/// <summary>Places the static, lit low-poly props of an arena. Every solid prop carries a static box collider, so it
/// stops tanks, shells and sight lines and is baked into the navigation grid.</summary>
internal sealed class ArenaBuilder
{
    private readonly Dictionary<Color, Material> _materials = new();

    public SceneObject Root { get; } = new("Arena");

    public Material MaterialOf(Color color)
    {
        if (!_materials.TryGetValue(color, out var m)) _materials[color] = m = new Material(color);
        return m;
    }

    /// <summary>A drawn mesh without a collider (ground patches, roofs above a collider).</summary>
    public SceneObject Decor(string name, Mesh mesh, Color color, Vector3 position, float yaw = 0, SceneObject? parent = null)
    {
        var o = (parent ?? Root).CreateChild(name, position, Rotations.FromYaw(yaw));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = MaterialOf(color);
        // Flat patches lie on the ground: they take shadows but throw none worth a draw.
        var (min, max) = mesh.Bounds;
        r.CastShadows = max.Y - min.Y > 0.1f;
        return o;
    }

    /// <summary>A drawn box with a matching static collider, its base on <paramref name="basePosition"/>.</summary>
    public SceneObject Block(string name, Vector3 size, Color color, Vector3 basePosition, float yaw = 0)
    {
        var o = Decor(name, Mesh.Box(size), color, basePosition + new Vector3(0, size.Y / 2, 0), yaw);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A wall from <paramref name="from"/> to <paramref name="to"/> on the ground, with a darker cap.</summary>
    public SceneObject Wall(Vector3 from, Vector3 to, float height = 2.4f, float thickness = 1.2f)
    {
        var d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        float yaw = Rotations.YawOf(d);
        var mid = (from + to) / 2;
        var wall = Block("Wall", new Vector3(thickness, height, length), Palette.Wall, mid, yaw);
        Decor("Cap", Mesh.Box(thickness + 0.3f, 0.3f, length + 0.3f), Palette.WallCap, new Vector3(0, height / 2 + 0.15f, 0), 0, wall);
        return wall;
    }

    /// <summary>A house: plaster walls under a pitched clay roof.</summary>
    public SceneObject House(Vector3 basePosition, Vector3 size, float yaw, bool warm)
    {
        var house = Block("House", size, warm ? Palette.PlasterWarm : Palette.Plaster, basePosition, yaw);
        // The roof ridge runs along the house's length (its local Z).
        var roofMesh = new Mesh("Roof")
            .Append(Mesh.Ramp(new Vector3(size.Z + 0.6f, size.Y * 0.45f, size.X / 2 + 0.3f)),
                Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(size.X / 4 + 0.15f, 0, 0))
            .Append(Mesh.Ramp(new Vector3(size.Z + 0.6f, size.Y * 0.45f, size.X / 2 + 0.3f)),
                Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-(size.X / 4 + 0.15f), 0, 0));
        Decor("Roof", roofMesh, warm ? Palette.RoofDark : Palette.Roof, new Vector3(0, size.Y / 2, 0), 0, house);
        // A door on the front face.
        Decor("Door", Mesh.Box(0.9f, 1.6f, 0.1f), Palette.Trunk, new Vector3(0, -size.Y / 2 + 0.8f, size.Z / 2 + 0.03f), 0, house);
        return house;
    }

    /// <summary>A rock: a squashed low-poly sphere with a slightly smaller collider.</summary>
    public SceneObject Rock(Vector3 position, float radius, float yaw, bool dark = false)
    {
        var o = Decor("Rock", Mesh.Sphere(radius, 7), dark ? Palette.RockDark : Palette.Rock, position + new Vector3(0, radius * 0.35f, 0), yaw);
        o.Transform.LocalScale = new Vector3(1.15f, 0.75f, 0.95f);
        o.AddComponent<BoxCollider>().Size = new Vector3(radius * 1.6f, radius * 1.4f, radius * 1.6f);
        return o;
    }

    /// <summary>A tree: trunk collider, two cones of leaves.</summary>
    public SceneObject Tree(Vector3 position, float scale = 1f)
    {
        var trunk = Decor("Tree", Mesh.Cylinder(0.3f * scale, 1.6f * scale, 6), Palette.Trunk, position + new Vector3(0, 0.8f * scale, 0));
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.6f, 0.8f) * scale;
        Decor("Leaves", Mesh.Frustum(1.6f * scale, 0.2f * scale, 2.4f * scale, 7), Palette.Leaves, new Vector3(0, 1.8f * scale, 0), 0, trunk);
        Decor("Leaves", Mesh.Frustum(1.1f * scale, 0f, 1.8f * scale, 7), Palette.LeavesDark, new Vector3(0, 3.1f * scale, 0), 25, trunk);
        return trunk;
    }

    public SceneObject Crate(Vector3 position, float size, float yaw)
    {
        var c = Block("Crate", new Vector3(size, size, size), Palette.Crate, position, yaw);
        Decor("Band", Mesh.Box(size + 0.04f, size * 0.15f, size + 0.04f), Palette.Trunk, Vector3.Zero, 0, c);
        return c;
    }

    /// <summary>A shipping container: a ribbed steel box with darker doors at its back end.</summary>
    public SceneObject Container(Vector3 basePosition, float yaw, Color color, float length = 6f)
    {
        var c = Block("Container", new Vector3(2.4f, 2.6f, length), color, basePosition, yaw);
        var dark = color * 0.75f;
        for (int i = 1; i < 4; i++)
            Decor("Rib", Mesh.Box(2.5f, 2.4f, 0.12f), dark, new Vector3(0, 0, -length / 2 + length * i / 4), 0, c);
        Decor("Doors", Mesh.Box(2.3f, 2.4f, 0.08f), dark, new Vector3(0, 0, -length / 2 - 0.03f), 0, c);
        return c;
    }

    /// <summary>
    /// A straight ramp from the ground at <paramref name="foot"/> up to <paramref name="height"/> at
    /// <paramref name="top"/>: a tilted slab whose upper face is the drivable slope.
    /// </summary>
    public SceneObject Ramp(Vector3 foot, Vector3 top, float width, float height, Color color)
    {
        const float thickness = 0.5f;
        var run = top - foot;
        run.Y = 0;
        float length = run.Length();
        float pitch = -MathF.Atan2(height, length) * 180f / MathF.PI;
        var mid = (foot + top) / 2;
        var o = Root.CreateChild("Ramp", new Vector3(mid.X, height / 2, mid.Z), Rotations.Euler(pitch, Rotations.YawOf(run), 0));
        // The slab hangs below the object's origin, so the origin lies on the slope's centre line.
        var size = new Vector3(width, thickness, MathF.Sqrt(length * length + height * height) + 0.4f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh("Ramp").Append(Mesh.Box(size), Matrix4x4.CreateTranslation(0, -thickness / 2, 0));
        r.SharedMaterial = MaterialOf(color);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, -thickness / 2, 0);
        return o;
    }
}
