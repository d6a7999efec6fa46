using System.Collections.Concurrent;
using Zerin.Platform.Net;

namespace Zerin.Server.Tests.Support;

/// <summary>
/// A <see cref="RoomClient"/> on its own thread, as a game client would run it. The test thread posts
/// work to it and waits (with a cap) for what it reports.
/// </summary>
public sealed class TestClient : IDisposable
{
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(5);
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private volatile bool _stop;

    public TestClient(TestServer? server, string nickname)
    {
        Server = server;
        Client = new RoomClient(warn: w => Events.OnRefused(0, "warn " + w)) { NickName = nickname, Listener = Events };
        _thread = new Thread(Run) { IsBackground = true, Name = $"client {nickname}" };
        _thread.Start();
    }

    public TestServer? Server { get; }
    public RoomClient Client { get; }
    public Recorder Events { get; } = new();

    private void Run()
    {
        while (!_stop)
        {
            while (_work.TryTake(out var action)) action();
            Client.Pump();
            _work.TryTake(out var next, 1);
            next?.Invoke();
        }
        Client.Dispose();
    }

    /// <summary>Runs <paramref name="action"/> on the client's thread and waits for it.</summary>
    public void Do(Action<RoomClient> action) => Get(c => { action(c); return 0; });

    /// <summary>Evaluates <paramref name="query"/> on the client's thread.</summary>
    public T Get<T>(Func<RoomClient, T> query)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(query(Client)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(Cap)) throw new TimeoutException("the client thread did not run the request");
        return done.Task.Result;
    }

    /// <summary>Waits until <paramref name="condition"/> holds, at most 5 s; fails with <paramref name="what"/>.</summary>
    public void WaitFor(Func<Recorder, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Cap;
        while (!condition(Events))
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"{Client.NickName}: {what} did not happen within 5 s.\nEvents:\n  {string.Join("\n  ", Events.Lines)}\nServer log:\n{Server?.Log}");
            Thread.Sleep(1);
        }
    }

    public void WaitFor(string prefix) => WaitFor(e => e.Has(prefix), $"\"{prefix}\"");

    public void Connect(string appId = TestServer.AppId, string version = TestServer.AppVersion)
    {
        Do(c => c.Connect("127.0.0.1", Server!.Port, appId, version));
    }

    public void ConnectAndWait()
    {
        Connect();
        WaitFor("connected");
    }

    public int Actor => Get(c => c.LocalPlayer?.ActorNumber ?? 0);

    public void Dispose()
    {
        _stop = true;
        _thread.Join(Cap);
    }
}
