using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

/// <summary>A headless engine with helpers that build small physics fixtures; one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly HeadlessHost Host = new();

    public PhysicsScene() { }

    /// <summary>A scene whose world sizes Jitter's collections up front or, with false, leaves them to grow.</summary>
    public PhysicsScene(bool sizeJitterUpFront)
    {
        var world = Engine.GetOrAddSystem(() => new PhysicsWorld(sizeJitterUpFront));
        if (world.BodyCount != 0) throw new InvalidOperationException("the scene's world was made before the test chose its sizing");
    }

    public Zerin.Platform.Engine Engine => Host.Engine;
    public PhysicsWorld World => PhysicsWorld.Of(Engine);

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Step(int steps = 1) => Host.StepSeconds(Engine.Time.FixedDeltaTime, steps);

    public SceneObject Floor(float size = 60f, int layer = 0) =>
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), layer: layer);

    public SceneObject Box(string name, Vector3 position, Vector3 size, float mass = 0f, int layer = 0, bool trigger = false,
        Quaternion? rotation = null)
    {
        var o = new SceneObject(name, Engine) { Layer = layer };
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        if (mass > 0) o.AddComponent<RigidBody>().Mass = mass;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, float mass = 0f, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name, Engine) { Layer = layer };
        o.Transform.Position = position;
        if (mass > 0) o.AddComponent<RigidBody>().Mass = mass;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public static RigidBody Body(SceneObject o) => o.GetComponent<RigidBody>()!;

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every trigger entry its object hears as "receiver&lt;other".</summary>
internal sealed class TriggerLog : Component, ITriggerEnterHandler
{
    public List<string> Entries = new();

    public void OnTriggerEnter(Collider other) => Entries.Add($"{SceneObject.Name}<{other.SceneObject.Name}");
}
