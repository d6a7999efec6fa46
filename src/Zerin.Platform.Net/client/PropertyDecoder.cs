using System.Numerics;
using System.Text;

namespace Zerin.Platform.Net;

/// <summary>
/// Reads received property updates into reused tables, so a steady flow of updates makes no
/// garbage: key strings are kept from earlier updates (looked up by their bytes), a value equal to
/// the one the target table holds keeps that box, and bools and small integers share boxes.
/// The same checks as a plain decode: what one refuses, the other refuses.
/// </summary>
internal sealed class PropertyDecoder(NetLimits limits)
{
    // A server sending ever new keys must not grow this without end.
    private const int MaxKeys = 1024;
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    // Tables lent to one update each: a listener may cause another update (offline, a write is answered inside it).
    private readonly Stack<PropertyTable> _free = new();

    public PropertyTable Rent() => _free.TryPop(out var table) ? table : new PropertyTable();

    public void Return(PropertyTable table)
    {
        table.Clear();
        _free.Push(table);
    }

    /// <summary>Reads a count and that many key-value pairs into <paramref name="into"/>; <paramref name="current"/> lends its boxes.</summary>
    public bool TryRead(ref PacketReader r, PropertyTable? current, PropertyTable into)
    {
        if (!r.TryByte(out var count)) return false;
        for (int i = 0; i < count; i++)
        {
            int at = r.Position;
            if (!r.TrySkipString(limits.MaxNameLength)) return false;
            var key = Key(r.Slice(at)[2..]);
            var previous = current != null && current.TryGetValue(key, out var p) ? p : null;
            if (!TryValue(ref r, previous, out var value)) return false;
            into[key] = value;
        }
        return true;
    }

    private string Key(ReadOnlySpan<byte> utf8)
    {
        Span<char> chars = stackalloc char[utf8.Length];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        var lookup = _keys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..n], out var known)) return known;
        var key = new string(chars[..n]);
        if (_keys.Count < MaxKeys) _keys[key] = key;
        return key;
    }

    private bool TryValue(ref PacketReader r, object? previous, out object? value)
    {
        int at = r.Position;
        value = null;
        if (!r.TryByte(out var tag)) return false;
        switch ((WireType)tag)
        {
            case WireType.Bool:
                if (!r.TryBool(out var z)) break;
                value = NetBoxes.Bool(z);
                return true;
            case WireType.Byte:
                if (!r.TryByte(out var b)) break;
                value = previous is byte ob && ob == b ? previous : NetBoxes.Byte(b);
                return true;
            case WireType.Short:
                if (!r.TryShort(out var s)) break;
                value = previous is short os && os == s ? previous : NetBoxes.Short(s);
                return true;
            case WireType.Int:
                if (!r.TryInt(out var i)) break;
                value = previous is int oi && oi == i ? previous : NetBoxes.Int(i);
                return true;
            case WireType.Float:
                if (!r.TryFloat(out var f)) break;
                // Bit for bit: -0 and 0 are equal but not the same value to keep.
                value = previous is float of && BitConverter.SingleToInt32Bits(of) == BitConverter.SingleToInt32Bits(f) ? previous : f;
                return true;
            case WireType.Double:
                if (!r.TryDouble(out var d)) break;
                value = previous is double od && BitConverter.DoubleToInt64Bits(od) == BitConverter.DoubleToInt64Bits(d) ? previous : d;
                return true;
            case WireType.Vector3:
                if (!r.TryVector3(out var v)) break;
                value = previous is Vector3 ov && SameBits(ov, v) ? previous : v;
                return true;
            case WireType.Quaternion:
                if (!r.TryQuaternion(out var q)) break;
                value = previous is Quaternion oq && SameBits(oq, q) ? previous : q;
                return true;
            case WireType.IntArray:
                // An unchanged array (the echo of this client's own write: a score) keeps the one the table holds.
                if (previous is int[] kept && SameInts(ref r, kept))
                {
                    value = previous;
                    return true;
                }
                break;
            case WireType.String:
                if (previous is not string old) break;
                int start = r.Position;
                if (!r.TrySkipString(limits.MaxStringLength)) break;
                var bytes = r.Slice(start)[2..];
                // Unchanged text keeps its string; compared without building a new one.
                if (bytes.Length == Encoding.UTF8.GetByteCount(old) && SameText(bytes, old))
                {
                    value = previous;
                    return true;
                }
                break;
        }
        r.Seek(at);
        return ValueCodec.TryRead(ref r, limits, out value);
    }

    private static bool SameInts(ref PacketReader r, int[] kept)
    {
        if (!r.TryUShort(out var n) || n != kept.Length) return false;
        for (int k = 0; k < n; k++)
            if (!r.TryInt(out var v) || v != kept[k]) return false;
        return true;
    }

    private static bool SameText(ReadOnlySpan<byte> utf8, string text)
    {
        char[]? rented = null;
        Span<char> chars = utf8.Length <= 512 ? stackalloc char[utf8.Length] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(utf8.Length));
        try
        {
            int n = Encoding.UTF8.GetChars(utf8, chars);
            return chars[..n].SequenceEqual(text);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
