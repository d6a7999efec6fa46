using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;

namespace Zerin;

/// <summary>
/// Plays a tank through the same controls a person has (<see cref="ITankControls"/>: the stick and the fire button),
/// so the tank's own drive and fire rules apply. Every reaction time it looks around, picks the nearest enemy tank in
/// sight and the best goal its sources propose, and plans a path on the navigation grid; in between it follows the
/// path, circles an enemy it has closed in on, and stops to turn, lead and fire when its gun is ready.
/// </summary>
public sealed class BotDriver : Component, ITankControls
{
    /// <summary>Farthest an enemy is noticed and shot at (a full charge flies 80 units before it returns).</summary>
    public const float SightRange = 42f;
    public const float FireRange = 36f;

    // Just short of a full charge: a full one fires by itself and, with the button still down, starts the next.
    private const float ChargeSeconds = 0.27f;
    private const float CornerReached = 1.6f;
    private const float ReplanSeconds = 1.2f;
    private const float EyeHeight = 1.1f;
    private const float AimedWithin = 6f;

    /// <summary>A bot that has not got this far from where it stood for <see cref="StillReplanSeconds"/> plans anew.</summary>
    public const float StillDistance = 2f;
    public const float StillReplanSeconds = 4f;

    public BotSkill skill = BotSkill.For(BotDifficulty.Normal);

    /// <summary>Asked in order every time the bot thinks; the highest priority wins, the earlier on a tie.</summary>
    /// <summary>The flag sources offer nothing on an arena without flags.</summary>
    public readonly List<IBotGoalSource> goalSources =
    [
        new RetreatGoals(), new PowerupGoals(), new HuntGoals(), new RoamGoals(),
        new FlagCarryGoals(), new FlagReturnGoals(), new FlagCarrierHuntGoals(), new FlagTakeGoals(), new FlagDefendGoals(),
    ];

    /// <summary>The goal chosen when the bot last thought.</summary>
    public BotGoal goal;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public bool Pressed { get; private set; }
    public bool Hold { get; private set; }
    public bool Reverse { get; private set; }

    /// <summary>Turning onto a target this long without getting there (held by a wall or another tank): back off.</summary>
    public const float TurnGiveUpSeconds = 1f;
    public const float BackOffSeconds = 0.8f;

    /// <summary>The enemy tank in sight that the bot fights, if any.</summary>
    public Player? Target { get; private set; }
    public Vector3? LastSeenAt { get; private set; }
    public float LastSeenTime { get; private set; }

    /// <summary>When the tank last lost health (negative infinity: not since it came back).</summary>
    public float LastHurtTime { get; private set; } = float.NegativeInfinity;

    /// <summary>How long the tank has stayed within <see cref="StillDistance"/> of one place.</summary>
    public float StillSeconds => Now - _movedAt;
    public float Now => Time.Time;
    public Vector3 Position => Transform.Position;
    public double Health => _tank.GetView().GetHealth();
    public double Shield => _tank.GetView().GetShield();
    public int Team => _tank.GetView().GetTeam();
    public int ViewId => _tank.GetView().ViewId;
    public Player Tank => _tank;
    public Vector3? OwnSpawn => MultGameManager.GetInstance()?.GetTeamSpawn(Team)?.Transform.Position;
    public BotSense Sense { get; private set; } = null!;

    private Player _tank = null!;
    // Room for a long detour up front: a path longer than any before grew the list mid-match.
    private readonly List<Vector3> _path = new(32);
    private int _corner;
    private Vector3 _planned;
    private float _nextThink, _nextPlan, _nextShot, _releaseAt, _aimOffset;
    private bool _charging;
    private Vector3 _targetLastPos, _targetVelocity;
    private Player? _tracked;
    private float _stuckCheckAt, _detourUntil, _detourYaw, _strafeSide = 1f, _strafeFlipAt;
    private Vector3 _stuckFrom;
    private Vector3 _movedFrom;
    private float _movedAt, _lastHealth, _stillPlannedAt;
    private float _turningSince = float.NaN, _backOffUntil;

