namespace Zerin;

/// <summary>
/// Boxed small shorts: a shot's heading (0–359) and force go out as boxed call arguments. All are made at once (about
/// 24 KB), so a heading first fired at mid-match costs nothing.
/// </summary>
internal static class BoxedShorts
{
    private const int Cached = 1024;
    private static readonly object[] Boxes = Fill();

    public static object Of(short value) => (uint)value < Cached ? Boxes[value] : value;

    private static object[] Fill()
    {
        var boxes = new object[Cached];
        for (int i = 0; i < Cached; i++) boxes[i] = (short)i;
        return boxes;
    }
}
