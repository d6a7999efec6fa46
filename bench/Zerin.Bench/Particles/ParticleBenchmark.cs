/*
 * Measures the time and allocation of whole headless engine frames while looping particle emitters
 * run, and prints the live particle count beside them so the load can be checked.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Bench.Particles;

/// <summary>One frame of particle simulation: 20 looping effects of about 200 live particles each.</summary>
public sealed class ParticleBenchmark : IBenchmark
{
    public string Name => "particles";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("fx" + i);
            o.Transform.Position = new Vector3(i * 2, 0, 0);
            var e = o.AddComponent<ParticleEmitter>();
            e.Loop = true;
            e.Duration = 1f;
            // With a lifetime near 1 s, the burst of 40 plus 160 emitted per second gives about
            // 200 live particles, or some 4000 over 20 effects.
            e.BurstCount = 40;
            e.EmissionRate = 160;
            e.Lifetime = 1f;
            e.LifetimeVariation = 0.3f;
            e.Gravity = new Vector3(0, -9.81f, 0);
            e.Drag = 1f;
            e.RandomSeed = (uint)i;
            e.Play();
        }
        void Frame() => host.Engine.Frame(1f / 60f);
        // Runs 5 simulated seconds first, several lifetimes, so the population has levelled off
        // before timing.
        for (int i = 0; i < 300; i++) Frame();
        var times = Figures.TimeEach(2000, Frame);
        double alloc = Figures.AllocatedPerCall(1000, Frame);
        Figures.Print("particles.live", ParticleSystem.Of(host.Engine).ParticleCount, "particles");
        Figures.Print("particles.frame.us", Figures.Median(times), "us");
        Figures.Print("particles.frame.alloc_bytes", alloc, "bytes");
        return 0;
    }
}
