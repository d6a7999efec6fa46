using System.Numerics;
using Zerin.Platform;

namespace Zerin;

/// <summary>Keeps a widget hung below a turning object (a tank) in the orientation its parent had on the first frame.</summary>
public sealed class UIDirectionControl : Component
{
    public bool m_UseRelativeRotation = true;
    public Quaternion m_RelativeRotation = Quaternion.Identity;

    protected override void Start() => m_RelativeRotation = Transform.Parent?.LocalRotation ?? Quaternion.Identity;

    protected override void Update()
    {
        if (m_UseRelativeRotation) Transform.Rotation = m_RelativeRotation;
    }
}
