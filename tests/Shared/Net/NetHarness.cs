using System.Collections.Concurrent;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;

namespace Zerin.TestSupport.Net;

/// <summary>How a harness connects its clients to its server.</summary>
public enum Transport
{
    /// <summary>A <see cref="MemoryHub"/> on a <see cref="ManualClock"/>: lock step, the same on every machine.</summary>
    Memory,

    /// <summary>A real <see cref="RoomServerHost"/> on a loopback port and real sockets, on the machine's clock.</summary>
    Udp,
}

/// <summary>One client a harness steps each frame.</summary>
public interface IHarnessClient : IDisposable
{
    string Name { get; }

    /// <summary>Runs one frame of this client.</summary>
    void Step();

    /// <summary>The client's latest log and journal lines, for failure messages.</summary>
    IEnumerable<string> Recent(int count);
}

/// <summary>
/// A room server and its clients run frame by frame from the test thread. In memory, each frame
/// moves the shared clock on by 1/60 s, pumps the hub (the server handles what is due and answers),
/// then steps every client in the order they were added; nothing else moves, so a run is the same on
/// every machine and every time. Over UDP the same frames run against a real server on the machine's
/// clock (for the tests that prove the socket path), and waits are capped in wall time instead.
/// </summary>
public sealed class NetHarness : IDisposable
{
    /// <summary>The default cap of a wait, in frames: ten seconds of stepped time.</summary>
    public const int DefaultCap = 600;

    /// <summary>The cap of a wait over UDP, where time is the machine's.</summary>
    public static readonly TimeSpan UdpCap = TimeSpan.FromSeconds(10);

    private readonly List<IHarnessClient> _clients = new();
    private readonly List<Action> _perFrame = new();
    private readonly ConcurrentQueue<string> _serverLog = new();
    private int _clocksHandedOut;

    public NetHarness(Transport transport, ServerSettings settings)
    {
        Transport = transport;
        Settings = settings;
        if (transport == Transport.Memory)
        {
            Clock = new ManualClock();
            Hub = new MemoryHub(settings, () => Clock.Now, _serverLog.Enqueue);
        }
        else
        {
            Host = new RoomServerHost(settings with { Bind = "127.0.0.1", Port = 0 }, _serverLog.Enqueue);
            Host.Start();
        }
    }

    public Transport Transport { get; }
    public ServerSettings Settings { get; }

    /// <summary>The shared clock (in memory only).</summary>
    public ManualClock? Clock { get; }

    /// <summary>The hub and its server core (in memory only).</summary>
    public MemoryHub? Hub { get; }

    /// <summary>The socket server (over UDP only).</summary>
    public RoomServerHost? Host { get; }

    /// <summary>The server's loopback port (over UDP only).</summary>
    public int Port => Host?.Port ?? throw new InvalidOperationException("an in-memory harness has no port");

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The server clock in seconds.</summary>
    public double ServerTime => Hub != null ? Hub.Server.Now : Host!.Time;

    public int RoomCount => Hub?.Server.RoomCount ?? Host!.RoomCount;
    public int PeerCount => Hub?.Server.PeerCount ?? Host!.PeerCount;
    public string ServerLog => string.Join("\n", _serverLog);

    /// <summary>What a client uses to reach this server through the engine's networking service.</summary>
    public ServiceSettings Service => new()
    {
        Host = "127.0.0.1",
        Port = Host?.Port ?? 0,
        AppId = Settings.AppId,
        AppVersion = Settings.AppVersion,
    };

    /// <summary>
    /// A time source for the next client: in memory, the shared clock shifted by a different amount for
    /// each client, so a client that reads its own clock where the room clock is meant shows at once.
    /// </summary>
    public Func<double> NextClientClock()
    {
        if (Clock == null) return MachineClock.Source;
        int n = ++_clocksHandedOut;
        return Clock.Shifted(1000.0 * n + 0.25 * n);
    }

    /// <summary>Steps <paramref name="client"/> every frame from now on (until it is disposed).</summary>
    public T Add<T>(T client) where T : IHarnessClient
    {
        _clients.Add(client);
        return client;
    }

    /// <summary>Stops stepping a client (its Dispose calls this).</summary>
    public void Remove(IHarnessClient client) => _clients.Remove(client);

    /// <summary>Runs <paramref name="work"/> every frame after the clients (raw peers and such).</summary>
    public void EveryFrame(Action work) => _perFrame.Add(work);

    /// <summary>A bare room client stepped by this harness.</summary>
    public BareClient Client(string nickname, bool pumpDrivesSocket = false) => new(this, nickname, pumpDrivesSocket);

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (Clock != null)
        {
            Clock.Step();
            Hub!.Pump();
        }
        foreach (var c in _clients.ToList()) c.Step();
        foreach (var w in _perFrame) w();
        if (Clock == null) PaceUdpFrame();
        FrameCount++;
    }

    // Over UDP the sockets' own threads need time to deliver, and the engines' game time (1/60 s a frame) must not run
    // far ahead of the wall clock the sockets live on: a busy machine would otherwise let a 10-s game timer expire
    // before a loopback reply arrives. Frames run at most four times faster than real time.
    private const double UdpFrameWallSeconds = 1.0 / 60 / 4;
    private readonly System.Diagnostics.Stopwatch _udpFrame = System.Diagnostics.Stopwatch.StartNew();

    private void PaceUdpFrame()
    {
        Thread.Sleep(1);
        double left = UdpFrameWallSeconds - _udpFrame.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        _udpFrame.Restart();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame). Fails with
    /// <paramref name="what"/>, the frames run and every client's latest lines when <paramref name="cap"/>
    /// frames ran out (over UDP: when <see cref="UdpCap"/> of wall time ran out).
    /// </summary>
    /// <returns>The frames it took.</returns>
    public int StepUntil(Func<bool> condition, string what, int cap = DefaultCap)
    {
        var deadline = DateTime.UtcNow + UdpCap;
        int frames = 0;
        while (!condition())
        {
            bool over = Clock != null ? frames >= cap : DateTime.UtcNow > deadline;
            if (over) Fail(what, frames);
            RunFrame();
            frames++;
        }
        return frames;
    }

    private void Fail(string what, int frames)
    {
        var text = new System.Text.StringBuilder();
        text.Append(Clock != null
            ? $"{what} did not happen within {frames} frames ({frames * Clock.FrameSeconds:F2} s of stepped time; frame {FrameCount} of the run)."
            : $"{what} did not happen within {UdpCap.TotalSeconds:F0} s over UDP ({frames} frames).");
        foreach (var c in _clients)
        {
            text.Append($"\n{c.Name}:");
            foreach (var line in c.Recent(30)) text.Append("\n  ").Append(line);
        }
        text.Append("\nserver:");
        foreach (var line in _serverLog.TakeLast(30)) text.Append("\n  ").Append(line);
        Xunit.Assert.Fail(text.ToString());
    }

    public void Dispose()
    {
        foreach (var c in _clients.ToList()) c.Dispose();
        _clients.Clear();
        Host?.Dispose();
    }
}
