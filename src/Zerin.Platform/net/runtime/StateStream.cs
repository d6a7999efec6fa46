namespace Zerin.Platform.Net;

/// <summary>
/// One state-stream update of an identity: an ordered list of wire values that the owner writes
/// and the other clients read back in the same order. Engine thread only.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _values;
    private int _read;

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
        _values.Clear();
        _read = 0;
    }

    /// <summary>Loads received values for reading, keeping the stream's storage.</summary>
    internal void ResetForReading(object?[] values)
    {
        IsWriting = false;
        _values.Clear();
        _values.AddRange(values);
        _read = 0;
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
    public int Count => _values.Count;

    /// <summary>Values not read yet.</summary>
    public int Remaining => _values.Count - _read;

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

    /// <summary>The next value without taking it, or null past the end.</summary>
    internal object? Peek() => _read < _values.Count ? _values[_read] : null;

    /// <summary>The next value, or null past the end (reading mode).</summary>
    public object? ReceiveNext() => _read < _values.Count ? _values[_read++] : null;

    /// <summary>The next value as <typeparamref name="T"/>, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T ReceiveNext<T>(T fallback = default!) => ReceiveNext() is T t ? t : fallback;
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