    protected override void Awake()
    {
        _tank = GetComponent<Player>()!;
        _tank.controls = this;
        skill = BotSkill.For(BotSkill.Stored(Engine.Settings));
    }

    protected override void OnDestroy()
    {
        if (_tank != null && ReferenceEquals(_tank.controls, this)) _tank.controls = null;
    }

    protected override void OnEnable()
    {
        Release();
        _path.Clear();
        Target = null;
        LastSeenAt = null;
        _nextThink = 0;
        _nextShot = Time.Time + skill.ReactionSeconds;
        LastHurtTime = float.NegativeInfinity;
        _lastHealth = float.NaN;
        _movedFrom = Transform.Position;
        _movedAt = Time.Time;
    }

    protected override void Update()
    {
        var director = MultGameManager.GetInstance();
        if (!_tank.Enabled || director == null || director.IsGameOver())
        {
            Release();
            return;
        }
        float now = Time.Time;
        Sense = BotSense.Of(Engine);
        float health = (float)Health;
        if (health < _lastHealth) LastHurtTime = now;
        _lastHealth = health;
        if (Vectors2.FlatDistance(Position, _movedFrom) > StillDistance)
        {
            _movedFrom = Position;
            _movedAt = now;
        }
        TrackTarget();
        if (now >= _nextThink)
        {
            _nextThink = now + skill.ReactionSeconds;
            Think(now);
        }
        if (goal.Hurry)
        {
            Reverse = false;
            EndShot(now);
        }
        else if (Fight(now))
        {
            return;
        }
        Drive(now);
    }

    private void Think(float now)
    {
        var previous = Target;
        Target = NearestEnemyInSight();
        if (Target != null)
        {
            LastSeenAt = Target.Transform.Position;
            LastSeenTime = now;
            // A new enemy is shot at only after a reaction time.
            if (previous != Target) _nextShot = MathF.Max(_nextShot, now + skill.ReactionSeconds);
        }
        BotGoal best = default;
        bool any = false;
        foreach (var source in goalSources)
        {
            if (!source.Propose(this, out var proposal)) continue;
            if (!any || proposal.Priority > best.Priority) { best = proposal; any = true; }
        }
        goal = best;
        if (!any) return;
        if (best.Focus is { } focus && focus != Target && InSight(focus))
        {
            Target = focus;
            LastSeenAt = focus.Transform.Position;
            _nextShot = MathF.Max(_nextShot, now + skill.ReactionSeconds);
        }
        // Parked for a while (a goal it cannot reach, or one that keeps it in place): the sources have had their
        // chance to offer something else, so plan again at once.
        if (StillSeconds > StillReplanSeconds && now - _stillPlannedAt > StillReplanSeconds)
        {
            _stillPlannedAt = now;
            _nextPlan = 0;
        }
        if (now >= _nextPlan || Vectors2.FlatDistance(best.Destination, _planned) > 3f) Plan(best.Destination, now);
    }

    private void Plan(Vector3 destination, float now)
    {
        _planned = destination;
        _nextPlan = now + ReplanSeconds;
        var nav = NavigationSystem.Of(Engine);
        if (!nav.FindPath(Position, destination, _path)) _path.Clear();
        _corner = _path.Count > 1 ? 1 : 0;
    }

