using Zerin.Platform.Physics;

namespace Zerin.Content.Shared;

/// <summary>Physics layers of the arenas, solo and online, and the pairs kept apart.</summary>
internal static class GameLayers
{
    public const int Tank = 8;
    public const int Shell = 9;
    public const int Pickup = 10;
    /// <summary>Invisible walls that hold tanks in while shells and pick-ups pass (a kerb a tank could climb).</summary>
    public const int TankBarrier = 11;

    public static void Configure(PhysicsLayers layers)
    {
        layers.SetName(Tank, "Tank");
        layers.SetName(Shell, "Shell");
        layers.SetName(Pickup, "Pickup");
        layers.SetName(TankBarrier, "TankBarrier");
        // A shell flies over a pick-up; two shells never meet.
        layers.SetCollision(Shell, Pickup, false);
        layers.SetCollision(Shell, Shell, false);
        layers.SetCollision(Shell, TankBarrier, false);
        layers.SetCollision(Pickup, TankBarrier, false);
    }
}
