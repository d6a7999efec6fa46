using System.Numerics;

namespace Zerin.Platform.Physics;

/// <summary>
/// Queries and settings of the physics world of the engine running on the calling thread
/// (<see cref="Engine.Current"/>). Throws <see cref="InvalidOperationException"/> when no engine runs on this thread.
/// Every query is allocation-free and sees the world as it stands now, changes since the last step included.
/// </summary>
public static class Physics
{
    /// <summary>The physics world of the current engine.</summary>
    public static PhysicsWorld World =>
        PhysicsWorld.Of(Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread."));

    /// <inheritdoc cref="PhysicsWorld.Gravity"/>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore) => World.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignore);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore);

    /// <summary>Keeps two layers from touching, or lets them touch again.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.Layers.SetCollision(layerA, layerB, !ignore);

    /// <summary>Whether two layers are kept from touching.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.Layers.Collides(layerA, layerB);

    /// <inheritdoc cref="PhysicsWorld.IgnoreCollision"/>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <inheritdoc cref="PhysicsWorld.BallisticPosition"/>
    public static Vector3 BallisticPosition(Vector3 origin, Vector3 velocity, float seconds) => World.BallisticPosition(origin, velocity, seconds);
}
