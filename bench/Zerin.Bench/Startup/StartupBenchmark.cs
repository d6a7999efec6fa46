/*
 * Times whole runs of the game as a child process, one after another. Run checks the option, makes
 * a temporary folder for the settings file and calls Launch once per run. Launch returns the
 * elapsed milliseconds, or null after printing why it failed, and a single null ends the benchmark
 * with 1 and no figures. The folder is deleted on either path.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zerin.Bench.Startup;

/// <summary>
/// Cold start: the game in a child process, headless, quitting after its first frame of the start screen; timed from
/// the launch to its exit, over `--runs N` launches (5 by default) with a settings file of their own.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";

    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    public int Run(string[] args)
    {
        int runs = 5;
        int at = Array.IndexOf(args, "--runs");
        // TryParse runs only if the option is present, so the default of 5 survives otherwise. A
        // trailing --runs without a value is refused like a bad number.
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) || runs < 1 || runs > 50))
        {
            Console.Error.WriteLine("--runs needs a whole number from 1 to 50");
            return 2;
        }
        string game = Path.Combine(AppContext.BaseDirectory, "Zerin.dll");
        string folder = Directory.CreateTempSubdirectory("zerin-startup-").FullName;
        try
        {
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                double? ms = Launch(game, Path.Combine(folder, "settings.json"));
                if (ms == null) return 1;
                times.Add(ms.Value);
            }
            Figures.Print("startup.first_frame_ms", Figures.Median(times), "ms");
            Figures.Print("startup.first_frame_ms.min", times.Min(), "ms");
            return 0;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static double? Launch(string game, string settings)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--headless", "--frames", "1", "--seed", "1", "--settings", settings }) info.ArgumentList.Add(a);
        // Started before the process is, so the cost of creating it and loading the runtime
        // counts.
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(info)!;
        // Both pipes are drained while the child runs. A child that filled an unread pipe would
        // block on its write and never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Cap))
        {
            child.Kill();
            Console.Error.WriteLine($"the game did not quit within {Cap.TotalSeconds:0} s of its launch");
            return null;
        }
        clock.Stop();
        // A failed run may end early, so its time is not used as a sample.
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"the game exited with {child.ExitCode}: {errors.Result}{output.Result}");
            return null;
        }
        return clock.Elapsed.TotalMilliseconds;
    }
}
