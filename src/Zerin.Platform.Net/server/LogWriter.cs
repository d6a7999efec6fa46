namespace Zerin.Platform.Net.Server;

/// <summary>
/// Writes log lines on a thread of its own, so a slow console or file never holds up the server
/// loop. The queue is bounded: past it lines are counted and reported in one line when there is room.
/// </summary>
internal sealed class LogWriter : IDisposable
{
    private const int MaxQueued = 10_000;
    private readonly Action<string> _sink;
    private readonly Queue<string> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private long _dropped;
    private bool _stopping;

    public LogWriter(Action<string> sink)
    {
        _sink = sink;
        _thread = new Thread(Run) { Name = "room-server-log", IsBackground = true };
        _thread.Start();
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_stopping) return;
            if (_queue.Count >= MaxQueued)
            {
                _dropped++;
                return;
            }
            _queue.Enqueue(line);
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            string line;
            long dropped = 0;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate, 1000);
                if (_queue.Count == 0) return;
                line = _queue.Dequeue();
                if (_queue.Count == 0 && _dropped > 0) (dropped, _dropped) = (_dropped, 0);
            }
            try
            {
                _sink(line);
                if (dropped > 0) _sink($"log: {dropped} lines dropped, the log could not keep up");
            }
            catch (Exception)
            {
                // A broken sink (closed console) must not end the server; its lines are lost.
            }
        }
    }

    /// <summary>Writes what is queued (within a few seconds) and stops the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
