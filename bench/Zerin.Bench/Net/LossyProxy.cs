/*
 * Relays UDP between clients and one server while dropping and delaying datagrams. FrontLoop
 * receives from the clients and gives each endpoint its own upstream socket, whose UpstreamLoop
 * receives the server's replies. Both directions pass through Schedule, which either drops a
 * datagram or queues it by due time, and the single SendLoop thread sends what has fallen due. The
 * queue and the random generator are shared by these loops and are touched only under _gate.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zerin.Bench.Net;

/// <summary>
/// A loopback UDP proxy that drops a share of the datagrams and delays the rest by a base delay
/// plus uniform jitter, each way, from a fixed seed (LiteNetLib's release build cannot simulate
/// loss). One upstream socket per client endpoint, so the server sees one peer per client.
/// </summary>
internal sealed class LossyProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly double _delay;
    private readonly double _jitter;
    private readonly Random _rng;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstream = new();
    /// <summary>
    /// Ordered by due time in seconds on _clock, earliest first.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, Socket Via, IPEndPoint To), double> _due = new();
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _sender;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _dropped, _forwarded;

    public LossyProxy(int serverPort, double loss, double delaySeconds, double jitterSeconds, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _delay = delaySeconds;
        _jitter = jitterSeconds;
        // The seed fixes the sequence of draws; which datagram gets which draw still depends on
        // the order in which the loops reach Schedule.
        _rng = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so Port can be read only after the bind, and
        // FrontLoop must not start before it.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _ = Task.Run(FrontLoop);
        _sender = new Thread(SendLoop) { IsBackground = true, Name = "lossy-proxy" };
        _sender.Start();
    }

    public int Port { get; }
    public long Dropped => Interlocked.Read(ref _dropped);
    public long Forwarded => Interlocked.Read(ref _forwarded);

    private void Schedule(byte[] data, Socket via, IPEndPoint to)
    {
        lock (_gate)
        {
            // The draw lies in [0, 1), so a loss of 0 drops nothing and 0.10 drops about one in
            // ten. Random is not thread-safe, hence the lock around both draws.
            if (_rng.NextDouble() < _loss)
            {
                _dropped++;
                return;
            }
            // Maps the draw to -1..1 times the jitter: with a delay of 0.050 and a jitter of
            // 0.010, a draw of 0.75 gives 0.055 s. Datagrams sent close together can therefore
            // leave in a different order.
            double due = _clock.Elapsed.TotalSeconds + _delay + (_rng.NextDouble() * 2 - 1) * _jitter;
            _due.Enqueue((data, via, to), due);
        }
    }

    private async Task FrontLoop()
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await _front.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Only a stop ends the loop; after any other socket error it goes on receiving, so
                // one failure does not cut the clients off.
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            var client = (IPEndPoint)r.RemoteEndPoint;
            // Endpoints compare by address and port. Only this loop adds entries, so the factory
            // runs once per client and no second socket or loop is started for it.
            var up = _upstream.GetOrAdd(client, c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                _ = Task.Run(() => UpstreamLoop(s, c));
                return s;
            });
            // The buffer is reused by the next receive while this datagram waits in the queue, so
            // it needs its own copy.
            Schedule(buffer.AsSpan(0, r.ReceivedBytes).ToArray(), up, _server);
        }
    }

    private async Task UpstreamLoop(Socket up, IPEndPoint client)
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await up.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            // Replies leave through the front socket, so the client sees them come from the
            // address it sent to.
            Schedule(buffer.AsSpan(0, r.ReceivedBytes).ToArray(), _front, client);
        }
    }

    private void SendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            byte[]? data = null;
            Socket? via = null;
            IPEndPoint? to = null;
            lock (_gate)
            {
                // The head is the earliest, so if it is not due yet, nothing is. The lock ends
                // before the send, which keeps the receiving loops from waiting on the socket.
                if (_due.TryPeek(out var item, out var due) && due <= _clock.Elapsed.TotalSeconds)
                {
                    _due.Dequeue();
                    (data, via, to) = item;
                }
            }
            if (data == null || via == null || to == null)
            {
                // Sleeps only when nothing was due, so a backlog is sent without pauses.
                Thread.Sleep(1);
                continue;
            }
            try
            {
                via.SendTo(data, to);
                Interlocked.Increment(ref _forwarded);
            }
            catch (SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        // The order matters: SendLoop catches only SocketException, so it must have ended before
        // its sockets are disposed. Datagrams still queued are never sent.
        _stop.Cancel();
        _sender.Join();
        _front.Dispose();
        foreach (var s in _upstream.Values) s.Dispose();
    }
}
