using System.Diagnostics;

namespace Zerin.TestSupport;

/// <summary>
/// Runs the game executable in its own process on a private Xvfb server, so a missing display can never take the
/// test host down and parallel runs never share a display number.
/// </summary>
public static class WindowRun
{
    /// <summary>Why a window test cannot run here, or none when Xvfb is available.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        return FindOnPath("Xvfb") == null ? "Xvfb is not installed (apt-get install xvfb)" : null;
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

    /// <summary>
    /// Runs `Zerin.dll` with <paramref name="args"/> on a fresh Xvfb display; returns exit code and output. Gives up
    /// after <paramref name="timeoutSeconds"/> and kills what it started.
    /// </summary>
    public static (int ExitCode, string Output) Game(string args, int timeoutSeconds = 120)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Zerin.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built beside the tests", dll);
        return Program(dll, args.Split(' ', StringSplitOptions.RemoveEmptyEntries), timeoutSeconds);
    }

    /// <summary>Runs the program <paramref name="dll"/> with <paramref name="args"/> on a fresh Xvfb display, as <see cref="Game"/> does.</summary>
    public static (int ExitCode, string Output) Program(string dll, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        // Test processes run side by side; X servers starting at the same moment can hand out a display that is
        // gone a moment later, so window runs take turns across processes.
        using var turn = TakeTurn(timeoutSeconds);
        using var xvfb = StartXvfb(out string display);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Path.GetFileName(dll)} did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(10_000);
        }
    }

    private static FileStream TakeTurn(int timeoutSeconds)
    {
        string path = Path.Combine(Path.GetTempPath(), "zerin-window-tests.lock");
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(50); }
        }
    }

    // Xvfb picks a free display itself and writes its number to the given descriptor (here its standard output).
    private static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo(FindOnPath("Xvfb") ?? "Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var x = Process.Start(psi)!;
        _ = x.StandardError.ReadToEndAsync();
        var line = x.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!x.HasExited) x.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        display = ":" + line.Result.Trim();
        return x;
    }
}
