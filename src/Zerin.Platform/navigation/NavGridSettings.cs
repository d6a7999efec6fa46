using Zerin.Platform.Physics;

namespace Zerin.Platform.Navigation;

/// <summary>How a navigation grid is baked. Lengths in world units.</summary>
public sealed record NavGridSettings
{
    /// <summary>Edge of one square cell.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Half-width of the agents: cells closer than this to an obstacle are not walkable.</summary>
    public float AgentRadius { get; init; } = 0.75f;

    /// <summary>Clear height an agent needs above the ground.</summary>
    public float AgentHeight { get; init; } = 1.5f;

    /// <summary>Largest rise between neighbouring cells that an agent climbs; lower obstacles are walked over.</summary>
    public float StepHeight { get; init; } = 0.3f;

    /// <summary>Layers whose static colliders count as ground and obstacles.</summary>
    public int LayerMask { get; init; } = PhysicsLayers.AllLayers;

    /// <summary>Area to bake; none: the bounds of the static colliders.</summary>
    public Bounds? Area { get; init; }
}
