namespace Zerin.Platform.Net;

/// <summary>
/// Shared boxes of bools and small integers: call arguments and property values travel as objects, and these cover
/// most of them. All are made at once (about 60 KB), so a value first sent or received at mid-match costs nothing.
/// </summary>
public static class NetBoxes
{
    private const int Low = -128, High = 1023;
    private static readonly object True = true, False = false;
    private static readonly object[] Bytes = Fill(0, 255, static i => (byte)i);
    private static readonly object[] Shorts = Fill(Low, High, static i => (short)i);
    private static readonly object[] Ints = Fill(Low, High, static i => i);

    public static object Bool(bool value) => value ? True : False;

    public static object Byte(byte value) => Bytes[value];

    public static object Short(short value) => (uint)(value - Low) < (uint)Shorts.Length ? Shorts[value - Low] : value;

    public static object Int(int value) => (uint)(value - Low) < (uint)Ints.Length ? Ints[value - Low] : value;

    private static object[] Fill(int low, int high, Func<int, object> box)
    {
        var boxes = new object[high - low + 1];
        for (int i = low; i <= high; i++) boxes[i - low] = box(i);
        return boxes;
    }
}
