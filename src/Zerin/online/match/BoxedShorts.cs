namespace Zerin;

/// <summary>Boxed small shorts, made once each: a shot's heading (0–359) and force go out as boxed call arguments.</summary>
internal static class BoxedShorts
{
    private const int Cached = 1024;
    private static readonly object?[] Boxes = new object?[Cached];

    public static object Of(short value) => (uint)value < Cached ? Boxes[value] ??= value : value;
}
