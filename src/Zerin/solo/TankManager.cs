using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>A human tank slot of the solo match: the tank, its colour, spawn point, name and round wins.</summary>
public sealed class TankManager
{
    public Color m_PlayerColor;
    public SceneObject m_SpawnPoint = null!;
    public string m_ColoredPlayerText = "";
    public SceneObject m_Instance = null!;
    public int m_Wins;
    public string? m_userName;
    public TankMovement m_Movement = null!;
    public TankShooting m_Shooting = null!;
    public SceneObject m_OverlayObject = null!;

    public void Setup()
    {
        m_Movement = m_Instance.GetComponent<TankMovement>()!;
        m_Shooting = m_Instance.GetComponent<TankShooting>()!;
        m_OverlayObject = m_Instance.GetComponentInChildren<Canvas>()!.SceneObject;
        m_ColoredPlayerText = ColoredName(m_PlayerColor, (m_userName ?? "") + " ");
        Paint(m_Instance, m_PlayerColor);
    }

    public void Reset() => PutBack(m_Instance, m_SpawnPoint);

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

    /// <summary>Rich text "&lt;color=#RRGGBB&gt;" + <paramref name="text"/> + "&lt;/color&gt;"; alpha is left out.</summary>
    public static string ColoredName(Color color, string text) => "<color=#" + color.ToHex() + ">" + text + "</color>";

    /// <summary>Gives every mesh renderer on the tank and its active descendants its own material copy in the colour.</summary>
    internal static void Paint(SceneObject tank, Color color)
    {
        foreach (var renderer in tank.GetComponentsInChildren<MeshRenderer>())
            renderer.Material.Color = color;
    }

    /// <summary>Back to the spawn pose, then off and on again: a dead tank revives and health refills.</summary>
    internal static void PutBack(SceneObject tank, SceneObject spawnPoint)
    {
        tank.Transform.Position = spawnPoint.Transform.Position;
        tank.Transform.Rotation = spawnPoint.Transform.Rotation;
        tank.SetActive(false);
        tank.SetActive(true);
    }
}
