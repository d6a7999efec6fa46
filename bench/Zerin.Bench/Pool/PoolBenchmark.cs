/*
 * Measures the cost of one spawn and despawn through a pool whose instances already exist. Run
 * builds a headless host, registers three small pools and the shell's, then calls the local
 * function Round repeatedly. Round reports through captured variables: it overwrites the two tick
 * counts and adds to the allocation total, so Run must read the ticks before the next call. The
 * warm-up rounds come first, and a check on the pool's counts stands between them and the measured
 * rounds. A failed check before or after measuring returns 1 and prints no figures.
 */
using System.Diagnostics;
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Bench.Pool;

/// <summary>
/// Hand-out and take-back through <see cref="PoolManager"/> once the pool is warm: 10,000 instances go out, a frame
/// runs, all come back oldest first, a frame runs. Only the hand-outs and take-backs are timed and counted.
/// </summary>
public sealed class PoolBenchmark : IBenchmark
{
    public string Name => "pool";

    private const int Instances = 10_000;
    private const int WarmRounds = 3;
    private const int Rounds = 20;

    /// <summary>What a projectile does with the messages: resets its state.</summary>
    private sealed class Fuse : Component
    {
        private float _lit;
        public void OnSpawn() => _lit = 0;
        public void OnDespawn() => _lit = -1;
        protected override void Update() => _lit += Time.DeltaTime;
    }

    private sealed class Mover : Component
    {
        protected override void Update() => Transform.LocalPosition += new Vector3(0, 0, Time.DeltaTime);
    }

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        new SceneObject("Pools").AddComponent<PoolManager>();
        // A match has a few pools; the shell's is the last one the registry walks.
        foreach (var name in new[] { "Hit", "Explosion", "Sound" })
            PoolManager.CreatePool(new Template(name, _ => { }), 4, false, 0);
        // Each shell carries one component on its root and one on a child, so an instance is more
        // than a single object.
        var shell = new Template("Shell", root =>
        {
            root.AddComponent<Mover>();
            root.CreateChild("Body").AddComponent<Fuse>();
        });
        PoolManager.CreatePool(shell, Instances, false, 0);

        var handedOut = new SceneObject[Instances];
        var rotation = Quaternion.Identity;
        long spawnTicks = 0, despawnTicks = 0, allocated = 0;

        void Round()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // The index is laid out on a grid 128 wide: 300 gives x = 300 & 127 = 44 and z = 300
            // >> 7 = 2. The last index, 9,999, lands in row 78.
            for (int i = 0; i < Instances; i++)
                handedOut[i] = PoolManager.Spawn(shell, new Vector3(i & 127, 0, i >> 7), rotation)!;
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            spawnTicks = t1 - t0;

            engine.Frame(1f / 60f);

            a0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Instances; i++) PoolManager.Despawn(handedOut[i]);
            t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            despawnTicks = t1 - t0;

            engine.Frame(1f / 60f);
        }

        for (int r = 0; r < WarmRounds; r++) Round();
        var pool = PoolManager.Pools[shell];
        if (pool.totalCount != Instances || pool.inactive.Count != Instances)
        {
            Console.Error.WriteLine($"error: the warm pool holds {pool.totalCount} instances ({pool.inactive.Count} at rest), expected {Instances}.");
            return 1;
        }

        // Drops what the warm-up rounds allocated, since Round only ever adds to this total.
        allocated = 0;
        var perCycle = new List<double>(Rounds);
        for (int r = 0; r < Rounds; r++)
        {
            Round();
            // Ticks become microseconds per instance: 20 ms for both loops is 20,000 us, and over
            // 10,000 instances that gives 2 us.
            perCycle.Add((spawnTicks + despawnTicks) * 1e6 / Stopwatch.Frequency / Instances);
        }
        // Had the pool grown, the figures would include building instances, so they are withheld.
        if (pool.totalCount != Instances)
        {
            Console.Error.WriteLine($"error: a warm round made new instances ({pool.totalCount}, expected {Instances}).");
            return 1;
        }

        Figures.Print("pool.cycle.us", Figures.Median(perCycle), "us");
        Figures.Print("pool.cycle.alloc_bytes", allocated / (double)(Rounds * Instances), "bytes");
        return 0;
    }
}
