using Zerin.Platform;

namespace Zerin;

/// <summary>Where one health pick-up of the solo arena stands, and the pick-up made for it.</summary>
public sealed class PowerupHealthSingle
{
    public SceneObject m_SpawnPoint = null!;
    public SceneObject m_Instance = null!;
}

/// <summary>Where one shield pick-up of the solo arena stands, and the pick-up made for it.</summary>
public sealed class PowerupShieldSingle
{
    public SceneObject m_Instance = null!;
    public SceneObject m_SpawnPoint = null!;
}
