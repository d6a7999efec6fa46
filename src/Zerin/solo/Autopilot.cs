using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// An input source for demos and soak runs: it drives the human tank toward an AI tank (near and weak) by touching the
/// scene's joystick and fire button through the engine's input, so the game's own control path runs unchanged.
/// Its touches go in at the input phase (through <see cref="AutopilotInput"/>), ahead of the interface, like a
/// host's real input; touches made later in a frame would be dropped when the frame ends.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Set before the arena loads (the --autopilot flag); the arena then adds an autopilot. Per engine thread.</summary>
    [ThreadStatic] public static bool Requested;

    /// <summary>Where the tank settles clockwise of the stick's world direction at the solo turn rate (the 60° camera
    /// yaw plus the lag of one interpolation step), found by stepping the driving rule to rest.</summary>
    public static readonly float SettleYaw = FindSettleYaw(40f * 0.02f);

    private const int StickPointer = 9001;
    private const int FirePointer = 9002;
    // A level shot from the muzzle falls to the ground after about this long.
    private const float FlightSeconds = 0.59f;
    // A stick pushed no further than half way turns the tank on the spot (the drive reads it as no throttle).
    private const float TurnOnly = 0.42f;
    private const float Throttle = 0.95f;
    // The tank circles its target at about this distance, across the AI's line of fire: the AI aims where a tank will
    // be a second on, so a tank crossing its sights at speed is never where the AI aims. Close in, so a shot needs
    // little charge and the tank stands still only briefly; nearer than the minimum its own shells would hurt it too.
    private const float OrbitRadius = 12f;
    private const float MinFireDistance = 8f;
    private const float MaxFireDistance = 13f;
    // The circle turns the other way this often: the AI also follows a tank's turning, and a steady circle is as
    // easy to lead as a straight line.
    private const float ReverseEvery = 2f;
    // Choosing a target: a point of health weighs as much as this many units of distance, and the tank under fire
    // keeps the choice unless another is better by this many units, so half-beaten tanks are finished off.
    private const float HealthWeight = 0.1f;
    private const float KeepTarget = 10f;
    private const float AimTolerance = 5f;
    private const float ShotInterval = 0.5f;
        // An AI tank this far off does not see the player yet: time to collect a pick-up on the way.
    private const float PickupWhenClear = 26f;
    // A shot not lined up by then is given up for a while, so the tank does not sit in the AI's sights.
    private const float AimSeconds = 0.3f;

    private GameManager _director = null!;
    private Joystick _joystick = null!;
    private Joybutton _fire = null!;
    private bool _stickDown, _fireDown;
    private float _releaseFireAt, _nextShotAt, _dodgeUntil, _stuckCheckAt, _aimSince = -1f;
    private Vector3 _stuckCheckFrom;
    private float _side = 1f, _reverseAt;
    private SceneObject? _target;
    private bool _started;

    protected override void Awake() => AutopilotInput.Of(Engine).Pilot = this;

    protected override void Start()
    {
        _director = Engine.FindObjectOfType<GameManager>()!;
        _joystick = Engine.FindObjectOfType<Joystick>()!;
        _fire = Engine.FindObjectOfType<Joybutton>()!;
        _started = true;
    }

    /// <summary>Touches the controls for this frame; called at the input phase once the first frame has run.</summary>
    internal void Drive()
    {
        if (!_started) return;
        var tank = _director.m_Tanks.Length > 0 ? _director.m_Tanks[0].m_Instance : null;
        var movement = tank?.GetComponent<TankMovement>();
        var target = tank == null ? null : ChooseTarget(tank.Transform.Position);
        if (tank == null || !tank.ActiveSelf || movement == null || !movement.Enabled || target == null)
        {
            ReleaseStick();
            ReleaseFire();
            return;
        }

        float now = Time.Time;
        var position = tank.Transform.Position;
        // Lead the target by its flight time: an AI tank keeps driving while the shell is in the air.
        var lead = target.GetComponent<NavAgent>() is { } agent ? agent.Velocity * FlightSeconds : Vector3.Zero;
        var toTarget = Vectors.Flat(target.Transform.Position + lead - position);
        float distance = toTarget.Length();
        float wantedYaw = Rotations.YawOf(toTarget);

        if (now >= _stuckCheckAt)
        {
            // Pressed against a wall for a second: circle the other way for a moment.
            if (Vector3.Distance(position, _stuckCheckFrom) < 0.5f && !_fireDown && _aimSince < 0)
            {
                _dodgeUntil = now + 1.2f;
                _side = -_side;
            }
            _stuckCheckFrom = position;
            _stuckCheckAt = now + 1f;
        }

        if (!_fireDown && _aimSince < 0 && distance > PickupWhenClear && UsefulPickup(position, movement.tankHealth) is { } pickup)
        {
            PushStick(Rotations.YawOf(Vectors.Flat(pickup - position)) - SettleYaw, Throttle);
            return;
        }

        bool shooting = _fireDown || (now >= _nextShotAt && now >= _dodgeUntil && distance > MinFireDistance && distance < MaxFireDistance);
        if (shooting && !_fireDown)
        {
            if (_aimSince < 0) _aimSince = now;
            else if (now - _aimSince > AimSeconds)
            {
                _aimSince = -1f;
                _nextShotAt = now + ShotInterval * 0.5f;
                shooting = false;
            }
        }
        if (shooting)
        {
            // Stop, swing onto the target, fire, and circle on before the AI's answer lands.
            PushStick(wantedYaw - SettleYaw, TurnOnly);
            float aimError = MathF.Abs(Rotations.DeltaAngle(Rotations.Yaw(tank.Transform.Rotation), wantedYaw));
            if (_fireDown && now >= _releaseFireAt) ReleaseFire();
            else if (!_fireDown && aimError < AimTolerance)
            {
                float speed = distance / FlightSeconds;
                float charge = MathF.Max(0f, (speed - movement.tankShoot.m_MinLaunchForce) / movement.tankShoot.m_ChargeSpeed);
                PressFire(now + MathF.Min(charge, movement.tankShoot.m_MaxChargeTime * 0.95f));
                _aimSince = -1f;
            }
            return;
        }

        // Circle: mostly across the line to the target, partly in or out to hold the orbit's distance.
        if (now >= _reverseAt)
        {
            _side = -_side;
            _reverseAt = now + ReverseEvery;
        }
        float inward = Math.Clamp((distance - OrbitRadius) / (OrbitRadius * 0.4f), -1f, 1f) * 75f;
        PushStick(wantedYaw + _side * (90f - inward) - SettleYaw, Throttle);
    }

    /// <summary>The nearest standing pick-up the tank could use: health when it has lost some, a shield when it has none.</summary>
    private Vector3? UsefulPickup(Vector3 from, TankHealth health)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        if (health.m_CurrentHealth < health.m_StartingHealth - 30)
            foreach (var slot in _director.m_PowerUpHealth) Nearer(slot.m_Instance, from, ref best, ref bestDistance);
        if (health.m_CurrentShield <= 0)
            foreach (var slot in _director.m_PowerUpShield) Nearer(slot.m_Instance, from, ref best, ref bestDistance);
        return best?.Transform.Position;
    }

    private static void Nearer(SceneObject? candidate, Vector3 from, ref SceneObject? best, ref float bestDistance)
    {
        if (candidate == null || !candidate.ActiveSelf) return;
        float d = Vector3.DistanceSquared(candidate.Transform.Position, from);
        if (d < bestDistance) { bestDistance = d; best = candidate; }
    }

    private SceneObject? ChooseTarget(Vector3 from)
    {
        SceneObject? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var slot in _director.m_TanksBot)
        {
            var bot = slot.m_Instance;
            if (bot == null || !bot.ActiveSelf) continue;
            float health = bot.GetComponent<TankHealthBot>() is { } h ? h.m_CurrentHealth : 0f;
            float score = Vector3.Distance(bot.Transform.Position, from) + HealthWeight * health;
            if (ReferenceEquals(bot, _target)) score -= KeepTarget;
            if (score < bestScore) { bestScore = score; best = bot; }
        }
        _target = best;
        return best;
    }

    /// <summary>Holds the stick so its world direction (horizontal, 0, vertical) has the given heading.</summary>
    private void PushStick(float worldYaw, float strength)
    {
        var rect = _joystick.RectTransform.ScreenRect;
        if (rect.Width <= 0) return;
        float radians = worldYaw * Rotations.Deg2Rad;
        // Screen y grows downward; the stick's vertical value grows upward.
        var offset = new Vector2(MathF.Sin(radians), -MathF.Cos(radians)) * _joystick.Radius * strength;
        var input = Engine.Input;
        if (!_stickDown)
        {
            input.PointerDown(StickPointer, rect.Center);
            _stickDown = true;
        }
        input.PointerMove(StickPointer, rect.Center + offset);
    }

    private void ReleaseStick()
    {
        if (!_stickDown) return;
        Engine.Input.PointerUp(StickPointer, _joystick.RectTransform.ScreenRect.Center);
        _stickDown = false;
    }

    private void PressFire(float releaseAt)
    {
        Engine.Input.PointerDown(FirePointer, _fire.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        _fireDown = true;
        _releaseFireAt = releaseAt;
    }

    private void ReleaseFire()
    {
        if (!_fireDown) return;
        Engine.Input.PointerUp(FirePointer, _fire.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        _fireDown = false;
        _nextShotAt = Time.Time + ShotInterval;
    }

    /// <summary>Steps the turn rule (interpolate by <paramref name="factor"/>, then add the camera yaw) from rest with
    /// the stick straight ahead until the heading stops changing; returns the heading in degrees, in (−180, 180].</summary>
    public static float FindSettleYaw(float factor)
    {
        var rotation = Quaternion.Identity;
        var target = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        for (int i = 0; i < 500; i++)
            rotation = Vectors.Nlerp(rotation, target, factor) * Rotations.FromYaw(TankMovement.CameraYaw);
        return Rotations.DeltaAngle(0f, Rotations.Yaw(rotation));
    }
}
