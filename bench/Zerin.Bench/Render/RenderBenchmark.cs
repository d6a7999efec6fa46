using System.Diagnostics;
using System.Globalization;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Desktop;
using Zerin.Platform.Storage;

namespace Zerin.Bench.Render;

/// <summary>
/// Window frame times of the solo arena with 8 AI tanks fighting the autopilot, at 1280×720 on a private Xvfb
/// display, once with the sun's shadows and once without. A frame's time is its own work (update, physics, drawing
/// and handing the picture to the X server), the wait for the 60 fps cap left out. Each run is a child process of
/// its own, so the two share no window, driver or warm caches.
/// Draw calls are the per-frame median of the scene's pass and of the shadow map (and the shadow map's largest,
/// a frame that redraws the kept scenery).
/// Options: <c>--frames N</c> measured frames per run (default 1800), <c>--warm N</c> frames first (default 600),
/// <c>--only shadows|plain</c> one of the two runs.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    private const string ChildFlag = "--child";

    public int Run(string[] args)
    {
        int frames = Option(args, "--frames", 1800);
        int warm = Option(args, "--warm", 600);
        int child = Array.IndexOf(args, ChildFlag);
        if (child >= 0) return RunWindow(args[child + 1] == "shadows", warm, frames);

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Console.Error.WriteLine("error: the render benchmark needs Xvfb (apt-get install xvfb).");
            return 2;
        }
        int exit = 0;
        int only = Array.IndexOf(args, "--only");
        foreach (var mode in new[] { "shadows", "plain" })
        {
            if (only >= 0 && only + 1 < args.Length && args[only + 1] != mode) continue;
            int code = RunChild(xvfb, mode, warm, frames);
            if (code != 0) { Console.Error.WriteLine($"error: the {mode} run ended with exit code {code}."); exit = 1; }
        }
        return exit;
    }

    private static int RunWindow(bool shadows, int warm, int frames)
    {
        Autopilot.Requested = true;
        StartManager.m_userName = "Bench";
        var dir = Directory.CreateTempSubdirectory("zerin-render-").FullName;
        var work = new List<double>(frames);
        var draw = new List<double>(frames);
        var mainCalls = new List<double>(frames);
        var shadowCalls = new List<double>(frames);
        int seen = 0, errors = 0;
        TimeSpan cpuAtStart = default, cpuAtEnd = default;
        try
        {
            var host = new DesktopHost(new BuildList(MainScene.Create(8)),
                new HostOptions { Seed = 7, Frames = warm + frames, LogToStandardError = false, SettingsPath = Path.Combine(dir, "s.json") })
            {
                Shadows = shadows,
                Configure = e =>
                {
                    e.Settings = new SettingsStore(Path.Combine(dir, "s.json"));
                    e.Log.Written += l => { if (l.Level == LogLevel.Error) { errors++; Console.Error.WriteLine(l.Message); } };
                },
                FrameTimed = t =>
                {
                    if (seen == warm) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                    if (seen == warm + frames - 1) cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
                    if (seen++ < warm) return;
                    work.Add(t.WorkMs);
                    draw.Add(t.DrawMs);
                    mainCalls.Add(t.MainDrawCalls);
                    shadowCalls.Add(t.ShadowDrawCalls);
                },
            };
            int exit = host.Run();
            if (exit != 0) return exit;
        }
        finally { Directory.Delete(dir, true); }

        string suffix = shadows ? ".shadows" : "";
        Figures.Print("render.frame.ms.median" + suffix, Figures.Median(work), "ms");
        Figures.Print("render.frame.ms.p99" + suffix, Percentile(work, 0.99), "ms");
        Figures.Print("render.draw.ms.median" + suffix, Figures.Median(draw), "ms");
        // The process's processor time (the software rasteriser's threads included): the work itself, which the
        // other loads on the machine stretch far less than the frame times.
        Figures.Print("render.cpu.ms.per_frame" + suffix, frames <= 1 ? 0 : (cpuAtEnd - cpuAtStart).TotalMilliseconds / (frames - 1), "ms");
        Figures.Print("render.draw_calls.main" + suffix, Figures.Median(mainCalls), "calls");
        if (shadows)
        {
            Figures.Print("render.draw_calls.shadow" + suffix, Figures.Median(shadowCalls), "calls");
            Figures.Print("render.draw_calls.shadow.max" + suffix, shadowCalls.Count == 0 ? 0 : shadowCalls.Max(), "calls");
        }
        if (errors > 0) Console.Error.WriteLine($"warning: {errors} errors were logged during the run.");
        return errors > 0 ? 1 : 0;
    }

    // One run: a fresh Xvfb that reports its own display number, the child on it, both ended here by their ids.
    private static int RunChild(string xvfb, string mode, int warm, int frames)
    {
        var xi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) xi.ArgumentList.Add(a);
        using var x = Process.Start(xi)!;
        try
        {
            _ = x.StandardError.ReadToEndAsync();
            var line = x.StandardOutput.ReadLineAsync();
            if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result))
            {
                Console.Error.WriteLine("error: Xvfb reported no display within 20 s.");
                return 2;
            }
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(RenderBenchmark).Assembly.Location);
            foreach (var a in new[] { "render", ChildFlag, mode, "--warm", warm.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + line.Result.Trim();
            using var p = Process.Start(psi)!;
            // The sound library's grumbles about a missing card are no figures: keep only the game's own errors.
            var err = p.StandardError.ReadToEndAsync();
            int limit = 60_000 + (warm + frames) * 200;
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"error: the {mode} run did not finish within {limit / 1000} s.");
                return 3;
            }
            foreach (var l in err.Result.Split('\n'))
                if (l.StartsWith("error", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)) Console.Error.WriteLine(l);
            return p.ExitCode;
        }
        finally
        {
            if (!x.HasExited) x.Kill();
            x.WaitForExit(10_000);
        }
    }

    private static double Percentile(List<double> samples, double q)
    {
        if (samples.Count == 0) return 0;
        var s = samples.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(q * s.Count) - 1)];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : fallback;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
