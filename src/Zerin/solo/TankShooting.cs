/*
 * Runs the human tank's gun as a small state machine in Update, where m_Fired false means a charge
 * is under way. A press starts the charge, holding raises m_CurrentLaunchForce, and release or a
 * full charge calls Fire, which launches a pooled shell and ends the charge. TankMovement.Move
 * changes m_MinLaunchForce while the tank drives.
 */
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The human tank's charge-and-release weapon, driven by the fire button: a press starts a charge, holding raises the
/// launch speed, letting go launches, and a full charge launches by itself.
/// </summary>
public sealed class TankShooting : Component
{
    public Template m_Shell = null!;
    public SceneObject m_FirePoint = null!;
    public Slider m_AimSlider = null!;
    public AudioSource m_ShootingAudio = null!;
    public AudioClip m_ChargingClip = null!;
    public AudioClip m_FireClip = null!;
    public float m_MinLaunchForce = 15f;
    public float m_MaxLaunchForce = 30f;
    public float m_MaxChargeTime = 0.75f;
    public float m_CurrentLaunchForce;
    public float m_ChargeSpeed;
    public bool m_Fired;
    /// <summary>
    /// True from OnEnable until a press starts a charge; it blocks the release branch in Update
    /// meanwhile.
    /// </summary>
    public bool begin;
    public Joybutton joybutton = null!;

    protected override void OnEnable()
    {
        m_CurrentLaunchForce = m_MinLaunchForce;
        m_AimSlider.Value = m_MinLaunchForce;
        begin = true;
    }

    protected override void Start()
    {
        // Speed gained per second of holding, worked out once: (30 - 15) / 0.75 = 20.
        m_ChargeSpeed = (m_MaxLaunchForce - m_MinLaunchForce) / m_MaxChargeTime;
        joybutton = Engine.FindObjectOfType<Joybutton>()!;
        // No charge is under way yet, so the first shot needs a press.
        m_Fired = true;
    }

    protected override void Update()
    {
        m_AimSlider.Value = m_MinLaunchForce;
        // Tested before the button, so a full charge fires even while held, and any overshoot from
        // the last frame is cut back to the maximum.
        if (m_CurrentLaunchForce >= m_MaxLaunchForce && !m_Fired)
        {
            m_CurrentLaunchForce = m_MaxLaunchForce;
            Fire();
        }
        else if (joybutton.Pressed && m_Fired)
        {
            m_Fired = false;
            begin = false;
            m_CurrentLaunchForce = m_MinLaunchForce;
            m_ShootingAudio.Clip = m_ChargingClip;
            m_ShootingAudio.Play();
        }
        else if (joybutton.Hold && !m_Fired)
        {
            m_CurrentLaunchForce += m_ChargeSpeed * Time.DeltaTime;
            m_AimSlider.Value = m_CurrentLaunchForce;
        }
        else if (!joybutton.Pressed && !joybutton.Hold && !m_Fired && !begin)
        {
            Fire();
        }
    }

    public void Fire()
    {
        m_Fired = true;
        var muzzle = m_FirePoint.Transform;
        var shell = ShellExplosion.Launch(m_Shell, muzzle.Position, muzzle.Rotation);
        // Assigned, not added, so a reused shell carries over no speed from its last flight.
        shell.GetComponent<RigidBody>()!.Velocity = m_CurrentLaunchForce * muzzle.Forward;
        m_ShootingAudio.Clip = m_FireClip;
        m_ShootingAudio.Play();
        m_CurrentLaunchForce = m_MinLaunchForce;
    }
}
