using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// Writes the values of one call or stream update in place, with no boxing: handed out by
/// <see cref="RoomClient.BeginRpc"/> and <see cref="RoomClient.BeginStream"/>, sent by the matching
/// End call. Reused by the client for every message.
/// </summary>
public sealed class NetValueWriter
{
    internal PacketWriter Writer { get; } = new(1024);

    internal NetValueWriter()
    {
    }

    /// <summary>Values written since the Begin call.</summary>
    public int Count { get; internal set; }

    internal void Start()
    {
        Writer.Reset();
        Count = 0;
    }

    private NetValueWriter Tag(WireType tag)
    {
        Writer.Byte((byte)tag);
        Count++;
        return this;
    }

    /// <summary>Adds a null.</summary>
    public NetValueWriter Null() => Tag(WireType.Null);

    /// <summary>Adds a bool.</summary>
    public NetValueWriter Bool(bool value)
    {
        Tag(WireType.Bool).Writer.Bool(value);
        return this;
    }

    /// <summary>Adds a byte.</summary>
    public NetValueWriter Byte(byte value)
    {
        Tag(WireType.Byte).Writer.Byte(value);
        return this;
    }

    /// <summary>Adds a 16-bit integer.</summary>
    public NetValueWriter Short(short value)
    {
        Tag(WireType.Short).Writer.Short(value);
        return this;
    }

    /// <summary>Adds a 32-bit integer.</summary>
    public NetValueWriter Int(int value)
    {
        Tag(WireType.Int).Writer.Int(value);
        return this;
    }

    /// <summary>Adds a float.</summary>
    public NetValueWriter Float(float value)
    {
        Tag(WireType.Float).Writer.Float(value);
        return this;
    }

    /// <summary>Adds a double.</summary>
    public NetValueWriter Double(double value)
    {
        Tag(WireType.Double).Writer.Double(value);
        return this;
    }

    /// <summary>Adds a string (null as empty).</summary>
    public NetValueWriter String(string? value)
    {
        Tag(WireType.String).Writer.String(value);
        return this;
    }

    /// <summary>Adds a vector.</summary>
    public NetValueWriter Vector3(Vector3 value)
    {
        Tag(WireType.Vector3).Writer.Vector3(value);
        return this;
    }

    /// <summary>Adds a rotation.</summary>
    public NetValueWriter Quaternion(Quaternion value)
    {
        Tag(WireType.Quaternion).Writer.Quaternion(value);
        return this;
    }

    /// <summary>Adds an array of 16-bit integers (at most 65535; the limits allow fewer).</summary>
    public NetValueWriter Shorts(ReadOnlySpan<short> values)
    {
        if (values.Length > ushort.MaxValue) throw new ArgumentException("array too long for the wire", nameof(values));
        Tag(WireType.ShortArray).Writer.UShort((ushort)values.Length);
        foreach (var v in values) Writer.Short(v);
        return this;
    }

    /// <summary>Adds an array of 32-bit integers (at most 65535; the limits allow fewer).</summary>
    public NetValueWriter Ints(ReadOnlySpan<int> values)
    {
        if (values.Length > ushort.MaxValue) throw new ArgumentException("array too long for the wire", nameof(values));
        Tag(WireType.IntArray).Writer.UShort((ushort)values.Length);
        foreach (var v in values) Writer.Int(v);
        return this;
    }

    /// <summary>
    /// Adds a boxed value when this writer has a form for its type (the scalars, strings, vectors, rotations and
    /// short or int arrays); false, with nothing written, for any other value.
    /// </summary>
    public bool TryValue(object? value)
    {
        switch (value)
        {
            case null: Null(); break;
            case bool b: Bool(b); break;
            case byte b: Byte(b); break;
            case short v: Short(v); break;
            case int v: Int(v); break;
            case float v: Float(v); break;
            case double v: Double(v); break;
            case string v: String(v); break;
            case Vector3 v: Vector3(v); break;
            case Quaternion v: Quaternion(v); break;
            case short[] a when a.Length <= ushort.MaxValue: Shorts(a); break;
            case int[] a when a.Length <= ushort.MaxValue: Ints(a); break;
            default: return false;
        }
        return true;
    }
}
