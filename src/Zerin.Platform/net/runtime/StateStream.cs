using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zerin.Platform.Net;

/// <summary>
/// One state-stream update of an identity: an ordered list of wire values that the owner writes
/// and the other clients read back in the same order. Engine thread only.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _values;
    private int _read;
    // A received update stays encoded in a copy of its bytes: the typed reads take values out
    // without boxing, and the copy outlives the client's receive buffer.
    private bool _encoded;
    private byte[] _bytes = [];
    private int _length, _count, _at;
    private NetLimits _limits = NetLimits.Default;

    /// <summary>An empty stream for writing.</summary>
    public StateStream()
    {
        IsWriting = true;
        _values = new List<object?>();
    }

    private StateStream(IEnumerable<object?> values)
    {
        IsWriting = false;
        _values = values.ToList();
    }

    /// <summary>Empties the stream for writing again (the system keeps one per streamed identity).</summary>
    internal void ResetForWriting()
    {
        IsWriting = true;
        _encoded = false;
        _values.Clear();
        _read = 0;
    }

    /// <summary>Loads a received update for reading, keeping the stream's storage.</summary>
    internal void ResetForReading(NetValues values)
    {
        IsWriting = false;
        _encoded = true;
        _values.Clear();
        _read = 0;
        _at = 0;
        _limits = values.Limits;
        var data = values.Rest;
        if (_bytes.Length < data.Length) _bytes = new byte[Math.Max(data.Length, Math.Max(64, _bytes.Length * 2))];
        data.CopyTo(_bytes);
        _length = data.Length;
        _count = 0;
        var r = new PacketReader(_bytes.AsSpan(0, _length));
        while (!r.AtEnd && ValueCodec.TrySkip(ref r, _limits)) _count++;
        _length = r.Position;
    }

    /// <summary>
    /// A stream in reading mode holding <paramref name="values"/>: hand it to an observer to make it
    /// take a state as if it had arrived from the network.
    /// </summary>
    public static StateStream ForReading(params object?[] values) => new(values);

    /// <summary>True when the observer should write its state.</summary>
    public bool IsWriting { get; private set; }

    /// <summary>True when the observer should read a state.</summary>
    public bool IsReading => !IsWriting;

    /// <summary>Values in the stream.</summary>
    public int Count => _encoded ? _count : _values.Count;

    /// <summary>Values not read yet.</summary>
    public int Remaining => Count - _read;

    internal IReadOnlyList<object?> Values => _values;

    /// <summary>Appends a value (writing mode).</summary>
    /// <exception cref="InvalidOperationException">The stream is in reading mode.</exception>
    /// <exception cref="ArgumentException">The value has no wire form.</exception>
    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        if (!ValueCodec.IsSupported(value)) throw new ArgumentException($"{value!.GetType().Name} cannot be streamed", nameof(value));
        _values.Add(value);
    }

    private PacketReader Reader()
    {
        var r = new PacketReader(_bytes.AsSpan(0, _length));
        r.Seek(_at);
        return r;
    }

    private WireType? NextTag => _read >= Count ? null : _encoded ? (WireType)_bytes[_at] : null;

    /// <summary>The next value, or null past the end (reading mode).</summary>
    public object? ReceiveNext()
    {
        if (_read >= Count) return null;
        _read++;
        if (!_encoded) return _values[_read - 1];
        var r = Reader();
        ValueCodec.TryRead(ref r, _limits, out var value);
        _at = r.Position;
        return value;
    }

    /// <summary>The next value as <typeparamref name="T"/>, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!)
    {
        if (NextTag is { } tag)
        {
            // The common value types come straight out of the bytes, unboxed.
            var r = Reader();
            r.TrySkip(1);
            T value;
            if (typeof(T) == typeof(float) && tag == WireType.Float && r.TryFloat(out var f)) value = Unsafe.As<float, T>(ref f);
            else if (typeof(T) == typeof(Vector3) && tag == WireType.Vector3 && r.TryVector3(out var v)) value = Unsafe.As<Vector3, T>(ref v);
            else if (typeof(T) == typeof(Quaternion) && tag == WireType.Quaternion && r.TryQuaternion(out var q)) value = Unsafe.As<Quaternion, T>(ref q);
            else if (typeof(T) == typeof(int) && tag == WireType.Int && r.TryInt(out var i)) value = Unsafe.As<int, T>(ref i);
            else if (typeof(T) == typeof(short) && tag == WireType.Short && r.TryShort(out var s)) value = Unsafe.As<short, T>(ref s);
            else if (typeof(T) == typeof(byte) && tag == WireType.Byte && r.TryByte(out var b)) value = Unsafe.As<byte, T>(ref b);
            else if (typeof(T) == typeof(bool) && tag == WireType.Bool && r.TryBool(out var z)) value = Unsafe.As<bool, T>(ref z);
            else if (typeof(T) == typeof(double) && tag == WireType.Double && r.TryDouble(out var d)) value = Unsafe.As<double, T>(ref d);
            else return ReceiveNext() is T other ? other : fallback;
            _read++;
            _at = r.Position;
            return value;
        }
        return ReceiveNext() is T t ? t : fallback;
    }

    /// <summary>
    /// Takes the next value when it is a byte array of <paramref name="length"/> bytes, without copying it:
    /// the span is valid until the stream is loaded again. False (nothing taken) otherwise.
    /// </summary>
    internal bool TryReceiveBytes(int length, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (_read >= Count) return false;
        if (!_encoded)
        {
            if (_values[_read] is not byte[] array || array.Length != length) return false;
            bytes = array;
            _read++;
            return true;
        }
        var r = Reader();
        if (NextTag != WireType.ByteArray || !r.TrySkip(1) || !r.TryUShort(out var n) || n != length) return false;
        bytes = _bytes.AsSpan(r.Position, n);
        _at = r.Position + n;
        _read++;
        return true;
    }
}

/// <summary>A component that takes part in its identity's state stream.</summary>
public interface IStateObserver
{
    /// <summary>
    /// Writes this component's state (on the owner, at the send rate) or reads it (elsewhere, when an
    /// update arrives). Called on the engine thread.
    /// </summary>
    void OnSerializeState(StateStream stream, NetMessageInfo info);
}
