using System.Buffers.Binary;

namespace Zerin.Platform.Net;

/// <summary>
/// Argument arrays and component lists lent for the length of one remote call, so receiving and
/// running calls allocates nothing once warm. Per thread (each engine runs on its own); a call
/// made from inside a call rents its own.
/// </summary>
internal static class ArgumentPool
{
    private const int MaxPooledLength = 32;
    [ThreadStatic] private static Stack<object?[]>[]? _arrays;
    [ThreadStatic] private static Stack<List<Component>>? _lists;
    [ThreadStatic] private static Stack<List<Array>>? _lentLists;
    [ThreadStatic] private static Stack<short[]>?[]? _shorts;
    [ThreadStatic] private static Stack<int[]>?[]? _ints;
    private const int MaxPooledArray = 256;

    public static object?[] Rent(int length)
    {
        if (length == 0) return [];
        if (length > MaxPooledLength) return new object?[length];
        var byLength = _arrays ?? Fill();
        var stack = byLength[length] ??= new Stack<object?[]>();
        return stack.TryPop(out var array) ? array : new object?[length];
    }

    // A received call holds two arrays of its length (its values and the bound ones) and may make a call of the same
    // length from inside, which the local room answers at once. The common lengths are all made with the pool, so
    // neither a first call of a length nor a new depth mid-match costs arrays.
    private const int FilledLengths = 8, ArraysPerLength = 6;

    private static Stack<object?[]>[] Fill()
    {
        var byLength = _arrays = new Stack<object?[]>[MaxPooledLength + 1];
        for (int length = 1; length <= FilledLengths; length++)
        {
            var stack = byLength[length] = new Stack<object?[]>(ArraysPerLength);
            for (int i = 0; i < ArraysPerLength; i++) stack.Push(new object?[length]);
        }
        return byLength;
    }

    public static void Return(object?[] array)
    {
        if (array.Length == 0 || array.Length > MaxPooledLength) return;
        Array.Clear(array); // the pool must not keep the call's values alive
        _arrays![array.Length].Push(array);
    }

    public static List<Component> RentList() => (_lists ??= new Stack<List<Component>>()).TryPop(out var list) ? list : new List<Component>();

    public static void Return(List<Component> list)
    {
        list.Clear();
        _lists!.Push(list);
    }

    /// <summary>A list for the arrays lent to one received call; <see cref="Return(List{Array})"/> gives them all back.</summary>
    public static List<Array> RentLent() => (_lentLists ??= new Stack<List<Array>>()).TryPop(out var list) ? list : new List<Array>();

    public static void Return(List<Array> lent)
    {
        foreach (var array in lent)
        {
            switch (array)
            {
                case short[] s when s.Length <= MaxPooledArray: (_shorts![s.Length] ??= new Stack<short[]>()).Push(s); break;
                case int[] i when i.Length <= MaxPooledArray: (_ints![i.Length] ??= new Stack<int[]>()).Push(i); break;
            }
        }
        lent.Clear();
        _lentLists!.Push(lent);
    }

    /// <summary>
    /// Takes the next value when it is an array of 16- or 32-bit integers, into a lent array noted in
    /// <paramref name="lent"/>; false (nothing taken) for any other value.
    /// </summary>
    public static bool TryLendArray(ref NetValues values, List<Array> lent, out object? value)
    {
        value = null;
        var rest = values.Rest;
        if (rest.Length < 3) return false;
        var tag = (WireType)rest[0];
        int n = BinaryPrimitives.ReadUInt16LittleEndian(rest[1..]);
        var body = rest[3..];
        if (tag == WireType.ShortArray && body.Length >= n * 2)
        {
            var stacks = _shorts ??= new Stack<short[]>?[MaxPooledArray + 1];
            var a = n <= MaxPooledArray && stacks[n] is { Count: > 0 } kept ? kept.Pop() : new short[n];
            for (int k = 0; k < n; k++) a[k] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * k)..]);
            value = a;
        }
        else if (tag == WireType.IntArray && body.Length >= n * 4)
        {
            var stacks = _ints ??= new Stack<int[]>?[MaxPooledArray + 1];
            var a = n <= MaxPooledArray && stacks[n] is { Count: > 0 } kept ? kept.Pop() : new int[n];
            for (int k = 0; k < n; k++) a[k] = BinaryPrimitives.ReadInt32LittleEndian(body[(4 * k)..]);
            value = a;
        }
        else return false;
        values.TrySkip();
        lent.Add((Array)value);
        return true;
    }
}

/// <summary>Received call arguments as objects, in the shared boxes where they fit.</summary>
internal static class Boxes
{
    /// <summary>Takes the next value out of <paramref name="values"/> as an object, sharing boxes where it can.</summary>
    public static bool TryRead(ref NetValues values, out object? value)
    {
        if (values.TryBool(out var z)) value = NetBoxes.Bool(z);
        else if (values.TryByte(out var b)) value = NetBoxes.Byte(b);
        else if (values.TryShort(out var s)) value = NetBoxes.Short(s);
        else if (values.TryInt(out var i)) value = NetBoxes.Int(i);
        else return values.TryRead(out value);
        return true;
    }
}
