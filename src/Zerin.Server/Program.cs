/*
 * Turns the command line into a ServerSettings, runs a RoomServerHost with it and reports the
 * outcome as the process exit code. The settings start from a JSON file or the defaults, then
 * single options override them. Run starts the host and blocks until Ctrl-C or SIGTERM sets an
 * event that both handlers share, then stops the host. A requested stop exits with 0, an
 * InvalidOperationException during the start with 1, and unreadable settings with 2.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using System.Runtime.InteropServices;
using Zerin.Platform.Net.Server;

namespace Zerin.Server;

/// <summary>The room server executable: a thin host around the platform's room server.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = new Option<int?>("--port") { Description = "UDP port to listen on (default 5055)" };
        var bind = new Option<string?>("--bind") { Description = "IPv4 address to bind (default 0.0.0.0)" };
        var maxPeers = new Option<int?>("--max-peers") { Description = "most connected peers (default 1000)" };
        var name = new Option<string?>("--name") { Description = "name shown to LAN discovery (default: the host name)" };
        var perAddress = new Option<int?>("--max-peers-per-address") { Description = "most connected peers from one address (default 16)" };
        var settingsFile = new Option<FileInfo?>("--settings") { Description = "server settings JSON (application id and version, limits)" };
        var root = new RootCommand("Zerin room server") { port, bind, maxPeers, perAddress, name, settingsFile };
        root.SetAction(result =>
        {
            ServerSettings settings;
            try
            {
                // Without --settings this is null and the defaults apply. An I/O, permission or
                // JSON failure in Load ends with exit code 2 before any host is created.
                var file = result.GetValue(settingsFile);
                settings = file != null ? ServerSettings.Load(file.FullName) : new ServerSettings();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"error: cannot read the settings: {e.Message}");
                return 2;
            }
            // An option left out gives null and fails its pattern, so the earlier value stays. If
            // the file sets port 6000, --port 7000 wins, and without --port it remains 6000.
            if (result.GetValue(port) is { } p) settings = settings with { Port = p };
            if (result.GetValue(bind) is { } b) settings = settings with { Bind = b };
            if (result.GetValue(maxPeers) is { } m) settings = settings with { MaxPeers = m };
            if (result.GetValue(name) is { } n) settings = settings with { Name = n };
            if (result.GetValue(perAddress) is { } a) settings = settings with { MaxPeersPerAddress = a };
            return Run(settings);
        });
        // The built-in --version prints the full build metadata; an operator's report wants the short form.
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintLine($"Zerin room server {Version}");
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// The release's version (<c>scripts/release.sh VERSION</c>). A developer build keeps seven characters of the
    /// commit the SDK appends after a '+'.
    /// </summary>
    public static string Version { get; } = FormatVersion(typeof(Program).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// Keeps what stands before the first '+' and at most seven characters after it:
    /// "1.2.0+0123456789ab" becomes "1.2.0+0123456", and "1.2.0+" loses its bare plus. Null or
    /// blank input gives "0.0.0".
    /// </summary>
    internal static string FormatVersion(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        int plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        string meta = informational[(plus + 1)..];
        return meta.Length == 0 ? informational[..plus] : informational[..plus] + "+" + meta[..Math.Min(7, meta.Length)];
    }

    private sealed class PrintLine(string line) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the invocation's configured output rather than straight to Console, so a
            // caller that redirects it gets the line too.
            parseResult.InvocationConfiguration.Output.WriteLine(line);
            return 0;
        }
    }

    private static int Run(ServerSettings settings)
    {
        // Declared first so that it is disposed last: the SIGTERM registration goes first, then
        // the host, then the event the handler sets.
        using var stop = new ManualResetEventSlim(false);
        // Lines reach this on the host's log thread, already escaped and rate-limited.
        using var host = new RoomServerHost(settings, line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}"));
        try
        {
            host.Start();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so the wait below can return
            // and host.Stop can run.
            e.Cancel = true;
            stop.Set();
        };
        // The registration must stay in scope through the wait, because disposing it removes the
        // handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });
#pragma warning disable RS0030 // the server runs until Ctrl-C or SIGTERM, however long that is
        stop.Wait();
#pragma warning restore RS0030
        host.Stop();
        return 0;
    }
}
