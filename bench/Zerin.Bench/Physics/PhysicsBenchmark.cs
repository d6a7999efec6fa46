using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Zerin.Platform.Physics.RigidBody;

namespace Zerin.Bench.Physics;

/// <summary>
/// One physics step of a tank arena through our layer (tanks driving, shells always in flight as swept triggers and
/// fired again as soon as they hit something, static
/// walls), the same bodies in a bare Jitter2 world with the same protection from Jitter itself (continuous detection
/// on tanks and shells, no filters), the bare world without that protection for comparison, and a path across a
/// 200 × 200 arena.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const float Dt = 0.02f;
    private const float TankSpeed = 13f;

    public int Run(string[] args)
    {
        var small = new ArenaSize(12, 40);
        var large = new ArenaSize(100, 400);

        // The two worlds are stepped in alternating rounds, so a busy machine slows both alike.
        var (oursSmall, bareSmall, plainSmall, allocSmall, entries) = Compare(small, warm: 6000, rounds: 30, stepsPerRound: 100);
        double bareAllocSmall = _bareAlloc;
        double wrapperSmall = _wrapperRatio;
        var (oursLarge, bareLarge, plainLarge, allocLarge, _) = Compare(large, warm: 1000, rounds: 10, stepsPerRound: 50);
        double wrapperLarge = _wrapperRatio;

        Figures.Print("physics.step.small.us", oursSmall, "us");
        Figures.Print("physics.step.small.alloc_bytes", allocSmall, "bytes");
        Figures.Print("physics.step.large.us", oursLarge, "us");
        Figures.Print("physics.step.large.alloc_bytes", allocLarge, "bytes");
        Figures.Print("physics.bare.small.us", bareSmall, "us");
        Figures.Print("physics.bare.small.alloc_bytes", bareAllocSmall, "bytes");
        Figures.Print("physics.bare.large.us", bareLarge, "us");
        Figures.Print("physics.overhead.ratio", oursSmall / bareSmall, "x");
        // What this layer adds around Jitter's own step (layers, triggers, sweeps, guards, poses), same world and steps.
        Figures.Print("physics.wrapper.ratio", wrapperSmall, "x");
        Figures.Print("physics.wrapper.large.ratio", wrapperLarge, "x");
        // For comparison only: shells without any tunnelling guard (they pass thin walls at these speeds).
        Figures.Print("physics.bare_unguarded.small.us", plainSmall, "us");
        Figures.Print("physics.bare_unguarded.large.us", plainLarge, "us");
        Figures.Print("physics.overhead_vs_unguarded.ratio", oursSmall / plainSmall, "x");
        Figures.Print("physics.small.trigger_entries", entries, "count");

        MeasurePooledReuse();
        MeasureQueries();
        MeasureNavigation();
        return 0;
    }

    // A pooled shell put away and fired again, as the solo game does per shot: what one reuse allocates. Stepped
    // through engine frames as in the game: the engine tidies its list of live components once per frame, and a world
    // stepped without frames would measure that list growing by the shell's components on every reuse.
    private static void MeasurePooledReuse()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var floor = new SceneObject("floor", engine);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var shell = new SceneObject("shell", engine);
        shell.Transform.Position = new Vector3(0, 1, 0);
        var body = shell.AddComponent<RigidBody>();
        body.Mass = 0.5f;
        var c = shell.AddComponent<SphereCollider>();
        c.Radius = 0.1f;
        c.IsTrigger = true;
        void Reuse()
        {
            shell.SetActive(false);
            host.StepSeconds(Dt);
            shell.Transform.Position = new Vector3(0, 1, 0);
            shell.SetActive(true);
            body.Velocity = new Vector3(0, 2, 30);
            host.StepSeconds(Dt);
        }
        for (int i = 0; i < 200; i++) Reuse();
        Figures.Print("physics.pool_reuse.alloc_bytes", Figures.AllocatedPerCall(2000, Reuse), "bytes");
    }

    // Overlap, sphere cast and ray cast against a few walls and a trigger, warm.
    private static void MeasureQueries()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        void Wall(string name, Vector3 at, Vector3 size, bool trigger = false)
        {
            var o = new SceneObject(name, engine);
            o.Transform.Position = at;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = trigger;
        }
        Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        Wall("wall1", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4));
        Wall("wall2", new Vector3(6, 1, 0), new Vector3(0.5f, 2, 4));
        Wall("pickup", new Vector3(1.5f, 1, 0), Vector3.One, trigger: true);
        host.StepSeconds(Dt, 2);
        var world = PhysicsWorld.Of(engine);
        var found = new List<Collider>(16);
        void Run()
        {
            world.OverlapSphere(new Vector3(3, 1, 0), 4f, found);
            world.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out _, 50f);
            world.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out _);
        }
        for (int i = 0; i < 1000; i++) Run();
        var times = Figures.TimeEach(5000, Run);
        Figures.Print("physics.query.us", Figures.Median(times), "us");
        Figures.Print("physics.query.alloc_bytes", Figures.AllocatedPerCall(5000, Run), "bytes");
    }

    private readonly record struct ArenaSize(int Tanks, int Shells);

    private static double _bareAlloc;
    private static double _wrapperRatio;

    /// <summary>Seeded walls shared by both worlds: four boundary walls and 56 inside, plus the floor.</summary>
    private static List<(Vector3 Pos, Vector3 Size)> Walls()
    {
        var rng = new Random(7);
        var walls = new List<(Vector3, Vector3)>
        {
            (new(0, 1, 40), new(80, 2, 0.5f)), (new(0, 1, -40), new(80, 2, 0.5f)),
            (new(40, 1, 0), new(0.5f, 2, 80)), (new(-40, 1, 0), new(0.5f, 2, 80)),
        };
        while (walls.Count < 60)
        {
            bool alongX = rng.Next(2) == 0;
            var size = alongX ? new Vector3(2 + rng.NextSingle() * 6, 2, 0.5f) : new Vector3(0.5f, 2, 2 + rng.NextSingle() * 6);
            walls.Add((new Vector3(rng.NextSingle() * 70 - 35, 1, rng.NextSingle() * 70 - 35), size));
        }
        return walls;
    }

    private static Vector3 TankStart(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        return new Vector3(-30 + 60f * (i % side) / side, 0.5f, -30 + 60f * (i / side) / side);
    }

    /// <summary>Per-step scripted input, identical for both worlds: each tank's turn rate and each shell's launch.</summary>
    private sealed class Script
    {
        private readonly Random _rng = new(11);
        public readonly float[] Turn;
        public readonly float[] ShellTimer;
        public int NextTank;

        public Script(ArenaSize arena)
        {
            Turn = new float[arena.Tanks];
            ShellTimer = new float[arena.Shells];
            for (int i = 0; i < arena.Shells; i++) ShellTimer[i] = _rng.NextSingle() * 2.5f;
        }

        public void TurnRates(int step)
        {
            if (step % 100 != 0) return;
            for (int i = 0; i < Turn.Length; i++) Turn[i] = _rng.NextSingle() * 3f - 1.5f;
        }

        /// <summary>
        /// True when shell <paramref name="i"/> is due for a launch (it hit something, or flew its 2.5 s); gives the
        /// launch velocity. The first launches are spread over 2.5 s; after that every shell is always in flight.
        /// </summary>
        public bool Launch(int i, bool hit, Vector3 heading, out Vector3 velocity)
        {
            ShellTimer[i] -= Dt;
            velocity = default;
            if (ShellTimer[i] > 0 && !hit) return false;
            ShellTimer[i] = 2.5f;
            velocity = heading * (25f + _rng.NextSingle() * 15f) + new Vector3(0, 2f, 0);
            return true;
        }
    }

    private sealed class HitCounter : Component, ITriggerEnterHandler
    {
        public long Count;
        public bool Hit;
        public void OnTriggerEnter(Collider other) { Count++; Hit = true; }
    }

    private static Vector3 Parking(int i) => new(i % 40 - 20, 60 + i / 40, 0);

    private static (double Ours, double Bare, double Plain, double OursAlloc, long Entries) Compare(ArenaSize arena, int warm, int rounds, int stepsPerRound)
    {
        using var host = new HeadlessHost();
        var ours = BuildOurs(host.Engine, arena, out var hits);
        using var bareWorld = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        var bare = BuildBare(bareWorld, arena, ccd: true);
        using var plainWorld = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        var plain = BuildBare(plainWorld, arena, ccd: false);
        // Warm: JIT, and the pools and tables inside Jitter grown (both worlds allocate now and then until they have).
        for (int i = 0; i < warm; i++) { ours(); bare(); plain(); }
        var world = PhysicsWorld.Of(host.Engine);
        long stepTicks = world.StepTicks, jitterTicks = world.JitterStepTicks;
        var oursTimes = new List<double>();
        var bareTimes = new List<double>();
        var plainTimes = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            oursTimes.AddRange(Figures.TimeEach(stepsPerRound, ours));
            bareTimes.AddRange(Figures.TimeEach(stepsPerRound, bare));
            plainTimes.AddRange(Figures.TimeEach(stepsPerRound, plain));
        }
        // Our whole step against Jitter's step inside it, over the same measured steps of the same world.
        _wrapperRatio = (double)(world.StepTicks - stepTicks) / (world.JitterStepTicks - jitterTicks);
        double alloc = Figures.AllocatedPerCall(3000, ours);
        _bareAlloc = Figures.AllocatedPerCall(3000, bare);
        long entries = 0;
        foreach (var h in hits) entries += h.Count;
        return (Figures.Median(oursTimes), Figures.Median(bareTimes), Figures.Median(plainTimes), alloc, entries);
    }

    private static Action BuildOurs(Zerin.Platform.Engine engine, ArenaSize arena, out HitCounter[] hits)
    {
        var world = PhysicsWorld.Of(engine);
        const int tankLayer = 8, shellLayer = 9;
        world.Layers.SetCollision(shellLayer, shellLayer, false);

        var floor = new SceneObject("floor", engine);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        foreach (var (pos, size) in Walls())
        {
            var w = new SceneObject("wall", engine);
            w.Transform.Position = pos;
            w.AddComponent<BoxCollider>().Size = size;
        }
        var tanks = new RigidBody[arena.Tanks];
        for (int i = 0; i < arena.Tanks; i++)
        {
            var t = new SceneObject("tank" + i, engine) { Layer = tankLayer };
            t.Transform.Position = TankStart(i, arena.Tanks);
            var b = t.AddComponent<RigidBody>();
            b.Mass = 30;
            b.LockRotationX = b.LockRotationZ = true;
            t.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1, 2);
            tanks[i] = b;
        }
        var shells = new RigidBody[arena.Shells];
        hits = new HitCounter[arena.Shells];
        var hitsOf = hits;
        for (int i = 0; i < arena.Shells; i++)
        {
            var s = new SceneObject("shell" + i, engine) { Layer = shellLayer };
            s.Transform.Position = Parking(i);
            var b = s.AddComponent<RigidBody>();
            b.Mass = 0.5f;
            b.IsKinematic = true;
            var c = s.AddComponent<SphereCollider>();
            c.Radius = 0.1f;
            c.IsTrigger = true;
            hits[i] = s.AddComponent<HitCounter>();
            shells[i] = b;
        }

        var script = new Script(arena);
        int stepNo = 0;
        void Step()
        {
            script.TurnRates(stepNo++);
            for (int i = 0; i < tanks.Length; i++)
            {
                var b = tanks[i];
                var fwd = Vector3.Transform(Vector3.UnitZ, b.Rotation);
                b.Velocity = new Vector3(fwd.X * TankSpeed, b.Velocity.Y, fwd.Z * TankSpeed);
                b.AngularVelocity = new Vector3(0, script.Turn[i], 0);
            }
            for (int i = 0; i < shells.Length; i++)
            {
                // A shell that met something has exploded: it is fired again at once from the next tank.
                bool hit = hitsOf[i].Hit;
                hitsOf[i].Hit = false;
                var from = tanks[script.NextTank % tanks.Length];
                var heading = Vector3.Transform(Vector3.UnitZ, from.Rotation);
                if (!script.Launch(i, hit, heading, out var v)) continue;
                script.NextTank++;
                shells[i].IsKinematic = false;
                shells[i].Position = from.Position + heading * 1.6f + new Vector3(0, 1f, 0);
                shells[i].Velocity = v;
            }
            world.Simulate(Dt);
        }
        return Step;
    }

    private static Action BuildBare(World world, ArenaSize arena, bool ccd)
    {
        JRigidBody Box(Vector3 pos, Vector3 size, MotionType type)
        {
            var b = world.CreateRigidBody();
            b.Position = pos;
            b.AddShape(new BoxShape(size));
            b.MotionType = type;
            return b;
        }
        Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), MotionType.Static);
        foreach (var (pos, size) in Walls()) Box(pos, size, MotionType.Static);
        var tanks = new JRigidBody[arena.Tanks];
        for (int i = 0; i < arena.Tanks; i++)
        {
            var b = Box(TankStart(i, arena.Tanks), new Vector3(1.5f, 1, 2), MotionType.Dynamic);
            b.SetMassInertia(30);
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            b.Damping = (0, 1f - 1f / (1f + 0.05f * Dt));
            b.EnableCcd = ccd; // so a driving tank stops at a wall's face instead of sinking into it
            tanks[i] = b;
        }
        var shells = new JRigidBody[arena.Shells];
        var hit = new bool[arena.Shells];
        for (int i = 0; i < arena.Shells; i++)
        {
            var b = world.CreateRigidBody();
            b.Position = Parking(i);
            b.AddShape(new SphereShape(0.1f));
            b.SetMassInertia(0.5f);
            b.Damping = (0, 0);
            b.EnableCcd = ccd; // a bare world's own way of not tunnelling
            b.MotionType = MotionType.Kinematic;
            int index = i;
            b.BeginCollide += _ => hit[index] = true;
            shells[i] = b;
        }
        var script = new Script(arena);
        int stepNo = 0;
        void Step()
        {
            script.TurnRates(stepNo++);
            for (int i = 0; i < tanks.Length; i++)
            {
                var b = tanks[i];
                var fwd = Vector3.Transform(Vector3.UnitZ, (Quaternion)b.Orientation);
                var v = b.Velocity;
                b.Velocity = new JVector(fwd.X * TankSpeed, v.Y, fwd.Z * TankSpeed);
                b.AngularVelocity = new JVector(0, script.Turn[i], 0);
            }
            for (int i = 0; i < shells.Length; i++)
            {
                bool wasHit = hit[i];
                hit[i] = false;
                var from = tanks[script.NextTank % tanks.Length];
                var heading = Vector3.Transform(Vector3.UnitZ, (Quaternion)from.Orientation);
                if (!script.Launch(i, wasHit, heading, out var v)) continue;
                script.NextTank++;
                shells[i].MotionType = MotionType.Dynamic;
                shells[i].Position = (Vector3)from.Position + heading * 1.6f + new Vector3(0, 1f, 0);
                shells[i].Velocity = v;
            }
            world.Step(Dt, false);
        }
        return Step;
    }

    private static void MeasureNavigation()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var floor = new SceneObject("floor", engine);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var rng = new Random(5);
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("block" + i, engine);
            o.Transform.Position = new Vector3(rng.NextSingle() * 180 - 90, 1, rng.NextSingle() * 180 - 90);
            o.Transform.Rotation = Rotations.FromYaw(rng.NextSingle() * 90);
            o.AddComponent<BoxCollider>().Size = new Vector3(2 + rng.NextSingle() * 10, 2, 1 + rng.NextSingle() * 4);
        }
        var nav = NavigationSystem.Of(engine);
        var sw = Stopwatch.StartNew();
        var grid = nav.Bake();
        double bakeMs = sw.Elapsed.TotalMilliseconds;

        var corners = new List<Vector3>(64);
        var pairs = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 200; i++)
        {
            // Opposite corners of the arena, so every path crosses it.
            float a = rng.NextSingle() * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 90f;
            pairs.Add((-d, d));
        }
        int k = 0;
        void Path() { var (from, to) = pairs[k++ % pairs.Count]; grid.FindPath(from, to, corners); }
        for (int i = 0; i < 50; i++) Path();
        var times = Figures.TimeEach(400, Path);
        double alloc = Figures.AllocatedPerCall(200, Path);
        Figures.Print("nav.path.us", Figures.Median(times), "us");
        Figures.Print("nav.path.p99.us", times.Order().ElementAt((int)(times.Count * 0.99)), "us");
        Figures.Print("nav.path.alloc_bytes", alloc, "bytes");
        Figures.Print("nav.bake.ms", bakeMs, "ms");
        Figures.Print("nav.grid.cells", grid.Width * grid.Depth, "count");
    }
}
