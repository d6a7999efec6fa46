/*
 * Builds menu scenery from simple meshes: Tree and House work out sizes and offsets, and Add turns
 * each part into a scene object. The point they take is at ground level, and parts are lifted from
 * there.
 */
using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Frontend;

/// <summary>The menu backdrops' props: drawn only, no colliders, one shared material each.</summary>
internal static class BackdropProps
{
    public static void Tree(Vector3 at, float size, Color? innerLeaves = null)
    {
        // Lifted by half its height, so the trunk stands on the ground.
        Add("Trunk", Mesh.Cylinder(0.22f * size, 2.2f * size, 6), Palette.Trunk, at + new Vector3(0, 1.1f * size, 0));
        Add("Leaves", Mesh.Sphere(1.5f * size, 7), Palette.Leaves, at + new Vector3(0, 2.9f * size, 0), 0, new Vector3(1.1f, 0.8f, 1.1f));
        Add("Leaves", Mesh.Sphere(1.0f * size, 6), innerLeaves ?? Palette.Leaves, at + new Vector3(0.9f * size, 2.4f * size, 0.5f * size), 30);
    }

    public static void House(Vector3 at, float yaw, Color? wall = null)
    {
        Add("House", Mesh.Box(6, 3.2f, 5), wall ?? Palette.Plaster, at + new Vector3(0, 1.6f, 0), yaw);
        // The extra 45 turns the four-sided frustum's flat sides to the walls. Its centre at 4.1,
        // less half of 1.8, puts its base at 3.2, the wall top.
        Add("Roof", Mesh.Frustum(4.6f, 0.4f, 1.8f, 4), Palette.Roof, at + new Vector3(0, 4.1f, 0), yaw + 45, new Vector3(1.05f, 1, 0.9f));
    }

    public static void Add(string name, Mesh mesh, Color color, Vector3 position, float yaw = 0, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.FromYaw(yaw);
        if (scale is { } s) o.Transform.LocalScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
    }
}
