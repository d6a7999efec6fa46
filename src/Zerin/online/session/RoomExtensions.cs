using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// The room's team arrays: "size" (players per team) and "score", one slot per team, published by the room's creator
/// and changed by the master client only. Engine thread only.
/// </summary>
public static class RoomExtensions
{
    public static readonly string size = "size";
    public static readonly string score = "score";

    /// <summary>The room's lobby-visible game mode (a byte) and matchmaking filter; set at creation, never changed.</summary>
    public static readonly string mode = "mode";

    /// <summary>The "size" array, or null before the room's creator published it.</summary>
    public static int[]? GetSize(this NetRoom room) => GetArray(room, size);

    /// <summary>Adds <paramref name="value"/> to the team's slot of "size", publishes the whole array and returns it.</summary>
    public static int[] AddSize(this NetRoom room, int teamIndex, int value) => Add(room, size, teamIndex, value);

    /// <summary>The "score" array, or null before the room's creator published it.</summary>
    public static int[]? GetScore(this NetRoom room) => GetArray(room, score);

    /// <summary>Adds <paramref name="value"/> to the team's slot of "score", publishes the whole array and returns it.</summary>
    public static int[] AddScore(this NetRoom room, int teamIndex, int value) => Add(room, score, teamIndex, value);

    private static int[]? GetArray(NetRoom room, string key) => room.Properties.Get(key) switch
    {
        int[] a => a,
        short[] a => Array.ConvertAll(a, v => (int)v),
        byte[] a => Array.ConvertAll(a, v => (int)v),
        _ => null,
    };

    private static int[] Add(NetRoom room, string key, int teamIndex, int value)
    {
        // Changed in place: this client's table shows the new count at once, so two calls in one frame both count.
        // Callers never pass a missing array or a slot outside it; nothing is published then.
        var array = GetArray(room, key);
        if (array == null || (uint)teamIndex >= (uint)array.Length) return array ?? [];
        array[teamIndex] += value;
        var update = PropertyUpdates.Rent();
        update[key] = array;
        PropertyUpdates.Send(null, update);
        return array;
    }
}
