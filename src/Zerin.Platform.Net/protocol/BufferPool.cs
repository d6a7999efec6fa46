using System.Collections.Concurrent;

namespace Zerin.Platform.Net;

/// <summary>
/// Fixed-size byte buffers shared between the socket threads that fill them and the thread that
/// reads and returns them, so a steady message flow makes no garbage. Larger messages get a buffer
/// of their own. Thread-safe.
/// </summary>
internal sealed class BufferPool
{
    /// <summary>Size of a pooled buffer: above the transport's largest single packet.</summary>
    public const int BufferSize = 2048;

    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly int _keep;
    private int _count;

    /// <param name="keep">Most free buffers kept; beyond that, returned buffers are left to the collector.</param>
    public BufferPool(int keep) => _keep = keep;

    /// <summary>A buffer of at least <paramref name="length"/> bytes; give it back with <see cref="Return"/>.</summary>
    public byte[] Rent(int length)
    {
        if (length > BufferSize) return new byte[length];
        if (_free.TryDequeue(out var buffer))
        {
            Interlocked.Decrement(ref _count);
            return buffer;
        }
        return new byte[BufferSize];
    }

    /// <summary>Takes a buffer back; the caller must not touch it afterwards.</summary>
    public void Return(byte[] buffer)
    {
        if (buffer.Length != BufferSize || Volatile.Read(ref _count) >= _keep) return;
        Interlocked.Increment(ref _count);
        _free.Enqueue(buffer);
    }

    /// <summary>Free buffers held now.</summary>
    public int FreeCount => Volatile.Read(ref _count);
}
