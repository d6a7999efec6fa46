using System.Diagnostics;

namespace Zerin.TestSupport;

/// <summary>
/// Runs the game executable in its own process under Xvfb, so a missing display can never take the test host down.
/// </summary>
public static class WindowRun
{
    /// <summary>Why a window test cannot run here, or none when xvfb-run is available.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return null;
        return "xvfb-run is not installed (apt-get install xvfb)";
    }

    /// <summary>
    /// Runs `Zerin.dll` with <paramref name="args"/> under xvfb-run; returns exit code and output. Gives up after
    /// <paramref name="timeoutSeconds"/> and kills the process tree it started.
    /// </summary>
    public static (int ExitCode, string Output) Game(string args, int timeoutSeconds = 120)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Zerin.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built beside the tests", dll);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }) psi.ArgumentList.Add(a);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s: {args}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
