using Zerin.Platform.Net;

namespace Zerin;

/// <summary>A pick-up that can ride on a tank (a flag); when its carrier leaves, its spawner is told to drop it.</summary>
public interface ICarriedPickup
{
    /// <summary>The network identity of the spawner that placed this pick-up, or null when it has none.</summary>
    NetworkIdentity? SpawnerIdentity { get; }
}
