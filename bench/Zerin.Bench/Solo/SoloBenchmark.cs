using Zerin.Content.Solo;
using Zerin.Platform;

namespace Zerin.Bench.Solo;

/// <summary>A headless solo match in the arena with 8 AI tanks and the autopilot driving the human tank.</summary>
public sealed class SoloBenchmark : IBenchmark
{
    public string Name => "solo";

    public int Run(string[] args)
    {
        Autopilot.Requested = true;
        StartManager.m_userName = "Bench";
        var errors = 0;
        using var host = new HeadlessHost(new BuildList(MainScene.Create(8)), new HostOptions { LogToStandardError = false, Seed = 7 });
        host.Engine.Log.Written += e => { if (e.Level == LogLevel.Error) errors++; };
        void Frame() => host.Engine.Frame(1f / 60f);
        // Past the round caption and into the fight, with every pool and buffer grown.
        for (int i = 0; i < 600; i++) Frame();
        var times = Figures.TimeEach(3000, Frame);
        double alloc = Figures.AllocatedPerCall(1000, Frame);
        Figures.Print("solo.frame.us", Figures.Median(times), "us");
        Figures.Print("solo.frame.alloc_bytes", alloc, "bytes");
        if (errors > 0) Console.Error.WriteLine($"warning: {errors} errors were logged during the run.");
        return errors > 0 ? 1 : 0;
    }
}
