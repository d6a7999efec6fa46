using Zerin.Platform;

namespace Zerin;

/// <summary>A delayed take-back: the instance and the delay in seconds of game time.</summary>
public sealed class PoolTimeObject
{
    public SceneObject instance = null!;
    public float time;
}
