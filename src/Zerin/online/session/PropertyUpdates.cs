using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// The update tables the property setters hand to the network, reused: the client copies the keys and values it
/// keeps before the write returns. One table waits per thread (each engine runs on its own); a write made while
/// another is being sent (offline, the echo is answered inside the send) takes a new one. Bytes go in the shared boxes (`NetBoxes`).
/// </summary>
internal static class PropertyUpdates
{
    [ThreadStatic] private static PropertyTable? _free;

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
}
