/*
 * Lays out a fixed scene for checking rendering by eye: meshes of several shapes, a light and
 * camera from DevStage, and a looping smoke emitter. Build runs through the scene's definition and
 * places everything by way of the Add helpers. The props get renderers only, with no colliders or
 * bodies, so nothing here collides or falls.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Dev;

/// <summary>A small lit scene that shows the engine draws: a floor, a few boxes and cylinders, a camera.</summary>
public static class DemoScene
{
    public static readonly SceneDefinition Definition = new(SceneNames.Demo, SceneNames.PathOf(SceneNames.Demo), Build);

    private static void Build(Engine engine)
    {
        DevStage.SunAndCamera(40f, 11f, new Color(0.55f, 0.7f, 0.82f), lift: 1f);

        // The floor's centre lies half its thickness below zero, so its top is at height 0. Boxes,
        // cylinders and the ball are centred on their origin and stand on it at half their height.
        Add("Floor", Mesh.Box(40, 0.5f, 40), new Color(0.56f, 0.62f, 0.42f), new Vector3(0, -0.25f, 0));
        var crate = new Material(new Color(0.78f, 0.56f, 0.33f));
        Add("Crate", Mesh.Box(2, 2, 2), crate, new Vector3(-4, 1, 2), 20);
        Add("Crate", Mesh.Box(1.4f, 1.4f, 1.4f), crate, new Vector3(-2.3f, 0.7f, 3.2f), -15);
        Add("Wall", Mesh.Box(10, 1.5f, 0.6f), new Color(0.7f, 0.68f, 0.64f), new Vector3(2, 0.75f, 6));
        Add("Tower", Mesh.Cylinder(1.2f, 4, 10), new Color(0.45f, 0.52f, 0.66f), new Vector3(5, 2, -1));
        // The tower's top is at 4; the roof, 1.5 high and centred at 4.75, starts exactly there.
        Add("Roof", Mesh.Frustum(1.5f, 0, 1.5f, 10), new Color(0.75f, 0.3f, 0.25f), new Vector3(5, 4.75f, -1));
        Add("Barrel", Mesh.Cylinder(0.5f, 1.2f, 8), new Color(0.85f, 0.35f, 0.2f), new Vector3(0.5f, 0.6f, -3));
        Add("Ball", Mesh.Sphere(0.9f, 12), new Color(0.95f, 0.82f, 0.3f), new Vector3(-1, 0.9f, -1));
        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(0.5f, 1.3f, -3);
        var fx = smoke.AddComponent<ParticleEmitter>();
        fx.Loop = true;
        fx.Duration = 2f;
        // No burst, only a steady stream: 14 particles a second living 2.2 s keep about 31 in the
        // air.
        fx.BurstCount = 0;
        fx.EmissionRate = 14f;
        fx.Lifetime = 2.2f;
        fx.Speed = 0.8f;
        fx.Size = 0.45f;
        fx.EndSizeScale = 2.4f;
        fx.Gravity = new Vector3(0, 0.6f, 0);
        fx.StartColor = new Color(0.32f, 0.3f, 0.3f, 0.8f);
        // Started after the settings, so the first particles already use them.
        fx.Play();

        Add("Ramp", Mesh.Ramp(new Vector3(3, 1.2f, 4)), new Color(0.62f, 0.6f, 0.55f), new Vector3(-6, 0, -4), 90);
    }

    private static void Add(string name, Mesh mesh, Color color, Vector3 pos, float yaw = 0) =>
        Add(name, mesh, new Material(color), pos, yaw);

    /// <summary>
    /// Takes a ready material so that several objects can share one, as the two crates do; the
    /// colour overload makes a new one per call.
    /// </summary>
    private static void Add(string name, Mesh mesh, Material material, Vector3 pos, float yaw = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.Rotation = Rotations.FromYaw(yaw);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}
