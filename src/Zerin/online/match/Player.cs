using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The tank of an online match, on every client of the room. Only the owner's copy reads the controls and drives;
/// the other copies follow the owner through the template's <see cref="TransformSync"/>. Only the master client's
/// copy turns hits into damage and deaths. Death and return are one remote call, "RpcRespawn".
/// </summary>
public class Player : NetworkCallbacksBehaviour, IStateObserver, INetworkedTank
{
    /// <summary>Yaw added after every turn step, the same as the solo tank's so the stick reads in screen terms.</summary>
    public const float CameraYaw = TankMovement.CameraYaw;

    /// <summary>The "RpcRespawn" killer id of a return (a death names its killer's view id, or 0 for none).</summary>
    public const short ReturnId = -1;

    public Joystick joystick = null!;
    public Joybutton joybutton = null!;
    public float m_Speed = 13f;
    public float m_TurnSpeed = 50f;
    public AudioSource m_MovementAudio = null!;
    public AudioClip m_EngineIdling = null!;
    public AudioClip m_EngineDriving = null!;
    public float m_PitchRange = 0.2f;
    public RigidBody m_Body = null!;
    public float m_OriginalPitch;
    public Color m_FullHealthColor = new(0, 1, 0, 1);
    public Color m_ZeroHealthColor = new(1, 0, 0, 1);
    public bool back;
    public BackButton backButton = null!;
    public float m_MovementInputValue;
    public float m_MovementInputValue1;
    public float m_TurnInputValue1;
    public Slider m_AimSlider = null!;
    public CameraControl m_CameraControl = null!;
    public float m_MaxChargeTime = 0.3f;
    public float m_MinLaunchForce = 15f;
    public float m_MaxLaunchForce = 40f;
    public float m_CurrentLaunchForce;
    public bool begin;
    public bool m_Fired;
    public Label label = null!;
    public int maxHealth = 100;
    public int maxShield = 50;
    public short tankRotation;
    private readonly short[] _shotPosition = new short[2];
    private readonly object?[] _shotArgs = new object?[3];
    // A death's call keeps its argument array and its box: the dispatcher copies the arguments before it runs a call.
    private readonly object?[] _respawnArgs = new object?[1];
    private object? _boxedViewId;
    /// <summary>The director's countdown to this bot's return, kept for its next death.</summary>
    internal MultGameManager.BotReturn? _returnCountdown;
    // What the tank carries, gathered at its death into a kept list.
    private readonly List<ICarriedPickup> _carried = new();
    public SceneObject shotPos = null!;
    public Template[] bullets = [];
    public MeshRenderer[] renderers = [];
    public SceneObject? killedBy;
    public Slider healthSlider = null!;
    public Image m_FillImage = null!;
    public Slider shieldSlider = null!;
    public Image m_FillImageSH = null!;
    public Template? shotFX;
    public AudioClip? shotClip;
    public Template? explosionFX;
    public AudioClip? explosionClip;
    public float nextFire;
    public float fireRate;
    public UIGame? uIGame;
    public string playerName = "";
    public int playerTeam;
    public SendMsgButton? sendMsg;

    /// <summary>What drives this tank instead of the on-screen controls (a bot driver, the autopilot); none: the
    /// controls. Read where the controls are: the stick at the physics step, the fire button every frame.</summary>
    public ITankControls? controls;

    private static readonly Color ShieldColor = new(0, 1, 1, 1);

    public NetworkIdentity GetView() => Identity!;

    protected override void Awake()
    {
        m_Body = GetComponent<RigidBody>()!;
        sendMsg = Engine.FindObjectOfType<SendMsgButton>(includeInactive: true);
        uIGame = Engine.FindObjectOfType<UIGame>(includeInactive: true);
        var view = GetView();
        playerName = view.GetName();
        playerTeam = view.GetTeam();
        if (!Network.IsMasterClient) return;
        view.Rpc("CmdSendMsgConnected", RpcTarget.AllViaServer, view.GetName(), view.GetTeam());
        view.SetHealth(maxHealth);
        view.SetShield(0);
    }

    // Every configured part may be missing (a bare tank in a tool or a test): the tank then skips what needs it.
    protected override void OnEnable()
    {
        if (m_Body != null) m_Body.IsKinematic = false;
        back = false;
        m_MovementInputValue1 = 0;
        m_TurnInputValue1 = 0;
        m_CurrentLaunchForce = m_MinLaunchForce;
        if (m_AimSlider != null) m_AimSlider.Value = m_MinLaunchForce;
        begin = true;
    }

