using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Dev;

/// <summary>
/// A small scene that shows the physics and navigation layer at work: boxes fall onto a pile, a crate is thrown by
/// an explosion every few seconds, and an agent walks round a wall from one side to the other and back.
/// A developer scene at the end of the build list (<c>--scene PhysicsDemo</c>).
/// </summary>
public static class PhysicsDemoScene
{
    public static readonly SceneDefinition Definition = new(SceneNames.PhysicsDemo, SceneNames.PathOf(SceneNames.PhysicsDemo), Build);

    private static readonly Color Ground = new(0.56f, 0.62f, 0.42f);
    private static readonly Color Stone = new(0.7f, 0.68f, 0.64f);

    private static void Build(Engine engine)
    {
        DevStage.SunAndCamera(50f, 14f, new Color(0.55f, 0.7f, 0.82f), lift: 1f);

        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Ground);
        Solid("Wall", new Vector3(-2, 1, 2), new Vector3(16, 2, 0.6f), Stone);
        Solid("Post", new Vector3(8, 1, -6), new Vector3(1, 2, 1), Stone);

        var dropper = new SceneObject("Dropper");
        dropper.Transform.Position = new Vector3(-7, 0, -6);
        dropper.AddComponent<BoxDropper>();

        var crate = Dynamic("Crate", new Vector3(4, 0.6f, -5), new Vector3(1.2f), new Color(0.78f, 0.56f, 0.33f), 5f);
        crate.AddComponent<Blaster>();

        var tank = Dynamic("Agent", new Vector3(-6, 0.5f, 8), new Vector3(1.4f, 1, 1.8f), new Color(0.3f, 0.45f, 0.8f), 30f);
        var body = tank.GetComponent<RigidBody>()!;
        body.LockRotationX = body.LockRotationZ = true;
        var agent = tank.AddComponent<NavAgent>();
        agent.Speed = 5f;
        agent.StoppingDistance = 0.4f;
        tank.AddComponent<Patrol>();
    }

    private static SceneObject Solid(string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.SharedMaterial = new Material(color);
        return o;
    }

    private static SceneObject Dynamic(string name, Vector3 pos, Vector3 size, Color color, float mass)
    {
        var o = Solid(name, pos, size, color);
        o.AddComponent<RigidBody>().Mass = mass; // the collider leaves the static scenery and joins the body
        return o;
    }

    /// <summary>Drops a box every half second over its spot; past a dozen it lifts the oldest up again.</summary>
    private sealed class BoxDropper : Component
    {
        private readonly List<RigidBody> _boxes = new();
        private float _next;

        protected override void Update()
        {
            if (Time.Time < _next) return;
            _next = Time.Time + 0.5f;
            var rng = Engine.Random;
            var at = Transform.Position + new Vector3(rng.RangeInclusive(-2f, 2f), 8f, rng.RangeInclusive(-2f, 2f));
            var spin = Rotations.Euler(rng.RangeInclusive(0f, 90f), rng.RangeInclusive(0f, 90f), 0);
            if (_boxes.Count < 12)
            {
                var color = Color.Lerp(new Color(0.85f, 0.35f, 0.2f), new Color(0.95f, 0.82f, 0.3f), rng.Value);
                var o = Dynamic("Box", at, new Vector3(0.8f), color, 1f);
                o.Transform.Rotation = spin;
                _boxes.Add(o.GetComponent<RigidBody>()!);
            }
            else
            {
                var b = _boxes[0];
                _boxes.RemoveAt(0);
                _boxes.Add(b);
                b.Position = at;
                b.Rotation = spin;
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Every three seconds an explosion goes off beside the crate and throws it.</summary>
    private sealed class Blaster : Component
    {
        private float _next = 2f;
        private SceneObject? _flash;
        private float _flashUntil;

        protected override void Update()
        {
            if (_flash != null && Time.Time > _flashUntil) _flash.SetActive(false);
            if (Time.Time < _next) return;
            _next = Time.Time + 3f;
            var body = GetComponent<RigidBody>()!;
            if (body.Position.Length() > 12f) body.Position = new Vector3(4, 2, -5); // keep it on the floor
            var rng = Engine.Random;
            var side = Vector3.Transform(Vector3.UnitZ, Rotations.FromYaw(rng.RangeInclusive(0f, 360f)));
            var center = body.Position - side * 1.5f + new Vector3(0, -0.3f, 0);
            body.AddExplosionForce(60f, center, 5f, 1f, ForceMode.Impulse);
            if (_flash == null)
            {
                _flash = new SceneObject("Blast");
                var r = _flash.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Sphere(0.8f, 10);
                r.SharedMaterial = new Material(new Color(1f, 0.7f, 0.2f)) { Unlit = true };
            }
            _flash.Transform.Position = center;
            _flash.SetActive(true);
            _flashUntil = Time.Time + 0.25f;
        }
    }

    /// <summary>Sends the agent to the far side of the wall, and back once it is there; marks the path corners.</summary>
    private sealed class Patrol : Component
    {
        private static readonly Vector3[] Ends = [new(-6, 0, 8), new(-6, 0, -4)];
        private readonly List<SceneObject> _marks = new();
        private NavAgent _agent = null!;
        private int _leg;

        protected override void Start()
        {
            _agent = GetComponent<NavAgent>()!;
            Go();
        }

        protected override void Update()
        {
            if (_agent.RemainingDistance <= _agent.StoppingDistance) { _leg++; Go(); }
        }

        private void Go()
        {
            _agent.SetDestination(Ends[(_leg + 1) % Ends.Length]);
            var corners = _agent.Corners;
            for (int i = 0; i < Math.Max(corners.Count, _marks.Count); i++)
            {
                if (i >= _marks.Count)
                {
                    var m = new SceneObject("PathCorner");
                    var r = m.AddComponent<MeshRenderer>();
                    r.Mesh = Mesh.Cylinder(0.15f, 0.1f, 8);
                    r.SharedMaterial = new Material(new Color(0.2f, 0.3f, 0.9f)) { Unlit = true };
                    _marks.Add(m);
                }
                bool used = i < corners.Count;
                _marks[i].SetActive(used);
                if (used) _marks[i].Transform.Position = corners[i] + new Vector3(0, 0.05f, 0);
            }
        }
    }
}
