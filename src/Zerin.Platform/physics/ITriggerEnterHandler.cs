namespace Zerin.Platform.Physics;

/// <summary>
/// Implemented by a component that wants to know when a collider enters a trigger volume of its object (or of the
/// rigid body on its object), or when one of its colliders enters a trigger volume. Called on the engine thread,
/// inside the physics step, once per entry, for enabled components of active objects only.
/// </summary>
public interface ITriggerEnterHandler
{
    /// <summary>A contact began with <paramref name="other"/>, the collider on the far side of the pair.</summary>
    void OnTriggerEnter(Collider other);
}
