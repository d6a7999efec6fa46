/*
 * Runs a headless engine on a thread of its own and lets a test drive it from outside. Get queues
 * a delegate, the loop in Run executes it between frames, and the caller blocks until the result
 * or exception comes back; Do, WaitFor and the journal members build on Get. The constructor
 * returns once the engine is up, or throws if it failed to start. After Dispose the loop no longer
 * takes requests.
 */
using System.Collections.Concurrent;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

/// <summary>
/// A headless engine on its own thread, stepping frames as fast as it can, as one game client.
/// The test posts work to its thread and waits (with a cap) for conditions read on that thread.
/// </summary>
public sealed class EngineClient : IDisposable
{
    /// <summary>
    /// Applies to each wait separately: start-up, a single request, a polled condition and the
    /// final join.
    /// </summary>
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(5);
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// Set by the disposing thread and read by the engine's loop; volatile makes the loop see the
    /// change.
    /// </summary>
    private volatile bool _stop;
    private HeadlessHost? _host;
    private Exception? _startError;

    public EngineClient(string name, ServiceSettings settings, int startScene = 0)
    {
        Name = name;
        _thread = new Thread(() => Run(settings, startScene)) { IsBackground = true, Name = $"engine {name}" };
        _thread.Start();
        if (!_ready.Wait(Cap)) throw new TimeoutException("engine did not start");
        if (_startError != null) throw new InvalidOperationException("engine failed to start", _startError);
    }

    public string Name { get; }
    public IEnumerable<string> LogLines => _log;

    private void Run(ServiceSettings settings, int startScene)
    {
        try
        {
            _host = new HeadlessHost(TestWorld.Build(), new HostOptions { LogToStandardError = false, StartScene = TestWorld.Build()[startScene].Name }, engine =>
            {
                engine.Log.Written += e => _log.Enqueue($"{e.Level}: {e.Message}");
                TestWorld.RegisterTemplates(engine);
                engine.AddSystem(new NetworkSystem(settings) { NickName = Name });
            });
        }
        catch (Exception e)
        {
            // Stored before the event is set, so the constructor finds it as soon as its wait
            // returns.
            _startError = e;
            _ready.Set();
            return;
        }
        _ready.Set();
        while (!_stop)
        {
            while (_work.TryTake(out var action)) action();
            _host.Step();
            // Waits up to a millisecond for work, which keeps an idle engine from spinning at full
            // speed and still answers a request promptly.
            if (_work.TryTake(out var next, 1)) next();
        }
        _host.Dispose();
    }

    public void Do(Action<Engine> action) => Get(e => { action(e); return 0; });

    /// <summary>
    /// Must not be called from the engine thread: it would wait for a queue that only that thread
    /// empties, until the cap runs out. An exception in the query, a failed assertion included,
    /// reaches the caller inside an AggregateException.
    /// </summary>
    public T Get<T>(Func<Engine, T> query)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(query(_host!.Engine)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(Cap)) throw new TimeoutException($"{Name}: the engine thread did not run the request");
        return done.Task.Result;
    }

    public void WaitFor(Func<Engine, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Cap;
        // The condition is read at least once, and the deadline is checked only after it was found
        // false.
        while (!Get(condition))
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"{Name}: {what} did not happen within 5 s.\nJournal:\n  {string.Join("\n  ", Get(e => Journal.Of(e).Lines))}\nLog:\n  {string.Join("\n  ", _log)}");
            Thread.Sleep(2);
        }
    }

    public void WaitForJournal(string prefix) => WaitFor(e => Journal.Of(e).Has(prefix), $"journal line \"{prefix}\"");

    /// <summary>
    /// Copied on the engine thread, since the journal can grow while the test reads the result.
    /// </summary>
    public List<string> JournalLines => Get(e => Journal.Of(e).Lines.ToList());

    public void Dispose()
    {
        _stop = true;
        _thread.Join(Cap);
    }
}
