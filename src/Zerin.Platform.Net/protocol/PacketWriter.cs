using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zerin.Platform.Net;

/// <summary>
/// Growable little-endian byte writer for wire messages. Reuse one instance per thread and call
/// <see cref="Reset"/> before each message; not thread-safe.
/// </summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Creates a writer with the given starting capacity in bytes.</summary>
    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The written bytes; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>The backing array (bytes 0 to <see cref="Length"/> are valid).</summary>
    public byte[] Buffer => _buffer;

    /// <summary>Forgets everything written, keeping the buffer.</summary>
    public void Reset() => _length = 0;

    /// <summary>Copies the written bytes into a new array.</summary>
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void Byte(byte value) => Grow(1)[0] = value;

    /// <summary>Writes a boolean as one byte (0 or 1).</summary>
    public void Bool(bool value) => Grow(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>Writes a 16-bit signed integer.</summary>
    public void Short(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);

    /// <summary>Writes a 16-bit unsigned integer.</summary>
    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    /// <summary>Writes a 32-bit signed integer.</summary>
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    /// <summary>Writes a 32-bit float.</summary>
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>Writes a 64-bit float.</summary>
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    /// <summary>Writes a 3-D vector as three floats.</summary>
    public void Vector3(Vector3 value)
    {
        Float(value.X);
        Float(value.Y);
        Float(value.Z);
    }

    /// <summary>Writes a rotation as four floats (x, y, z, w).</summary>
    public void Quaternion(Quaternion value)
    {
        Float(value.X);
        Float(value.Y);
        Float(value.Z);
        Float(value.W);
    }

    /// <summary>Writes a string as a 16-bit byte count followed by UTF-8 bytes; null writes as empty.</summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than 65535 bytes.</exception>
    public void String(string? value)
    {
        value ??= string.Empty;
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("string too long for the wire", nameof(value));
        }
        UShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Appends raw bytes.</summary>
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
}