    private Player? NearestEnemyInSight()
    {
        Player? best = null;
        float bestDistance = SightRange;
        int team = Team;
        foreach (var tank in Sense.Tanks)
        {
            if (tank == _tank || tank.GetView().GetTeam() == team) continue;
            float distance = Vector3.Distance(tank.Transform.Position, Position);
            if (distance >= bestDistance || distance < 0.01f || !InSight(tank)) continue;
            best = tank;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>Within sight range, and the first thing the line from the eye meets is that tank.</summary>
    private bool InSight(Player tank)
    {
        if (!tank.SceneObject.ActiveInHierarchy) return false;
        var eye = Position + new Vector3(0, EyeHeight, 0);
        var to = tank.Transform.Position + new Vector3(0, EyeHeight, 0) - eye;
        float distance = to.Length();
        if (distance >= SightRange || distance < 0.01f) return false;
        return !Physics.Raycast(eye, to / distance, out var hit, distance + 1f, ignore: SceneObject)
            || hit.SceneObject.GetComponentInParent<Player>() == tank;
    }

    private void TrackTarget()
    {
        var target = Target;
        if (target == null || !target.SceneObject.ActiveInHierarchy)
        {
            if (target != null) Target = null;
            _tracked = null;
            return;
        }
        var p = target.Transform.Position;
        float dt = Time.DeltaTime;
        if (_tracked != target || dt <= 0) _targetVelocity = Vector3.Zero;
        else _targetVelocity = Vector3.Lerp(_targetVelocity, Vectors.Flat(p - _targetLastPos) / dt, 0.3f);
        _tracked = target;
        _targetLastPos = p;
    }

    /// <summary>Turns onto the lead point of the target and fires when the gun is ready; true while it does.</summary>
    private bool Fight(float now)
    {
        var target = Target;
        Reverse = false;
        if (!_charging && (target == null || now < _nextShot)) return false;
        if (target == null || !target.SceneObject.ActiveInHierarchy)
        {
            _turningSince = float.NaN;
            EndShot(now);
            return false;
        }
        var muzzle = _tank.shotPos != null ? _tank.shotPos.Transform.Position : Position;
        float distance = Vectors2.FlatDistance(target.Transform.Position, muzzle);
        if (!_charging && distance > FireRange)
        {
            _turningSince = float.NaN;
            return false;
        }
        // Lead as the solo AI does: where the target will be when the shell arrives, at the speed this charge gives.
        float speed = _tank.m_MinLaunchForce + _tank.fireRate * ChargeSeconds;
        // A copy driven on another client shows where that tank was an interpolation delay ago: lead by that too.
        float behind = !target.GetView().IsMine && target.GetComponent<TransformSync>() is { } sync ? sync.InterpolationDelay : 0f;
        TankMovementBot.VehicleMovementPrediction(10, target.Transform.Position, _targetVelocity, target.Transform.Rotation,
            Vector3.Zero, distance / MathF.Max(1f, speed) + behind, out var lead, out _);
        // The shell flies along the hull's line, which runs through the pivot: aim that line, not one from the muzzle,
        // whose swing as the hull turns makes the aim chase itself at close range.
        float yaw = Rotations.YawOf(Vectors.Flat(lead - Position)) + _aimOffset;
        if (!_charging && now < _backOffUntil)
        {
            // Backing away turns the hull too: it swings round toward the target while it leaves what held it.
            Reverse = true;
            Steer(yaw, 1f);
            Pressed = false;
            Hold = false;
            return true;
        }
        Steer(yaw, 0.5f);
        if (!_charging)
        {
            // The shell leaves along the hull, and a charge is too short to turn far: face the target first.
            if (MathF.Abs(Rotations.DeltaAngle(Heading(muzzle), yaw)) > AimedWithin)
            {
                if (float.IsNaN(_turningSince)) _turningSince = now;
                // A tank pinned against a wall or another tank cannot turn in place: back off, then try again.
                else if (now - _turningSince > TurnGiveUpSeconds)
                {
                    _turningSince = float.NaN;
                    _backOffUntil = now + BackOffSeconds;
                }
                Pressed = false;
                Hold = false;
                return true;
            }
            _turningSince = float.NaN;
            _charging = true;
            _releaseAt = now + ChargeSeconds;
        }
        Pressed = true;
        Hold = true;
        if (now >= _releaseAt) EndShot(now);
        return true;
    }

    private float Heading(Vector3 muzzle) => Rotations.YawOf(Vectors.Flat(muzzle - Position));

    private void EndShot(float now)
    {
        if (!_charging) return;
        _charging = false;
        Pressed = false;
        Hold = false;
        _nextShot = now + skill.ShotIntervalSeconds * Engine.Random.RangeInclusive(0.8f, 1.2f);
        // The next shot's error, drawn now so the bot lines up on the point it will miss by.
        _aimOffset = Engine.Random.RangeInclusive(-skill.AimErrorDegrees, skill.AimErrorDegrees);
    }

    private void Drive(float now)
    {
        var position = Position;
        if (now >= _stuckCheckAt)
        {
            // Held against something for a moment: drive off at an angle, then plan again.
            if (Vector3.Distance(position, _stuckFrom) < 0.6f && now >= _detourUntil)
            {
                _detourUntil = now + 0.7f;
                _detourYaw = Rotations.Yaw(Transform.Rotation) + 180f + Engine.Random.RangeInclusive(-70f, 70f);
                _nextPlan = 0;
            }
            _stuckFrom = position;
            _stuckCheckAt = now + 1f;
        }
        if (now < _detourUntil)
        {
            Steer(_detourYaw, 1f);
            return;
        }
        if (goal.Strafe && Target != null)
        {
            if (now >= _strafeFlipAt)
            {
                _strafeSide = -_strafeSide;
                _strafeFlipAt = now + Engine.Random.RangeInclusive(1.2f, 2.4f);
            }
            var to = Vectors.Flat(Target.Transform.Position - position);
            float inward = Math.Clamp((to.Length() - 11f) / 5f, -1f, 1f) * 60f;
            Steer(Rotations.YawOf(to) + _strafeSide * (90f - inward), 1f);
            return;
        }
        while (_corner < _path.Count && Vectors2.FlatDistance(_path[_corner], position) < CornerReached) _corner++;
        if (_corner >= _path.Count)
        {
            Release();
            return;
        }
        Steer(Rotations.YawOf(Vectors.Flat(_path[_corner] - position)), 1f);
    }

    /// <summary>
    /// Holds the stick so the tank heads along <paramref name="worldYaw"/>: the drive faces the stick's direction turned
    /// by the camera yaw in one step. A strength of 1 drives at full speed, 0.5 or less only turns.
    /// </summary>
    private void Steer(float worldYaw, float strength)
    {
        float radians = (worldYaw - Player.CameraYaw) * Rotations.Deg2Rad;
        float h = MathF.Sin(radians), v = MathF.Cos(radians);
        float scale = strength / MathF.Max(MathF.Abs(h), MathF.Abs(v));
        h *= scale;
        v *= scale;
        // The drive reads an axis of exactly 0 as a stick let go.
        if (MathF.Abs(h) < 1e-3f) h = h < 0 ? -1e-3f : 1e-3f;
        if (MathF.Abs(v) < 1e-3f) v = v < 0 ? -1e-3f : 1e-3f;
        Horizontal = h;
        Vertical = v;
    }

    private void Release()
    {
        Reverse = false;
        Horizontal = 0;
        Vertical = 0;
        Pressed = false;
        Hold = false;
        _charging = false;
    }

    /// <summary>A random walkable place of the arena's grid (its middle when the grid has none).</summary>
    public Vector3 RandomPlace()
    {
        var grid = NavigationSystem.Of(Engine).Grid;
        var random = Engine.Random;
        for (int i = 0; i < 20; i++)
        {
            int x = random.RangeInclusive(0, grid.Width - 1), z = random.RangeInclusive(0, grid.Depth - 1);
            if (grid.IsWalkable(x, z)) return grid.CellCenter(x, z);
        }
        return grid.CellCenter(grid.Width / 2, grid.Depth / 2);
    }
}
