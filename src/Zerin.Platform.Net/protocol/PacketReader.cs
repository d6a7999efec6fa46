using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zerin.Platform.Net;

/// <summary>
/// Strict little-endian reader over one wire message. Every read is a Try: on too few bytes or a
/// value outside the given limit it returns false and leaves the position where it was, so a
/// malformed message is rejected without an exception.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Reads from the given bytes, starting at offset 0.</summary>
    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Current offset in bytes.</summary>
    public readonly int Position => _position;

    /// <summary>True when every byte has been read (a well-formed message leaves nothing behind).</summary>
    public readonly bool AtEnd => _position == _data.Length;

    /// <summary>The bytes from <paramref name="start"/> to the current position.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start) => _data[start.._position];

    /// <summary>The bytes not read yet.</summary>
    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    private bool Take(int count, out ReadOnlySpan<byte> bytes)
    {
        if (count < 0 || Remaining < count)
        {
            bytes = default;
            return false;
        }
        bytes = _data.Slice(_position, count);
        _position += count;
        return true;
    }

    /// <summary>Moves to an offset already inside the message (used to undo a partial read).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The offset lies outside the message.</exception>
    public void Seek(int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(position, _data.Length);
        _position = position;
    }

    /// <summary>Checks a string as <see cref="TryString"/> does, without building it.</summary>
    public bool TrySkipString(int maxChars)
    {
        int start = _position;
        if (!TryUShort(out var count)) return false;
        if (count > maxChars * 3 || !Take(count, out var bytes)
            || !System.Text.Unicode.Utf8.IsValid(bytes) || Encoding.UTF8.GetCharCount(bytes) > maxChars)
        {
            _position = start;
            return false;
        }
        return true;
    }

    /// <summary>Skips the given number of bytes.</summary>
    public bool TrySkip(int count) => Take(count, out _);

    /// <summary>Reads one byte.</summary>
    public bool TryByte(out byte value)
    {
        value = 0;
        if (!Take(1, out var b)) return false;
        value = b[0];
        return true;
    }

    /// <summary>Reads a boolean; any byte other than 0 or 1 is malformed.</summary>
    public bool TryBool(out bool value)
    {
        value = false;
        if (Remaining < 1 || _data[_position] > 1) return false;
        value = _data[_position++] == 1;
        return true;
    }

    /// <summary>Reads a 16-bit signed integer.</summary>
    public bool TryShort(out short value)
    {
        value = 0;
        if (!Take(2, out var b)) return false;
        value = BinaryPrimitives.ReadInt16LittleEndian(b);
        return true;
    }

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public bool TryUShort(out ushort value)
    {
        value = 0;
        if (!Take(2, out var b)) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(b);
        return true;
    }

    /// <summary>Reads a 32-bit signed integer.</summary>
    public bool TryInt(out int value)
    {
        value = 0;
        if (!Take(4, out var b)) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(b);
        return true;
    }

    /// <summary>Reads a 32-bit float; NaN and infinities are accepted (they are valid game values).</summary>
    public bool TryFloat(out float value)
    {
        value = 0;
        if (!Take(4, out var b)) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(b);
        return true;
    }

    /// <summary>Reads a 64-bit float.</summary>
    public bool TryDouble(out double value)
    {
        value = 0;
        if (!Take(8, out var b)) return false;
        value = BinaryPrimitives.ReadDoubleLittleEndian(b);
        return true;
    }

    /// <summary>Reads a 3-D vector.</summary>
    public bool TryVector3(out Vector3 value)
    {
        value = default;
        int start = _position;
        if (TryFloat(out var x) && TryFloat(out var y) && TryFloat(out var z))
        {
            value = new Vector3(x, y, z);
            return true;
        }
        _position = start;
        return false;
    }

    /// <summary>Reads a rotation (x, y, z, w).</summary>
    public bool TryQuaternion(out Quaternion value)
    {
        value = default;
        int start = _position;
        if (TryFloat(out var x) && TryFloat(out var y) && TryFloat(out var z) && TryFloat(out var w))
        {
            value = new Quaternion(x, y, z, w);
            return true;
        }
        _position = start;
        return false;
    }

    /// <summary>
    /// Reads a string of at most <paramref name="maxChars"/> UTF-16 characters. Invalid UTF-8 is malformed.
    /// </summary>
    public bool TryString(int maxChars, out string value)
    {
        value = string.Empty;
        int start = _position;
        if (!TryUShort(out var count)) return false;
        // A UTF-16 char takes at most 3 UTF-8 bytes (surrogate pairs take 4 for 2 chars).
        if (count > maxChars * 3 || !Take(count, out var bytes))
        {
            _position = start;
            return false;
        }
        try
        {
            value = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            _position = start;
            return false;
        }
        if (value.Length > maxChars)
        {
            value = string.Empty;
            _position = start;
            return false;
        }
        return true;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
