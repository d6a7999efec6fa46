using Zerin.Platform;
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

    public void Setup()
    {
        m_Movement = m_Instance.GetComponent<TankMovementBot>()!;
        m_Shooting = m_Instance.GetComponent<TankShootingBot>()!;
        m_OverlayObject = m_Instance.GetComponentInChildren<Canvas>()!.SceneObject;
        m_ColoredPlayerText = TankManager.ColoredName(m_PlayerColor, "AI ");
        TankManager.Paint(m_Instance, m_PlayerColor);
    }

    public void Reset() => TankManager.PutBack(m_Instance, m_SpawnPoint);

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
