using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// The update tables the property setters hand to the network, reused: the client copies the keys and values it
/// keeps before the write returns. One table waits per thread (each engine runs on its own); a write made while
/// another is being sent (offline, the echo is answered inside the send) takes a new one. Bytes go in shared boxes.
/// </summary>
internal static class PropertyUpdates
{
    [ThreadStatic] private static PropertyTable? _free;
    // All made at once: a health or shield value first set at mid-match costs nothing.
    private static readonly object[] Bytes = Enumerable.Range(0, 256).Select(static i => (object)(byte)i).ToArray();

    public static PropertyTable Rent()
    {
        var table = _free ?? new PropertyTable();
        _free = null;
        return table;
    }

    /// <summary>Sends <paramref name="update"/> as the room's or <paramref name="player"/>'s change, then takes the table back.</summary>
    public static void Send(NetPlayer? player, PropertyTable update)
    {
        try
        {
            if (player == null) Network.SetRoomProperties(update);
            else Network.SetPlayerProperties(player, update);
        }
        finally
        {
            update.Clear();
            _free = update;
        }
    }

    public static object Box(byte value) => Bytes[value];
}