    protected override void OnDisable()
    {
        if (m_Body != null) m_Body.IsKinematic = true;
    }

    protected override void Start()
    {
        var view = GetView();
        if (Director is { } director && (uint)view.GetTeam() < (uint)director.teams.Length)
        {
            var material = director.teams[view.GetTeam()].material;
            foreach (var r in renderers) r.SharedMaterial = material;
        }
        if (label != null) label.Text = view.GetName();
        OnHealthChange(view.GetHealth());
        OnShieldChange(view.GetShield());
        // Every copy this client drives (offline, the bots too) needs the engine pitch and the charge rate.
        m_OriginalPitch = m_MovementAudio?.Pitch ?? 1f;
        m_Fired = true;
        fireRate = (m_MaxLaunchForce - m_MinLaunchForce) / m_MaxChargeTime;
        ReserveEffects();
        // Boxed now for the deaths this tank causes, which name it.
        BoxedViewId((short)view.ViewId);
        if (!IsLocalPlayers)
        {
            // A bot this client drives gets its return countdown now, not at its first death.
            if (view.IsMine) Director?.PrepareReturn(this);
            return;
        }
        if (sendMsg?.GetComponent<Button>() is { } send) send.OnClick.AddListener(SendMsg);
        if (Director is { } d) d.localPlayer = this;
        m_CameraControl = Engine.FindObjectOfType<CameraControl>()!;
        if (m_CameraControl != null) m_CameraControl.m_Targets = [SceneObject];
        joystick = Engine.FindObjectOfType<Joystick>(includeInactive: true)!;
        backButton = Engine.FindObjectOfType<BackButton>(includeInactive: true)!;
        joybutton = Engine.FindObjectOfType<Joybutton>(includeInactive: true)!;
        if (Autopilot.Requested && controls == null) SceneObject.AddComponent<BotDriver>();
    }

    protected override void Update()
    {
        var view = GetView();
        OnHealthChange(view.GetHealth());
        OnShieldChange(view.GetShield());
        if (!Drives) return;
        if (m_AimSlider != null) m_AimSlider.Value = m_MinLaunchForce;
        bool pressed = controls?.Pressed ?? (joybutton != null && joybutton.Pressed);
        bool hold = controls?.Hold ?? (joybutton != null && joybutton.Hold);
        if (m_CurrentLaunchForce >= m_MaxLaunchForce && !m_Fired)
        {
            m_CurrentLaunchForce = m_MaxLaunchForce;
            Shoot();
        }
        else if (pressed && m_Fired)
        {
            m_CurrentLaunchForce = m_MinLaunchForce;
            begin = false;
            m_Fired = false;
        }
        else if (hold && !m_Fired)
        {
            m_CurrentLaunchForce += fireRate * Time.DeltaTime;
            if (m_AimSlider != null) m_AimSlider.Value = m_CurrentLaunchForce;
        }
        else if (!pressed && !hold && !m_Fired && !begin)
        {
            Shoot();
        }
    }

    protected override void FixedUpdate()
    {
        if (!Drives || m_Body == null || shotPos == null) return;
        if (controls != null)
        {
            m_MovementInputValue1 = controls.Vertical;
            m_TurnInputValue1 = controls.Horizontal;
        }
        else if (joystick != null)
        {
            m_MovementInputValue1 = joystick.Vertical;
            m_TurnInputValue1 = joystick.Horizontal;
        }
        EngineAudio();
        // A driver holds the reverse mode itself; the on-screen button belongs to the person.
        if (controls != null) back = controls.Reverse;
        else if (backButton != null && backButton.changed)
        {
            backButton.changed = false;
            back = !back;
        }
        if (m_MovementInputValue1 == 0 || m_TurnInputValue1 == 0)
        {
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            m_MovementInputValue = TankMovement.DriveMagnitude(m_TurnInputValue1, m_MovementInputValue1);
            Turn();
            Move();
        }
        var d = shotPos.Transform.Position - Transform.Position;
        d.Y = 0;
        tankRotation = d == Vector3.Zero ? (short)0 : (short)Math.Min(359, (int)Rotations.YawOf(d));
    }

