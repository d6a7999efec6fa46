/*
 * Turns a boxed value into a tag byte plus payload and back, holding no state between calls. Write
 * picks the tag through TagOf, then the payload by runtime type. TryRead and TrySkip wrap a core
 * method that consumes bytes as it goes, and rewind the reader when that core fails. Both cores
 * branch twice on the tag: first for null and single values, then, after a shared element count,
 * for arrays. A new wire type therefore needs an arm in TagOf, Write, TryReadCore and TrySkipCore,
 * all agreeing on the layout.
 */
using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// Encodes the values that remote calls, properties and the state stream carry: null, bool, byte,
/// short, int, float, double, string, Vector3, Quaternion and arrays of each. Every value is a type
/// tag followed by its payload; arrays have a 16-bit element count.
/// </summary>
public static class ValueCodec
{
    /// <summary>True when <paramref name="value"/> has a wire form.</summary>
    public static bool IsSupported(object? value) => value is null || TagOf(value) != null;

    /// <summary>
    /// Matches the runtime type and converts nothing: a boxed long or enum fits no arm and gives
    /// null, which IsSupported reports as false and Write turns into an exception.
    /// </summary>
    private static WireType? TagOf(object value) => value switch
    {
        bool => WireType.Bool,
        byte => WireType.Byte,
        short => WireType.Short,
        int => WireType.Int,
        float => WireType.Float,
        double => WireType.Double,
        string => WireType.String,
        Vector3 => WireType.Vector3,
        Quaternion => WireType.Quaternion,
        byte[] => WireType.ByteArray,
        short[] => WireType.ShortArray,
        int[] => WireType.IntArray,
        float[] => WireType.FloatArray,
        double[] => WireType.DoubleArray,
        string[] => WireType.StringArray,
        bool[] => WireType.BoolArray,
        Vector3[] => WireType.Vector3Array,
        Quaternion[] => WireType.QuaternionArray,
        _ => null,
    };

    /// <summary>Writes one value with its tag.</summary>
    /// <exception cref="ArgumentException">The value's type has no wire form, or an array is longer than 65535.</exception>
    public static void Write(PacketWriter w, object? value)
    {
        // Null has to be handled before TagOf, which has no arm for it. The tag alone is the whole
        // encoding.
        if (value is null)
        {
            w.Byte((byte)WireType.Null);
            return;
        }
        // The tag is resolved before anything is written, so an unsupported type throws with the
        // writer untouched.
        var tag = TagOf(value) ?? throw new ArgumentException($"type {value.GetType().Name} cannot be sent over the network", nameof(value));
        w.Byte((byte)tag);
        // Covers the same types as TagOf. A type tagged there but missing here would go out
        // without a payload, and the reader would take the following bytes for it. Example: an
        // int[] of 7 and 8 becomes tag 12, count 2 and two 4-byte ints, 11 bytes in all.
        switch (value)
        {
            case bool b: w.Bool(b); break;
            case byte b: w.Byte(b); break;
            case short s: w.Short(s); break;
            case int i: w.Int(i); break;
            case float f: w.Float(f); break;
            case double d: w.Double(d); break;
            case string s: w.String(s); break;
            case Vector3 v: w.Vector3(v); break;
            case Quaternion q: w.Quaternion(q); break;
            // Single bytes need no per-element encoding, so they go out as one block; TryReadCore
            // still reads them back one at a time.
            case byte[] a: Count(w, a.Length); w.Raw(a); break;
            case short[] a: Count(w, a.Length); foreach (var x in a) w.Short(x); break;
            case int[] a: Count(w, a.Length); foreach (var x in a) w.Int(x); break;
            case float[] a: Count(w, a.Length); foreach (var x in a) w.Float(x); break;
            case double[] a: Count(w, a.Length); foreach (var x in a) w.Double(x); break;
            case string[] a: Count(w, a.Length); foreach (var x in a) w.String(x); break;
            case bool[] a: Count(w, a.Length); foreach (var x in a) w.Bool(x); break;
            case Vector3[] a: Count(w, a.Length); foreach (var x in a) w.Vector3(x); break;
            case Quaternion[] a: Count(w, a.Length); foreach (var x in a) w.Quaternion(x); break;
        }
    }

    private static void Count(PacketWriter w, int length)
    {
        // Must come before the cast, which would wrap: 65536 elements would be announced as 0, and
        // the reader would take the elements for the next values.
        if (length > ushort.MaxValue) throw new ArgumentException("array too long for the wire");
        w.UShort((ushort)length);
    }

    /// <summary>
    /// Reads one value. False (position unchanged) on truncation, an unknown tag, or a string or array
    /// over <paramref name="limits"/>.
    /// </summary>
    public static bool TryRead(ref PacketReader r, NetLimits limits, out object? value)
    {
        // Taken before the tag is read, so a failure gives back the tag and count as well as the
        // elements.
        int start = r.Position;
        if (TryReadCore(ref r, limits, out value)) return true;
        r.Seek(start);
        // Null is also what a Null tag decodes to, so callers must go by the return value to tell
        // failure from a null value.
        value = null;
        return false;
    }


    /// <summary>
    /// Checks one value without building it (the server relays values as bytes). Same rules as
    /// <see cref="TryRead"/>; on false the position is unchanged.
    /// </summary>
    public static bool TrySkip(ref PacketReader r, NetLimits limits)
    {
        int start = r.Position;
        if (TrySkipCore(ref r, limits)) return true;
        r.Seek(start);
        return false;
    }

