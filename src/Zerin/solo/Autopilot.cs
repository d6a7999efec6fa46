using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// An input source for demos and soak runs: it drives the human tank toward the nearest AI tank by touching the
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
    private const float FireRange = 22f;
    private const float AimTolerance = 8f;
    // A level shot from the muzzle falls to the ground after about this long.
    private const float FlightSeconds = 0.59f;

    private GameManager _director = null!;
    private Joystick _joystick = null!;
    private Joybutton _fire = null!;
    private bool _stickDown, _fireDown;
    // Closer than this the tank breaks away and comes round again: a tank that stops is an easy mark.
    private const float BreakAwayDistance = 9f;
    private const float BreakAwaySeconds = 1.1f;
    private const float WeaveDegrees = 35f;
    private const float WeaveSeconds = 1.6f;
    // Nearer than this a shell of its own would hurt the tank too.
    private const float MinFireDistance = 7f;

    private float _releaseFireAt, _nextShotAt, _dodgeUntil, _stuckCheckAt, _breakUntil;
    private Vector3 _stuckCheckFrom;
    private float _dodgeSide = 1f;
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
        var target = tank == null ? null : NearestBot(tank.Transform.Position);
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
            // Pressed against a wall for a second: swerve aside for a moment.
            if (Vector3.Distance(position, _stuckCheckFrom) < 0.5f && distance > 8f)
            {
                _dodgeUntil = now + 1.2f;
                _dodgeSide = -_dodgeSide;
            }
            _stuckCheckFrom = position;
            _stuckCheckAt = now + 1f;
        }
        if (distance < BreakAwayDistance && now >= _breakUntil + 0.5f)
        {
            _breakUntil = now + BreakAwaySeconds;
            _dodgeSide = -_dodgeSide;
        }
        // Weave on the way in and break away when close; in firing range, and while charging, hold the aim (the
        // shell leaves along the hull when the button is let go).
        float driveYaw = now < _dodgeUntil ? wantedYaw + 90f * _dodgeSide
            : now < _breakUntil ? wantedYaw + 135f * _dodgeSide
            : _fireDown || distance < FireRange ? wantedYaw
            : wantedYaw + WeaveDegrees * MathF.Sin(now * 2f * MathF.PI / WeaveSeconds);
        // Always on the move: the AI aims where a tank is, not where it goes.
        PushStick(driveYaw - SettleYaw, 0.95f);

        float aimError = MathF.Abs(Rotations.DeltaAngle(Rotations.Yaw(tank.Transform.Rotation), wantedYaw));
        if (_fireDown && now >= _releaseFireAt) ReleaseFire();
        else if (!_fireDown && now >= _nextShotAt && distance < FireRange && distance > MinFireDistance && aimError < AimTolerance)
        {
            float speed = distance / FlightSeconds;
            float charge = MathF.Max(0f, (speed - movement.tankShoot.m_MinLaunchForce) / movement.tankShoot.m_ChargeSpeed);
            PressFire(now + MathF.Min(charge, movement.tankShoot.m_MaxChargeTime * 0.95f));
        }
    }

    private SceneObject? NearestBot(Vector3 from)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var slot in _director.m_TanksBot)
        {
            var bot = slot.m_Instance;
            if (bot == null || !bot.ActiveSelf) continue;
            float d = Vector3.DistanceSquared(bot.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = bot; }
        }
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
        _nextShotAt = Time.Time + 0.4f;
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