    public void Turn()
    {
        Transform.Rotation = Rotating(Transform, m_TurnInputValue1, m_MovementInputValue1);
        Transform.Rotation = Transform.Rotation * Rotations.FromYaw(CameraYaw);
    }

    /// <summary>One interpolation step from <paramref name="tr"/>'s rotation toward looking along (horizontal, 0, vertical).</summary>
    public Quaternion Rotating(Transform tr, float horizontal, float vertical)
    {
        var target = Rotations.LookRotation(new Vector3(horizontal, 0, vertical), Vector3.UnitY);
        return Vectors.Nlerp(tr.Rotation, target, Math.Clamp(m_TurnSpeed * Time.FixedDeltaTime, 0f, 1f));
    }

    public void Move()
    {
        // The speed of the previous step: a toggle of reverse takes effect one step late.
        var displacement = Transform.Forward * MathF.Abs(m_MovementInputValue) * m_Speed * Time.FixedDeltaTime;
        if (back)
        {
            m_Speed = 5f;
            m_Body.MovePosition(m_Body.Position - displacement);
        }
        else
        {
            m_Speed = 13f;
            m_Body.MovePosition(m_Body.Position + displacement);
        }
    }

    public void EngineAudio()
    {
        if (m_MovementAudio == null) return;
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

    public void OnHealthChange(double value)
    {
        if (healthSlider != null) healthSlider.Value = (float)value;
        if (m_FillImage != null) m_FillImage.Color = Color.Lerp(m_ZeroHealthColor, m_FullHealthColor, Math.Clamp((float)value / maxHealth, 0f, 1f));
    }

    public void OnShieldChange(double value)
    {
        if (shieldSlider != null) shieldSlider.Value = (float)value;
        if (m_FillImageSH != null) m_FillImageSH.Color = ShieldColor;
    }

    public override void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
    {
        if (Identity?.Owner is not { } owner || owner.ActorNumber != player.ActorNumber) return;
        OnHealthChange(player.GetHealth());
        OnShieldChange(player.GetShield());
    }

    /// <summary>The tank adds nothing to the state stream: its motion travels through the transform sync.</summary>
    public void OnSerializeState(StateStream stream, NetMessageInfo info) { }

    public void SendMsg()
    {
        uIGame = Engine.FindObjectOfType<UIGame>(includeInactive: true);
        if (uIGame?.inputMsg is not { } input) return;
        GetView().Rpc("CmdSendMsg", RpcTarget.AllViaServer, input.Text, playerName, playerTeam);
        input.Text = "";
    }

    [RemoteCall("CmdSendMsg")]
    public void CmdSendMsg(string msg, string owner, int team) => uIGame?.SendMsg(msg, owner, team);

    [RemoteCall("CmdSendMsgConnected")]
    public void CmdSendMsgConnected(string msg, int team) => uIGame?.SetPlayerConnected(msg, team);

    public void Shoot()
    {
        if (!(Time.Time > nextFire) || shotPos == null) return;
        nextFire = Time.Time + m_MaxChargeTime;
        var muzzle = shotPos.Transform.Position;
        // The call is written out at once, so the arguments are reused from shot to shot.
        _shotPosition[0] = unchecked((short)(int)(muzzle.X * 10));
        _shotPosition[1] = unchecked((short)(int)(muzzle.Z * 10));
        _shotArgs[0] = _shotPosition;
        _shotArgs[1] = NetBoxes.Short(tankRotation);
        _shotArgs[2] = NetBoxes.Short((short)(int)m_CurrentLaunchForce);
        m_Fired = true;
        GetView().Rpc("CmdShoot", RpcTarget.AllViaServer, _shotArgs);
        m_CurrentLaunchForce = m_MinLaunchForce;
    }

    [RemoteCall("CmdShoot", LendArrays = true)]
    public void CmdShoot(short[] position, short angle, short force)
    {
        var view = GetView();
        int b = view.GetBullet();
        if ((uint)b >= (uint)bullets.Length) b = 0;
        if (bullets.Length == 0 || position.Length < 2 || shotPos == null) return;
        var start = shotPos.Transform.Position;
        var target = new Vector3(position[0] / 10f, start.Y, position[1] / 10f);
        var spawnPoint = start + 0.6f * (target - start);
        var rotation = Rotations.FromYaw(angle);
        if (PoolManager.Spawn(bullets[b], spawnPoint, rotation) is not { } shot) return;
        var bullet = shot.GetComponent<Bullet>();
        if (bullet != null) bullet.owner = SceneObject;
        if (shot.GetComponent<RigidBody>() is { } body) body.Velocity = force * shot.Transform.Forward;
        if (b != 0 && Network.IsMasterClient) view.DecreaseAmmo(1);
        if (shotFX != null || shotClip != null) RpcOnShot();
    }

    public void RpcOnShot()
    {
        if (shotPos == null) return;
        var muzzle = shotPos.Transform.Position;
        if (shotFX != null) PoolManager.Spawn(shotFX, muzzle, Quaternion.Identity);
        if (shotClip != null) AudioManager.Play3D(shotClip, muzzle, 0.1f);
    }

    /// <summary>
    /// One hit of <paramref name="bullet"/> dealing <paramref name="damage"/> (master client): the shield takes it
    /// first, then health; a hit that leaves nothing kills. A dead (inactive) tank takes nothing, so two lethal hits
    /// in one step kill once.
    /// </summary>
    public void TakeDamage(Bullet bullet, float damage)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var view = GetView();
        double h = view.GetHealth(), s = view.GetShield();
        if (s - damage >= 0)
        {
            view.SetShield(view.GetShield() - damage);
            return;
        }
        view.SetShield(0);
        double a = h + s - damage;
        if (a > 0)
        {
            view.SetHealth(a);
            return;
        }
        var director = Director;
        if (director == null || director.IsGameOver()) return;
        var killer = bullet.owner is { IsDestroyed: false } o ? o.GetComponent<NetworkIdentity>() : null;
        int killerTeam = killer?.GetTeam() ?? -1;
        if (killer != null && killerTeam != view.GetTeam()) director.AddScore(ScoreType.Kill, killerTeam);
        if (director.IsGameOver())
        {
            Network.SetRoomOpen(false);
            view.Rpc("RpcGameOver", RpcTarget.All, (byte)killerTeam);
            return;
        }
        view.SetHealth(maxHealth);
        view.SetBullet(0);
        SceneObject.GetComponentsInChildren(_carried, includeInactive: true);
        foreach (var pickup in _carried)
        {
            if (pickup.SpawnerIdentity is not { } spawner) continue;
            Network.RemoveBufferedRpcs(spawner);
            spawner.Rpc("Drop", RpcTarget.AllBuffered, Transform.Position);
        }
        _carried.Clear();
        short senderId = (short)(killer?.ViewId ?? 0);
        _respawnArgs[0] = killer?.GetComponent<Player>() is { } shooter ? shooter.BoxedViewId(senderId) : NetBoxes.Short(senderId);
        // Buffered, so a player who joins while the tank is dead sees it dead; the return clears it again.
        Network.RemoveBufferedRpcs(view);
        view.Rpc("RpcRespawn", RpcTarget.AllBuffered, _respawnArgs);
    }

