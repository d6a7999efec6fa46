/*
 * Turns joystick input into motion for the human tank and applies the pick-ups it touches. Update
 * copies the stick into fields and chooses the engine sound; FixedUpdate takes in a reverse
 * toggle, then works from those fields, calling Turn before Move so that the drive follows the new
 * heading. The body is kinematic whenever the component is disabled, so TankManager.DisableControl
 * also keeps forces from pushing the tank.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// Drives the human tank from the on-screen joystick: each physics step it turns toward the stick's direction (plus
/// the camera's 60° of yaw) and drives along its own forward axis, backward in reverse mode. Collects pick-ups.
/// </summary>
public sealed class TankMovement : Component, ITriggerEnterHandler
{
    /// <summary>Yaw added after every turn step; matches the arena camera's yaw so the stick reads in screen terms.</summary>
    public const float CameraYaw = 60f;

    /// <summary>Shortens the turn target vector; its direction is all that counts.</summary>
    private const float TurnVectorScale = 0.015625f;

    public float m_Speed = 13f;
    public float m_TurnSpeed = 40f;
    public AudioSource m_MovementAudio = null!;
    public AudioClip m_EngineIdling = null!;
    public AudioClip m_EngineDriving = null!;
    public float m_PitchRange = 0.2f;
    public RigidBody m_Body = null!;
    public float m_MovementInputValue;
    public float m_MovementInputValue1;
    public float m_TurnInputValue1;
    public float m_OriginalPitch;
    public bool back;
    public TankShooting tankShoot = null!;
    public TankHealth tankHealth = null!;
    public GameManager gameManager = null!;
    public Joystick joystick = null!;
    public BackButton backButton = null!;

    protected override void Awake()
    {
        m_Body = GetComponent<RigidBody>()!;
        tankShoot = GetComponent<TankShooting>()!;
        tankHealth = GetComponent<TankHealth>()!;
        gameManager = Engine.FindObjectOfType<GameManager>()!;
    }

    protected override void OnEnable()
    {
        m_Body.IsKinematic = false;
        back = false;
        m_MovementInputValue1 = 0;
        m_TurnInputValue1 = 0;
    }

    protected override void OnDisable() => m_Body.IsKinematic = true;

    protected override void Start()
    {
        // Read once as the fixed centre for the random engine pitch, so successive variations do
        // not add up.
        m_OriginalPitch = m_MovementAudio.Pitch;
        joystick = Engine.FindObjectOfType<Joystick>()!;
        backButton = Engine.FindObjectOfType<BackButton>()!;
    }

    protected override void Update()
    {
        m_MovementInputValue1 = joystick.Vertical;
        m_TurnInputValue1 = joystick.Horizontal;
        EngineAudio();
    }

    public void EngineAudio()
    {
        // The tank counts as standing only while both axes are under 0.1 in size. The current clip
        // serves as the remembered state, so the sound restarts only on a change and not every
        // frame.
        bool standing = MathF.Abs(m_MovementInputValue1) < 0.1f && MathF.Abs(m_TurnInputValue1) < 0.1f;
        if (standing && m_MovementAudio.Clip == m_EngineDriving) SwitchEngineClip(m_EngineIdling);
        else if (!standing && m_MovementAudio.Clip == m_EngineIdling) SwitchEngineClip(m_EngineDriving);
    }

    private void SwitchEngineClip(AudioClip clip)
    {
        m_MovementAudio.Clip = clip;
        m_MovementAudio.Pitch = Engine.Random.RangeInclusive(m_OriginalPitch - m_PitchRange, m_OriginalPitch + m_PitchRange);
        m_MovementAudio.Play();
    }

    protected override void FixedUpdate()
    {
        // Clearing the flag makes one button change flip the direction once. This comes before the
        // stick check, so reverse can be toggled while the tank stands still.
        if (backButton.changed)
        {
            backButton.changed = false;
            back = !back;
        }
        // Returning here also keeps a zero vector, which has no direction, out of LookRotation.
        if (m_MovementInputValue1 == 0 || m_TurnInputValue1 == 0) return;
        m_MovementInputValue = DriveMagnitude(m_TurnInputValue1, m_MovementInputValue1);
        Turn();
        Move();
    }

    /// <summary>The larger-sized stick value, or 0 when it is not above 0.5 (the tank then only turns).</summary>
    public static float DriveMagnitude(float horizontal, float vertical)
    {
        // On a tie the vertical value wins. Stick (-0.8, 0.3) gives -0.8, which Move drives as
        // 0.8; (0.4, 0.5) gives 0, because 0.5 itself is not enough.
        float value = MathF.Abs(horizontal) > MathF.Abs(vertical) ? horizontal : vertical;
        return MathF.Abs(value) <= 0.5f ? 0f : value;
    }

    public void Turn()
    {
        Transform.Rotation = Rotating(SceneObject, m_TurnInputValue1 * TurnVectorScale, m_MovementInputValue1 * TurnVectorScale);
        Transform.Rotation = Transform.Rotation * Rotations.FromYaw(CameraYaw);
    }

    /// <summary>One interpolation step from the tank's rotation toward looking along (horizontal, 0, vertical).</summary>
    public Quaternion Rotating(SceneObject tank, float horizontal, float vertical)
    {
        var target = Rotations.LookRotation(new Vector3(horizontal, 0, vertical), Vector3.UnitY);
        // The clamp keeps the blend from passing the target: at turn speed 40, a step of 0.02 s
        // gives 0.8, and any step of 0.025 s or longer gives 1.
        return Vectors.Nlerp(tank.Transform.Rotation, target, Math.Clamp(m_TurnSpeed * Time.FixedDeltaTime, 0f, 1f));
    }

    public void Move()
    {
        // The sign is dropped because the stick's direction has already gone into the heading;
        // only the back flag selects reverse. The step uses the m_Speed left by the previous call,
        // and the branches below overwrite that field, so changing its initial value affects only
        // the first step.
        var displacement = Transform.Forward * MathF.Abs(m_MovementInputValue) * m_Speed * Time.FixedDeltaTime;
        if (back)
        {
            m_Speed = 5f;
            // The weapon's minimum launch speed follows the driving direction: 10 in reverse, 15
            // forward. TankShooting reads it when it starts a charge and when it resets after a
            // shot.
            tankShoot.m_MinLaunchForce = 10f;
            m_Body.MovePosition(m_Body.Position - displacement);
        }
        else
        {
            m_Speed = 13f;
            tankShoot.m_MinLaunchForce = 15f;
            m_Body.MovePosition(m_Body.Position + displacement);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        var pickup = other.SceneObject;
        if (pickup.GetComponent<PowerupHealth>() != null) ApplyHealth(pickup);
        else if (pickup.GetComponent<PowerupShield>() != null) ApplyShield(pickup);
    }

    public void ApplyHealth(SceneObject pickup)
    {
        float missing = tankHealth.m_StartingHealth - tankHealth.m_CurrentHealth;
        // At full health the pick-up is left alone and not passed to the game manager.
        if (missing == 0) return;
        // Negative damage heals without touching the shield. The cap of 40 stops at full health:
        // at 170 of 200 the tank gains 30, at 100 it gains 40.
        tankHealth.TakeDamage(-(missing < 40 ? missing : 40));
        gameManager.SpawnAllPowerUpHealth(pickup);
    }

    public void ApplyShield(SceneObject pickup)
    {
        // The shield is set to 100, not raised by it, so repeated pick-ups do not stack.
        tankHealth.m_CurrentShield = 100;
        tankHealth.SetShieldUI();
        gameManager.SpawnAllPowerUpShield(pickup);
    }
}
