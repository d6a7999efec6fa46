using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;

namespace Zerin;

/// <summary>The AI tank's weapon: the AI driver sets the launch speed and fires; one shell of its own at a time.</summary>
public sealed class TankShootingBot : Component
{
    public Template m_Shell = null!;
    public SceneObject m_FirePoint = null!;
    public AudioSource m_ShootingAudio = null!;
    public AudioClip m_FireClip = null!;
    public float m_MinLaunchForce = 10f;
    public float m_CurrentLaunchForce;
    public bool m_Fired;

    protected override void OnEnable() => m_CurrentLaunchForce = m_MinLaunchForce;

    public void Fire()
    {
        if (m_CurrentLaunchForce < m_MinLaunchForce) m_CurrentLaunchForce = m_MinLaunchForce;
        m_Fired = true;
        var muzzle = m_FirePoint.Transform;
        var explosion = ShellExplosion.Launch(m_Shell, muzzle.Position, muzzle.Rotation);
        explosion.ownerBot = true;
        explosion.ownerObject = this;
        explosion.GetComponent<RigidBody>()!.Velocity = m_CurrentLaunchForce * muzzle.Forward;
        m_ShootingAudio.Clip = m_FireClip;
        m_ShootingAudio.Play();
    }
}