    /// <summary>
    /// Death (a killer's view id, or 0) and return (<see cref="ReturnId"/>) of the tank, on every client. A death
    /// only takes an alive tank down and a return only brings a dead one back, so a late joiner who replays the
    /// buffered death and then receives the return sees both in the right order.
    /// </summary>
    [RemoteCall("RpcRespawn")]
    public virtual void RpcRespawn(short senderId)
    {
        bool returning = senderId == ReturnId;
        if (returning == SceneObject.ActiveSelf) return;
        SceneObject.SetActive(returning);
        bool alive = returning;
        killedBy = null;
        var director = Director;
        var view = GetView();
        if (!alive)
        {
            if (senderId >= 1 && Network.GetIdentity(senderId) is { SceneObject: { } killer }) killedBy = killer;
            if (director?.localPlayer is { } local && local != this && killedBy == local.SceneObject
                && director.ui?.killCounter is { Length: > 0 } counters)
                CountKill(counters[0]);
            if (explosionFX != null && PoolManager.Spawn(explosionFX, Transform.Position, Transform.Rotation) is { } fx
                && fx.GetComponent<ParticleColor>() is { } tint && director != null
                && (uint)view.GetTeam() < (uint)director.teams.Length)
                tint.SetColor(director.teams[view.GetTeam()].material.Color);
            if (explosionClip != null) AudioManager.Play3D(explosionClip, Transform.Position, 0f);
        }
        if (Network.IsMasterClient && director != null && GetComponent<TransformSync>() is { } sync)
            sync.ReceiveLocal(director.GetSpawnPosition(view.GetTeam()), Quaternion.Identity);
        if (!view.IsMine) return;
        if (alive) ResetPosition();
        else if (IsLocalPlayers) director?.DisplayDeath();
        else director?.RespawnLater(this);
    }

