using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zerin.Bench.Net;

/// <summary>A server running as its own process: started here, its port read from its first log line.</summary>
internal sealed partial class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>CPU time the process has used so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Resident memory of the process now, in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>True while the process runs.</summary>
    public bool Alive => !_process.HasExited;

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>Starts <c>dotnet dll args</c> and waits (at most 20 s) for its "listening on" line.</summary>
    public static ChildServer Start(string dll, string args)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.Environment["DOTNET_TieredPGO"] = "1";
        var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {dll}");
        var port = new TaskCompletionSource<int>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = ListeningLine().Match(e.Data);
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value));
            // A pause of the server's own making shows in the latency figures: say when one happened.
            else if (e.Data.Contains("heap trimmed", StringComparison.Ordinal) || e.Data.Contains("stats:", StringComparison.Ordinal)) Console.Error.WriteLine($"[{Path.GetFileNameWithoutExtension(dll)}] {e.Data}");
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Console.Error.WriteLine($"[{Path.GetFileNameWithoutExtension(dll)}] {e.Data}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new InvalidOperationException($"{dll} did not start listening");
        }
        return new ChildServer(process, port.Task.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // A polite stop first (the server handles SIGTERM), by this process's own id.
            try
            {
                using var kill = Process.Start("kill", $"-TERM {_process.Id}");
                kill?.WaitForExit(2000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
            if (!_process.WaitForExit(3000)) _process.Kill();
        }
        _process.Dispose();
    }
}
