namespace Zerin;

/// <summary>How the session connects; stored as "ZR_networkMode". The values are stored and must not change.</summary>
public enum NetworkMode
{
    /// <summary>The room server of the service settings (service.json, environment, else 127.0.0.1:5055).</summary>
    Online = 0,

    /// <summary>A room server on the local network at the stored "ZR_serverAddress", port 5055.</summary>
    LAN = 1,

    /// <summary>No socket: one local room on this machine.</summary>
    Offline = 2,
}
