namespace Zerin.Platform.Net;

/// <summary>How a message travels.</summary>
public enum NetLane : byte
{
    /// <summary>Reliable, ordered: operations, calls and events.</summary>
    Reliable = 0,

    /// <summary>Sequenced, unreliable: the state stream (late packets are dropped).</summary>
    Stream = 1,

    /// <summary>Unreliable: clock samples, where a lost or late one only costs a sample.</summary>
    Unreliable = 2,
}
