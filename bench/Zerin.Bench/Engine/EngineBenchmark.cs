/*
 * Measures what the engine's own update loop costs per frame, using 2,000 scene objects whose two
 * components do next to no work. The scene is built once, 300 frames warm it up, and the same
 * frame function is then timed and checked for allocations.
 */
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Bench.Engine;

/// <summary>One frame of the engine alone: 2,000 objects, each with two components doing trivial work.</summary>
public sealed class EngineBenchmark : IBenchmark
{
    public string Name => "engine";

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update() { _angle += Time.DeltaTime; Transform.LocalRotation = Rotations.FromYaw(_angle); }
    }

    private sealed class Drifter : Component
    {
        private Vector3 _v = new(0.1f, 0, 0);
        /// <summary>
        /// The drift is slow: 0.1 units a second at 0.02 s a step is 0.002 a frame, about 6.6 units
        /// over the 3,300 frames of a run.
        /// </summary>
        protected override void FixedUpdate() { Transform.LocalPosition += _v * Time.DeltaTime; }
        protected override void Update() { if (Transform.LocalPosition.X > 100) _v = -_v; }
    }

    public int Run(string[] args)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("o" + i);
            // Lays the objects on a grid 50 wide and 40 deep; integer division picks the row, so
            // object 123 stands at (23, 0, 2).
            o.Transform.Position = new Vector3(i % 50, 0, i / 50);
            o.AddComponent<Spinner>();
            o.AddComponent<Drifter>();
        }
        // One physics step per frame.
        void Frame() => host.Engine.Frame(0.02f);
        for (int i = 0; i < 300; i++) Frame();
        var times = Figures.TimeEach(2000, Frame);
        double alloc = Figures.AllocatedPerCall(1000, Frame);
        Figures.Print("engine.frame.us", Figures.Median(times), "us");
        Figures.Print("engine.frame.alloc_bytes", alloc, "bytes");
        return 0;
    }
}
