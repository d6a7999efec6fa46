using System.Diagnostics;
using System.Globalization;

namespace Zerin.Bench.Net;

/// <summary>
/// The room server under game-like load, beside a bare LiteNetLib relay doing the same work:
/// rooms of clients, each streaming its transform at 20 Hz and sending 2 reliable calls per second
/// to its room. Our server runs as its own process (the Zerin.Server executable); the clients share
/// this process. Then the same through a loopback proxy with loss and delay.
/// Options: --seconds N (measured window, default 10), --smoke (2 s, 4 rooms), --scale (100 rooms of
/// 12, an 8 s window, no lossy run, caps that keep the whole run under a minute), --rooms R (16),
/// --clients C per room (12), --threads T (client pumping threads), --seed S, --server-stats S (the
/// server's stats line every S seconds, shown here), --socket-threads (every load client on LiteNetLib's
/// own two threads, as a game runs, instead of driven by the pumping threads; at 1,200 clients the pumps
/// then starve among 2,400 socket threads and the figures are the load generator's, not the server's).
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    public string Name => "net";

    /// <summary>
    /// Drain and LossyDrain are the marks after which a call counts as late; the drain itself goes on
    /// until every call has arrived or DrainCap has passed, and only what is missing then is lost.
    /// </summary>
    private sealed record Options(double Seconds, int Rooms, int Clients, int Threads, int Seed, double Warmup, double Drain, double LossyDrain, double DrainCap,
        bool Scale, double SetupCap, double ServerStats, bool SocketThreads);

    private sealed record Result(double P50, double P99, double CpuPct, double DeliveredPerS, double ClientBytesPerS, long Lost, long Violations,
        long Disconnects, long Late, double DrainMs, double AllocPerMessage);

    public int Run(string[] args)
    {
        var o = Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: net [--seconds N] [--smoke] [--scale] [--rooms R] [--clients C] [--threads T] [--seed S] [--server-stats S] [--socket-threads]");
            return 2;
        }
        int peers = o.Rooms * o.Clients;
        // Every load client holds a UDP socket in this process.
        long openFiles = OpenFileLimit();
        if (openFiles > 0 && openFiles < peers + 256)
        {
            Console.Error.WriteLine($"net: {peers} clients need an open-file limit of at least {peers + 256} (ulimit -n is {openFiles})");
            return 2;
        }
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Zerin.Server.dll");
        string benchDll = typeof(NetBenchmark).Assembly.Location;
        string settings = Path.Combine(Path.GetTempPath(), $"zerin-bench-server-{Environment.ProcessId}.json");
        File.WriteAllText(settings, new Zerin.Platform.Net.Server.ServerSettings
        {
            AppId = "zerin-bench",
            AppVersion = "1",
            StatsIntervalSeconds = o.ServerStats,
            // Every load client shares 127.0.0.1, and they all connect at once.
            MaxPeers = peers + 64,
            MaxPeersPerAddress = peers + 64,
            MaxPendingPeers = peers + 64,
        }.ToJson());
        Console.Error.WriteLine($"net: {o.Rooms} rooms x {o.Clients} clients, {o.Seconds:0.#} s window");
        try
        {
            if (o.Scale) return RunScale(serverDll, benchDll, settings, o);
            var ours = RunOurs(serverDll, settings, o, lossy: false);
            var bare = RunBare(benchDll, o);
            var lossy = RunOurs(serverDll, settings, o, lossy: true);
            if (ours == null || bare == null || lossy == null) return 1;

            Figures.Print("net.relay.p50_ms", ours.P50, "ms");
            Figures.Print("net.relay.p99_ms", ours.P99, "ms");
            Figures.Print("net.server.cpu_pct", ours.CpuPct, "%");
            Figures.Print("net.delivered_per_s", ours.DeliveredPerS, "msg/s");
            Figures.Print("net.client.bytes_per_s", ours.ClientBytesPerS, "B/s");
            Figures.Print("net.reliable_lost", ours.Lost, "msgs");
            Figures.Print("net.reliable_late", ours.Late, "msgs");
            Figures.Print("net.bare.p50_ms", bare.P50, "ms");
            Figures.Print("net.bare.p99_ms", bare.P99, "ms");
            Figures.Print("net.bare.cpu_pct", bare.CpuPct, "%");
            Figures.Print("net.bare.delivered_per_s", bare.DeliveredPerS, "msg/s");
            Figures.Print("net.overhead.latency_ratio", ours.P50 / bare.P50, "x");
            Figures.Print("net.overhead.cpu_ratio", ours.CpuPct / bare.CpuPct, "x");
            Figures.Print("net.lossy.p50_ms", lossy.P50, "ms");
            Figures.Print("net.lossy.p99_ms", lossy.P99, "ms");
            Figures.Print("net.lossy.reliable_late", lossy.Late, "msgs");
            Figures.Print("net.lossy.reliable_lost", lossy.Lost, "msgs");
            Figures.Print("net.lossy.drain_ms", lossy.DrainMs, "ms");
            Figures.Print("net.lossy.order_violations", lossy.Violations, "msgs");
            Figures.Print("net.disconnects", ours.Disconnects + lossy.Disconnects, "clients");
            return ours.Lost == 0 && lossy.Lost == 0 && lossy.Violations == 0 && ours.Violations == 0 ? 0 : 1;
        }
        finally
        {
            File.Delete(settings);
        }
    }

    private static int RunScale(string serverDll, string benchDll, string settings, Options o)
    {
        var ours = RunOurs(serverDll, settings, o, lossy: false);
        var bare = RunBare(benchDll, o);
        if (ours == null || bare == null) return 1;
        Figures.Print("net.scale.p50_ms", ours.P50, "ms");
        Figures.Print("net.scale.p99_ms", ours.P99, "ms");
        Figures.Print("net.scale.bare_p50_ms", bare.P50, "ms");
        Figures.Print("net.scale.bare_p99_ms", bare.P99, "ms");
        Figures.Print("net.scale.p99_ratio", ours.P99 / bare.P99, "x");
        Figures.Print("net.scale.lost", ours.Lost, "msgs");
        Figures.Print("net.scale.late", ours.Late, "msgs");
        Figures.Print("net.scale.server_cpu_pct", ours.CpuPct, "%");
        Figures.Print("net.scale.bare_cpu_pct", bare.CpuPct, "%");
        Figures.Print("net.scale.delivered_per_s", ours.DeliveredPerS, "msg/s");
        Figures.Print("net.scale.load_alloc_per_msg", ours.AllocPerMessage, "B");
        Figures.Print("net.scale.disconnects", ours.Disconnects, "clients");
        return ours.Lost == 0 && ours.Violations == 0 ? 0 : 1;
    }

    /// <summary>The process's open-file limit, or 0 when it cannot be read.</summary>
    private static long OpenFileLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var parts = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts != null && parts.Length > 3 && long.TryParse(parts[3], out var soft) ? soft : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static Options? Parse(string[] args)
    {
        double seconds = 10;
        int rooms = 16, clients = 12, threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8), seed = 1;
        bool smoke = false, scale = false, socketThreads = false;
        double stats = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--smoke": smoke = true; break;
                case "--scale": scale = true; break;
                case "--socket-threads": socketThreads = true; break;
                case "--server-stats" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var st) && st >= 0: stats = st; break;
                case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 600: seconds = s; break;
                case "--rooms" when int.TryParse(Next(), out var r) && r is > 0 and <= 200: rooms = r; break;
                case "--clients" when int.TryParse(Next(), out var c) && c is > 1 and <= 64: clients = c; break;
                case "--threads" when int.TryParse(Next(), out var t) && t is > 0 and <= 64: threads = t; break;
                case "--seed" when int.TryParse(Next(), out var sd): seed = sd; break;
                default: return null;
            }
        }
        if (smoke)
        {
            seconds = Math.Min(seconds, 2);
            rooms = Math.Min(rooms, 4);
        }
        if (scale)
        {
            // Two runs of at most 12 + 1.5 + 8 + 3 s, plus start and stop: under a minute.
            if (!args.Contains("--rooms")) rooms = 100;
            if (!args.Contains("--seconds")) seconds = 8;
            seconds = Math.Min(seconds, 8);
            return new Options(seconds, rooms, clients, threads, seed, Warmup: 1.5, Drain: 1.5, LossyDrain: 0, DrainCap: 3, Scale: true, SetupCap: 12, ServerStats: stats, SocketThreads: socketThreads);
        }
        return new Options(seconds, rooms, clients, threads, seed, Warmup: smoke ? 0.5 : 1, Drain: 1.5, LossyDrain: smoke ? 3 : 5, DrainCap: 20,
            Scale: false, SetupCap: 60, ServerStats: stats, SocketThreads: socketThreads);
    }

    private static Result? RunOurs(string serverDll, string settings, Options o, bool lossy)
    {
        using var server = ChildServer.Start(serverDll, $"--port 0 --bind 127.0.0.1 --settings \"{settings}\"");
        using var proxy = lossy ? new LossyProxy(server.Port, 0.10, 0.050, 0.010, o.Seed) : null;
        var log = new LatencyLog(SampleCapacity(o));
        using var load = new OurLoad("127.0.0.1", proxy?.Port ?? server.Port, o.Rooms, o.Clients, log, o.Seed, o.SocketThreads);
        if (!load.Setup(TimeSpan.FromSeconds(o.SetupCap), out var why))
        {
            Console.Error.WriteLine($"net: setup failed{(lossy ? " (lossy)" : "")}: {why}");
            return null;
        }
        load.StartPumping(o.Threads);
        load.Sending = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
        var cpu0 = server.CpuTime;
        long bytes0 = load.TransportBytes;
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        log.Recording = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        log.Recording = false;
        // Everything this process allocated in the window (the clients, LiteNetLib, the bench), per message delivered.
        double allocPerMessage = (GC.GetTotalAllocatedBytes(precise: true) - alloc0) / (double)Math.Max(1, log.Delivered);
        double elapsed = clock.Elapsed.TotalSeconds;
        var cpu = server.CpuTime - cpu0;
        long bytes = load.TransportBytes - bytes0;
        var drainClock = Stopwatch.StartNew();
        if (!load.StopSending(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("net: a pumping thread made no pass in 10 s");
        var drain = Drain.Run(drainClock, load.CallsExpected, () => load.CallsReceived,
            TimeSpan.FromSeconds(lossy ? o.LossyDrain : o.Drain), TimeSpan.FromSeconds(o.DrainCap));
        load.StopPumping();
        string phase = lossy ? "lossy" : "clean";
        if (lossy) Console.Error.WriteLine($"net: proxy forwarded {proxy!.Forwarded}, dropped {proxy.Dropped} datagrams");
        Console.Error.WriteLine($"net: {phase}: {load.CallsExpected} calls expected, {drain.Late} late, {drain.Lost} lost, drained in {drain.Milliseconds:F0} ms");
        if (drain.Late > 0 || drain.Lost > 0) Explain(load, phase);
        if (load.Disconnects > 0) Console.Error.WriteLine($"net: {load.Disconnects} clients disconnected: {load.FirstDisconnect}");
        return new Result(log.Percentile(0.50), log.Percentile(0.99), cpu.TotalSeconds / elapsed * 100, log.Delivered / elapsed,
            bytes / (double)load.Count / elapsed, drain.Lost, load.OrderViolations, load.Disconnects, drain.Late, drain.Milliseconds, allocPerMessage);
    }

    /// <summary>Room for every sample of a window: each client hears its room's 20 streams and 2 calls a second, plus a margin.</summary>
    private static int SampleCapacity(Options o) =>
        (int)Math.Min(int.MaxValue / 2, (double)o.Rooms * o.Clients * (o.Clients - 1) * 22 * (o.Seconds + 1) * 1.25);

    /// <summary>Which calls were slow or missing, to tell a stalled connection from scattered loss.</summary>
    private static void Explain(OurLoad load, string phase)
    {
        foreach (var line in load.Missing().Take(20)) Console.Error.WriteLine($"net: {phase}: missing: {line}");
        foreach (var c in load.SlowCalls.OrderByDescending(c => c.Seconds).Take(20))
            Console.Error.WriteLine(FormattableString.Invariant(
                $"net: {phase}: slow: room {c.Room} actor {c.Sender} -> {c.Receiver} call {c.Seq}: {c.Seconds * 1000:F0} ms, {c.AfterRelay * 1000:F0} ms after the relay"));
    }

    private static Result? RunBare(string benchDll, Options o)
    {
        using var relay = ChildServer.Start(benchDll, "net-relay-server");
        var log = new LatencyLog(SampleCapacity(o));
        using var load = new BareLoad(relay.Port, o.Rooms, o.Clients, log, o.Seed, o.SocketThreads);
        if (!load.Setup(TimeSpan.FromSeconds(o.SetupCap), o.Clients))
        {
            Console.Error.WriteLine("net: bare relay setup failed");
            return null;
        }
        load.StartPumping(o.Threads);
        load.Sending = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
        var cpu0 = relay.CpuTime;
        var clock = Stopwatch.StartNew();
        log.Recording = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        log.Recording = false;
        double elapsed = clock.Elapsed.TotalSeconds;
        var cpu = relay.CpuTime - cpu0;
        var drainClock = Stopwatch.StartNew();
        load.StopSending(TimeSpan.FromSeconds(10));
        var drain = Drain.Run(drainClock, load.CallsExpected, () => load.CallsReceived, TimeSpan.FromSeconds(o.Drain), TimeSpan.FromSeconds(o.DrainCap));
        load.StopPumping();
        return new Result(log.Percentile(0.50), log.Percentile(0.99), cpu.TotalSeconds / elapsed * 100, log.Delivered / elapsed, 0,
            drain.Lost, 0, 0, drain.Late, drain.Milliseconds, 0);
    }
}