    /// <summary>The owner's return at the end of its countdown; none once the match is decided.</summary>
    public void CmdRespawn()
    {
        if (Director?.IsGameOver() == true) return;
        var view = GetView();
        Network.RemoveBufferedRpcs(view);
        _respawnArgs[0] = BoxedReturnId;
        view.Rpc("RpcRespawn", RpcTarget.AllViaServer, _respawnArgs);
    }

    private static readonly object BoxedReturnId = ReturnId;

    /// <summary>This tank's view id as a call argument, boxed once.</summary>
    private object BoxedViewId(short viewId) => _boxedViewId is short kept && kept == viewId ? _boxedViewId : _boxedViewId = viewId;

    /// <summary>
    /// Sizes the pools of the tanks' effects now, not at a new peak mid-match; each tank tops them up for the tanks
    /// there are. A tank dies at most once per return and its countdown outlasts the explosion: one death explosion
    /// per tank. The shot effects: see <see cref="ReserveForShots"/>; a projectile made later reserves its own.
    /// </summary>
    private void ReserveEffects()
    {
        if (explosionFX != null) PoolManager.Reserve(explosionFX, Engine.FindObjectsOfType<Player>(includeInactive: true).Count);
        if (shotFX != null) ReserveForShots(Engine, shotFX);
        foreach (var template in bullets)
            if (PoolManager.Pools.TryGetValue(template, out var pool) && !pool.IsDestroyed
                && pool.AnyInstance?.GetComponent<Bullet>() is { } shot)
                shot.ReserveEffects();
    }

    /// <summary>
    /// Makes the pool of a per-shot effect (a muzzle flash, a hit burst, a shot's explosion: at most one of each
    /// per shot) hold every tank's shots over the effect's life: a tank fires at most once per
    /// <see cref="m_MaxChargeTime"/>. Hits cut flights short, so a burst of them can still go past it, rarely.
    /// </summary>
    internal static void ReserveForShots(Engine engine, Template effect)
    {
        var tanks = engine.FindObjectsOfType<Player>(includeInactive: true);
        if (tanks.Count == 0) return;
        float interval = float.MaxValue;
        foreach (var t in tanks) interval = Math.Min(interval, t.m_MaxChargeTime);
        var pool = PoolManager.Reserve(effect, tanks.Count);
        float life = pool.AnyInstance?.GetComponent<PoolParticle>()?.delay ?? 0f;
        // Shots lie more than the interval apart, so a life of k intervals holds k + 1 of them (rounding spared).
        int perTank = interval > 0 ? (int)Math.Min(life / interval + 1e-3f, 1000f) + 1 : 1;
        PoolManager.Reserve(effect, tanks.Count * perTank);
    }

    public void ResetPosition()
    {
        if (Director is { } director) Transform.Position = director.GetSpawnPosition(GetView().GetTeam());
        if (m_Body != null)
        {
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
        Transform.Rotation = Quaternion.Identity;
        begin = true;
        m_Fired = true;
    }

    [RemoteCall("RpcGameOver")]
    public void RpcGameOver(byte teamIndex) => Director?.DisplayGameOver(teamIndex);

    /// <summary>A HUD kill counter holds a decimal count; it goes up by one and pulses.</summary>
    private static void CountKill(Label counter)
    {
        counter.Text = UIGame.CountText((int.TryParse(counter.Text, out int n) ? n : 0) + 1);
        counter.GetComponent<WidgetAnimator>()?.Play("Animation");
    }

    /// <summary>
    /// This client drives the tank: its identity is mine and it is no bot (offline every identity is mine, and a bot
    /// is never the local player).
    /// </summary>
    public bool IsLocalPlayers => GetView().IsMine && GetComponent<IBotTank>() == null;

    /// <summary>This client runs the tank's controls: the local player's tank, and offline a bot with a driver.</summary>
    public bool Drives => IsLocalPlayers || (controls != null && GetView().IsMine);

    private static MultGameManager? Director => MultGameManager.GetInstance();
}
