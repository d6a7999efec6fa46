using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>An AI tank slot of the solo match.</summary>
public sealed class TankManagerBot
{
    public Color m_PlayerColor;
    public SceneObject m_SpawnPoint = null!;
    public string m_ColoredPlayerText = "";
    public SceneObject m_Instance = null!;
    public TankMovementBot m_Movement = null!;
    public TankShootingBot m_Shooting = null!;
    public SceneObject m_OverlayObject = null!;
    private NavAgent? _agent;

    public void Setup()
    {
        m_Movement = m_Instance.GetComponent<TankMovementBot>()!;
        m_Shooting = m_Instance.GetComponent<TankShootingBot>()!;
        m_OverlayObject = m_Instance.GetComponentInChildren<Canvas>()!.SceneObject;
        _agent = m_Instance.GetComponent<NavAgent>();
        m_ColoredPlayerText = TankManager.ColoredName(m_PlayerColor, "AI ");
        TankManager.Paint(m_Instance, m_PlayerColor);
    }

    /// <summary>Puts the tank back on its spawn point; its agent's path ends there, or the agent would drag the
    /// still-kinematic tank from the spawn point along the last round's route, through whatever stands between.</summary>
    public void Reset()
    {
        _agent?.ResetPath();
        TankManager.PutBack(m_Instance, m_SpawnPoint);
    }

    public void EnableControl()
    {
        m_Movement.Enabled = true;
        m_Shooting.Enabled = true;
        m_OverlayObject.SetActive(true);
    }

    public void DisableControl()
    {
        m_Movement.Enabled = false;
        m_Shooting.Enabled = false;
        m_OverlayObject.SetActive(false);
    }
}
