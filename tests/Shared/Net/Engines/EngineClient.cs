using System.Collections.Concurrent;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.TestSupport.Net;

using Engine = Zerin.Platform.Engine;

/// <summary>
/// A headless engine as one game client, on its own thread (so per-thread state such as
/// <see cref="Engine.Current"/> stays honest) but running a frame only when its harness steps it.
/// The test thread hands it work between frames and waits for the answer; the engine's clock is the
/// one the harness hands out, and its networking service reaches the harness's server.
/// </summary>
public sealed class EngineClient : IHarnessClient
{
    /// <summary>The longest one request to the engine thread may take before the test fails.</summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    private readonly NetHarness _net;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly ConcurrentQueue<string> _log = new();
    private readonly Func<Engine, IReadOnlyList<string>>? _journal;
    private HeadlessHost? _host;
    private bool _disposed;

    /// <param name="net">The harness that steps this client and whose server it reaches.</param>
    /// <param name="name">The thread's name and the network nickname.</param>
    /// <param name="buildList">The scenes.</param>
    /// <param name="startScene">Build index of the first scene.</param>
    /// <param name="configure">Runs on the engine thread once the engine exists, before its networking service is added.</param>
    /// <param name="journal">What the engine's components saw, in order (for waits and failure messages).</param>
    public EngineClient(NetHarness net, string name, BuildList buildList, int startScene = 0, Action<Engine>? configure = null,
        Func<Engine, IReadOnlyList<string>>? journal = null)
    {
        _net = net;
        _journal = journal;
        Name = name;
        var clock = net.NextClientClock();
        var options = new HostOptions { LogToStandardError = false, StartScene = buildList[startScene].Name, TimeSource = clock };
        _thread = new Thread(Run) { IsBackground = true, Name = $"engine {name}" };
        _thread.Start();
        Invoke(() => _host = new HeadlessHost(buildList, options, engine =>
        {
            engine.Log.Written += e => _log.Enqueue($"{e.Level}: {e.Message}");
            configure?.Invoke(engine);
            engine.AddSystem(new NetworkSystem(net.Service, net.Hub) { NickName = name });
        }));
        net.Add(this);
    }

    public string Name { get; }

    /// <summary>The engine's log so far ("Level: message").</summary>
    public IEnumerable<string> LogLines => _log;

    private Engine Engine => _host!.Engine;

    private void Run()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
        _host?.Dispose();
    }

    private void Invoke(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(Cap)) throw new TimeoutException($"{Name}: the engine thread did not finish a request within {Cap.TotalSeconds:F0} s");
        done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Runs one frame on the engine thread.</summary>
    public void Step() => Invoke(() => _host!.Step());

    /// <summary>Runs <paramref name="action"/> on the engine thread, between frames.</summary>
    public void Do(Action<Engine> action) => Invoke(() => action(Engine));

    /// <summary>Reads the engine on its thread, between frames.</summary>
    public T Get<T>(Func<Engine, T> query)
    {
        T result = default!;
        Invoke(() => result = query(Engine));
        return result;
    }

    /// <summary>Runs frames until <paramref name="condition"/> (read on the engine thread) holds; fails with <paramref name="what"/> at the cap.</summary>
    public void WaitFor(Func<Engine, bool> condition, string what, int cap = NetHarness.DefaultCap) =>
        _net.StepUntil(() => Get(condition), $"{Name}: {what}", cap);

    /// <summary>Runs frames until a journal line starts with <paramref name="prefix"/>.</summary>
    public void WaitForJournal(string prefix, int cap = NetHarness.DefaultCap) =>
        WaitFor(e => Journal(e).Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), $"journal line \"{prefix}\"", cap);

    /// <summary>A copy of the journal.</summary>
    public List<string> JournalLines => Get(e => Journal(e).ToList());

    private IReadOnlyList<string> Journal(Engine e) => _journal?.Invoke(e) ?? [];

    public IEnumerable<string> Recent(int count)
    {
        var lines = _log.TakeLast(count).Select(l => "log " + l).ToList();
        if (_journal != null && !_disposed) lines.AddRange(JournalLines.TakeLast(count).Select(l => "journal " + l));
        return lines;
    }

    /// <summary>Shuts the engine down (its connection closes as a quitting game's does); the harness no longer steps it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _net.Remove(this);
        _work.CompleteAdding();
        if (!_thread.Join(Cap)) throw new TimeoutException($"{Name}: the engine thread did not stop");
    }
}
