using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// The encoded values of a received call or stream update, read in order without building objects.
/// Valid only during the listener call it is handed to: the bytes live in a buffer that is reused
/// once the call returns. Every read is a Try: a value of another type, or none left, returns
/// false and leaves the position where it was. The values were checked against the limits before
/// the listener was called.
/// </summary>
public ref struct NetValues
{
    private PacketReader _r;
    private readonly NetLimits _limits;

    internal NetValues(ReadOnlySpan<byte> data, NetLimits limits)
    {
        _r = new PacketReader(data);
        _limits = limits;
    }

    /// <summary>The values not read yet, still encoded (the engine copies them to read later).</summary>
    internal readonly ReadOnlySpan<byte> Rest => _r.Rest;

    internal readonly NetLimits Limits => _limits;

    /// <summary>True when every value has been read.</summary>
    public readonly bool AtEnd => _r.AtEnd;

    private bool Tag(WireType tag)
    {
        if (_r.Remaining < 1 || _r.Rest[0] != (byte)tag) return false;
        _r.TrySkip(1);
        return true;
    }

    private bool Undo(int at)
    {
        _r.Seek(at);
        return false;
    }

    /// <summary>Reads a bool value.</summary>
    public bool TryBool(out bool value)
    {
        int at = _r.Position;
        value = false;
        return Tag(WireType.Bool) && (_r.TryBool(out value) || Undo(at));
    }

    /// <summary>Reads a byte value.</summary>
    public bool TryByte(out byte value)
    {
        int at = _r.Position;
        value = 0;
        return Tag(WireType.Byte) && (_r.TryByte(out value) || Undo(at));
    }

    /// <summary>Reads a 16-bit integer value.</summary>
    public bool TryShort(out short value)
    {
        int at = _r.Position;
        value = 0;
        return Tag(WireType.Short) && (_r.TryShort(out value) || Undo(at));
    }

    /// <summary>Reads a 32-bit integer value.</summary>
    public bool TryInt(out int value)
    {
        int at = _r.Position;
        value = 0;
        return Tag(WireType.Int) && (_r.TryInt(out value) || Undo(at));
    }

    /// <summary>Reads a float value.</summary>
    public bool TryFloat(out float value)
    {
        int at = _r.Position;
        value = 0;
        return Tag(WireType.Float) && (_r.TryFloat(out value) || Undo(at));
    }

    /// <summary>Reads a double value.</summary>
    public bool TryDouble(out double value)
    {
        int at = _r.Position;
        value = 0;
        return Tag(WireType.Double) && (_r.TryDouble(out value) || Undo(at));
    }

    /// <summary>Reads a vector value.</summary>
    public bool TryVector3(out Vector3 value)
    {
        int at = _r.Position;
        value = default;
        return Tag(WireType.Vector3) && (_r.TryVector3(out value) || Undo(at));
    }

    /// <summary>Reads a rotation value.</summary>
    public bool TryQuaternion(out Quaternion value)
    {
        int at = _r.Position;
        value = default;
        return Tag(WireType.Quaternion) && (_r.TryQuaternion(out value) || Undo(at));
    }

    /// <summary>Skips one value of any type.</summary>
    public bool TrySkip() => ValueCodec.TrySkip(ref _r, _limits);

    /// <summary>Reads one value of any type as an object (allocates for everything but null).</summary>
    public bool TryRead(out object? value) => ValueCodec.TryRead(ref _r, _limits, out value);

    /// <summary>Decodes the values not read yet into a new array, as the object-based listener methods receive them.</summary>
    public object?[] ToArray()
    {
        var copy = this;
        int count = 0;
        while (!copy.AtEnd && copy.TrySkip()) count++;
        var values = new object?[count];
        for (int i = 0; i < count; i++) TryRead(out values[i]);
        return values;
    }
}
