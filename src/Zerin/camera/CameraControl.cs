using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>
/// The arena's camera rig: glides over the mean of its active targets and eases the orthographic size toward a fixed
/// working size every physics step; a round start snaps it onto the targets with a size that frames them all.
/// </summary>
public sealed class CameraControl : Component
{
    /// <summary>Orthographic size the rig eases toward between round starts.</summary>
    public const float WorkingSize = 20f;

    public float m_DampTime = 0.2f;
    public float m_ScreenEdgeBuffer = 4f;
    public float m_MinSize = 6.5f;
    public SceneObject[] m_Targets = [];
    public Camera m_Camera = null!;
    public float m_ZoomSpeed;
    public Vector3 m_MoveVelocity;
    public Vector3 m_DesiredPosition;

    protected override void Awake() => m_Camera = GetComponentInChildren<Camera>()!;

    protected override void FixedUpdate()
    {
        Move();
        Zoom();
    }

    public void Move()
    {
        FindAveragePosition();
        Transform.Position = Smoothing.Damp(Transform.Position, m_DesiredPosition, ref m_MoveVelocity, m_DampTime, Time.DeltaTime);
    }

    public void Zoom()
    {
        m_Camera.OrthographicSize = Smoothing.Damp(m_Camera.OrthographicSize, WorkingSize, ref m_ZoomSpeed, m_DampTime, Time.DeltaTime);
    }

    public void FindAveragePosition()
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var target in m_Targets)
        {
            if (target == null || !target.ActiveSelf) continue;
            sum += target.Transform.Position;
            count++;
        }
        var mean = count > 0 ? sum / count : Vector3.Zero;
        m_DesiredPosition = new Vector3(mean.X, Transform.Position.Y, mean.Z);
    }

    public float FindRequiredSize()
    {
        var desiredLocal = Transform.InverseTransformPoint(m_DesiredPosition);
        float size = 0f;
        foreach (var target in m_Targets)
        {
            if (target == null || !target.ActiveSelf) continue;
            var d = Transform.InverseTransformPoint(target.Transform.Position) - desiredLocal;
            size = MathF.Max(size, MathF.Abs(d.Y));
            size = MathF.Max(size, MathF.Abs(d.X) / m_Camera.Aspect);
        }
        size += m_ScreenEdgeBuffer;
        return MathF.Max(size, m_MinSize);
    }

    public void SetStartPositionAndSize()
    {
        FindAveragePosition();
        Transform.Position = m_DesiredPosition;
        m_Camera.OrthographicSize = FindRequiredSize();
    }
}
