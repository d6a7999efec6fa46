using Zerin.Platform.Net;

namespace Zerin.TestSupport.Net;

/// <summary>
/// A <see cref="RoomClient"/> without an engine, pumped by its harness each frame on the test thread;
/// what it reports is kept in <see cref="Events"/>.
/// </summary>
public sealed class BareClient : IHarnessClient
{
    private readonly NetHarness _net;

    /// <param name="pumpDrivesSocket">See <see cref="RoomClient.PumpDrivesSocket"/> (matters over UDP only).</param>
    public BareClient(NetHarness net, string nickname, bool pumpDrivesSocket = false)
    {
        _net = net;
        Client = new RoomClient(warn: w => Events.OnRefused(0, "warn " + w), clock: net.NextClientClock())
        {
            NickName = nickname,
            Listener = Events,
            PumpDrivesSocket = pumpDrivesSocket,
        };
        net.Add(this);
    }

    public string Name => Client.NickName;
    public RoomClient Client { get; }
    public Recorder Events { get; } = new();

    public void Step() => Client.Pump();

    public IEnumerable<string> Recent(int count) => Events.Lines.TakeLast(count);

    /// <summary>Runs <paramref name="action"/> on the client now (between frames).</summary>
    public void Do(Action<RoomClient> action) => action(Client);

    /// <summary>Reads the client now (between frames).</summary>
    public T Get<T>(Func<RoomClient, T> query) => query(Client);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with <paramref name="what"/> at the cap.</summary>
    public void WaitFor(Func<Recorder, bool> condition, string what, int cap = NetHarness.DefaultCap) =>
        _net.StepUntil(() => condition(Events), $"{Name}: {what}", cap);

    /// <summary>Runs frames until a reported line starts with <paramref name="prefix"/>.</summary>
    public void WaitFor(string prefix) => WaitFor(e => e.Has(prefix), $"\"{prefix}\"");

    /// <summary>Connects to the harness's server (its application id and version unless given).</summary>
    public void Connect(string? appId = null, string? version = null)
    {
        appId ??= _net.Settings.AppId;
        version ??= _net.Settings.AppVersion;
        if (_net.Hub != null) Client.ConnectInMemory(_net.Hub, appId, version);
        else Client.Connect("127.0.0.1", _net.Port, appId, version);
    }

    public void ConnectAndWait()
    {
        Connect();
        WaitFor("connected");
    }

    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>Closes the client as a quitting game does; the harness no longer steps it.</summary>
    public void Dispose()
    {
        _net.Remove(this);
        Client.Dispose();
    }
}