    /// <summary>
    /// Leaves the reader wherever it stopped; only TrySkip rewinds. Its sizes and limits must stay
    /// in step with TryReadCore, or a value could pass here and fail to decode later.
    /// </summary>
    private static bool TrySkipCore(ref PacketReader r, NetLimits limits)
    {
        if (!r.TryByte(out var tagByte)) return false;
        // Casting an undefined byte does not throw; such a tag simply matches no case in either
        // switch.
        var tag = (WireType)tagByte;
        switch (tag)
        {
            case WireType.Null: return true;
            // Goes through TryBool instead of skipping one byte, so a byte that TryBool refuses is
            // refused here too.
            case WireType.Bool: return r.TryBool(out _);
            case WireType.Byte: return r.TrySkip(1);
            case WireType.Short: return r.TrySkip(2);
            case WireType.Int: case WireType.Float: return r.TrySkip(4);
            case WireType.Double: return r.TrySkip(8);
            case WireType.String: return r.TrySkipString(limits.MaxStringLength);
            case WireType.Vector3: return r.TrySkip(12);
            case WireType.Quaternion: return r.TrySkip(16);
        }
        // Array tags and unknown tags get this far. An unknown one, such as 19, uses up two bytes
        // as a count before the default case rejects it.
        if (!r.TryUShort(out var n) || n > limits.MaxArrayLength) return false;
        switch (tag)
        {
            case WireType.ByteArray: return r.TrySkip(n);
            case WireType.ShortArray: return r.TrySkip(n * 2);
            case WireType.IntArray: case WireType.FloatArray: return r.TrySkip(n * 4);
            case WireType.DoubleArray: return r.TrySkip(n * 8);
            case WireType.Vector3Array: return r.TrySkip(n * 12);
            // The count is a ushort widened to int, so even the largest product, 65535 * 16 =
            // 1048560, cannot overflow.
            case WireType.QuaternionArray: return r.TrySkip(n * 16);
            case WireType.BoolArray:
                for (int i = 0; i < n; i++) if (!r.TryBool(out _)) return false;
                return true;
            case WireType.StringArray:
                // Strings vary in length, so each must be walked. The length limit applies per
                // string, not to the array as a whole.
                for (int i = 0; i < n; i++) if (!r.TrySkipString(limits.MaxStringLength)) return false;
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadCore(ref PacketReader r, NetLimits limits, out object? value)
    {
        // Gives the early false returns their out value, and is already the right result for the
        // Null tag.
        value = null;
        if (!r.TryByte(out var tagByte)) return false;
        switch ((WireType)tagByte)
        {
            case WireType.Null: return true;
            case WireType.Bool: { if (!r.TryBool(out var v)) return false; value = v; return true; }
            case WireType.Byte: { if (!r.TryByte(out var v)) return false; value = v; return true; }
            case WireType.Short: { if (!r.TryShort(out var v)) return false; value = v; return true; }
            case WireType.Int: { if (!r.TryInt(out var v)) return false; value = v; return true; }
            case WireType.Float: { if (!r.TryFloat(out var v)) return false; value = v; return true; }
            case WireType.Double: { if (!r.TryDouble(out var v)) return false; value = v; return true; }
            case WireType.String: { if (!r.TryString(limits.MaxStringLength, out var v)) return false; value = v; return true; }
            case WireType.Vector3: { if (!r.TryVector3(out var v)) return false; value = v; return true; }
            case WireType.Quaternion: { if (!r.TryQuaternion(out var v)) return false; value = v; return true; }
        }
        // Checked before the arrays below are allocated, so a large count in a short message
        // cannot cause an allocation beyond MaxArrayLength. A count of 0 gives an empty array, not
        // null.
        if (!r.TryUShort(out var n) || n > limits.MaxArrayLength) return false;
        switch ((WireType)tagByte)
        {
            case WireType.ByteArray:
            {
                var a = new byte[n];
                for (int i = 0; i < n; i++) if (!r.TryByte(out a[i])) return false;
                value = a; return true;
            }
            case WireType.ShortArray:
            {
                var a = new short[n];
                for (int i = 0; i < n; i++) if (!r.TryShort(out a[i])) return false;
                value = a; return true;
            }
            case WireType.IntArray:
            {
                var a = new int[n];
                // With count 3 but only 8 bytes left, the third TryInt fails and the half-filled
                // array is dropped, because value is set only after the last element.
                for (int i = 0; i < n; i++) if (!r.TryInt(out a[i])) return false;
                value = a; return true;
            }
            case WireType.FloatArray:
            {
                var a = new float[n];
                for (int i = 0; i < n; i++) if (!r.TryFloat(out a[i])) return false;
                value = a; return true;
            }
            case WireType.DoubleArray:
            {
                var a = new double[n];
                for (int i = 0; i < n; i++) if (!r.TryDouble(out a[i])) return false;
                value = a; return true;
            }
            case WireType.StringArray:
            {
                var a = new string[n];
                for (int i = 0; i < n; i++) if (!r.TryString(limits.MaxStringLength, out a[i])) return false;
                value = a; return true;
            }
            case WireType.BoolArray:
            {
                var a = new bool[n];
                // Element by element through TryBool, matching the loop in TrySkipCore.
                for (int i = 0; i < n; i++) if (!r.TryBool(out a[i])) return false;
                value = a; return true;
            }
            case WireType.Vector3Array:
            {
                var a = new Vector3[n];
                for (int i = 0; i < n; i++) if (!r.TryVector3(out a[i])) return false;
                value = a; return true;
            }
            case WireType.QuaternionArray:
            {
                var a = new Quaternion[n];
                for (int i = 0; i < n; i++) if (!r.TryQuaternion(out a[i])) return false;
                value = a; return true;
            }
            // Unknown tags end here with the count already consumed; TryRead moves the reader
            // back.
            default:
                return false;
        }
    }
}
