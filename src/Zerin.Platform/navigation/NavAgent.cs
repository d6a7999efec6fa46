using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Navigation;

/// <summary>
/// Walks its object along grid paths. <see cref="SetDestination"/> plans at once; every physics step the agent
/// speeds up (<see cref="Acceleration"/>) to <see cref="Speed"/>, brakes to stop at the end, and turns toward its
/// heading at <see cref="AngularSpeed"/>. It moves the object through its rigid body when there is one (velocity for a
/// dynamic body, so walls and other bodies still stop it; move-position for a kinematic one), else its transform.
/// Distances are measured on the ground plane. Engine thread only.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private int _next;
    private float _speed;
    private RigidBody? _body;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Speed gained or lost per second.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops once the remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path so as to stop on it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Whether the agent turns its object toward where it goes.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent has a path to follow.</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>The end of the current path (the destination, or the walkable point nearest to it).</summary>
    public Vector3 Destination => _corners.Count > 0 ? _corners[^1] : Transform.Position;

    /// <summary>The corners of the current path, start first.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Current velocity of the agent on the ground plane, units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Distance left along the current path from where the object stands; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_corners.Count == 0) return 0f;
            var p = CurrentPosition;
            float d = Flat(_corners[_next] - p);
            for (int i = _next + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]);
            return d;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; a target off the walkable area goes to the nearest walkable
    /// cell. False (and no path) when the grid has nothing walkable.</summary>
    public bool SetDestination(Vector3 target)
    {
        var nav = NavigationSystem.Of(Engine);
        bool ok = nav.FindPath(CurrentPosition, target, _corners);
        _next = Math.Min(1, Math.Max(0, _corners.Count - 1));
        if (!ok) _corners.Clear();
        return ok;
    }

    /// <summary>Drops the current path; the agent stops steering its object.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _speed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the object to <paramref name="position"/> at once and drops the path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        if (_body != null) _body.Position = position; else Transform.Position = position;
    }

    protected internal override void Awake() => _body = GetComponent<RigidBody>();

    protected internal override void FixedUpdate()
    {
        if (_corners.Count == 0 || IsStopped) return;
        _body ??= GetComponent<RigidBody>();
        float dt = Time.DeltaTime;
        var pos = CurrentPosition;

        // Corners already reached (or passed) are dropped.
        while (_next < _corners.Count - 1)
        {
            var to = _corners[_next] - pos;
            var seg = _corners[_next + 1] - _corners[_next];
            if (Flat(to) <= MathF.Max(0.05f, _speed * dt) || Dot2(to, seg) < 0f) _next++;
            else break;
        }

        float remaining = RemainingDistance;
        float want = remaining <= StoppingDistance ? 0f : Speed;
        if (AutoBraking && want > 0f)
            want = MathF.Min(want, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * MathF.Max(0f, remaining - StoppingDistance)));
        _speed = MoveTowards(_speed, want, MathF.Max(Acceleration, 0f) * dt);
        if (Acceleration <= 0f) _speed = want;

        var toCorner = _corners[_next] - pos;
        toCorner.Y = 0;
        float dist = toCorner.Length();
        var dir = dist > 1e-5f ? toCorner / dist : Vector3.Zero;
        float speed = _next == _corners.Count - 1 ? MathF.Min(_speed, dist / dt) : _speed;
        Velocity = dir * speed;

        var rot = Transform.Rotation;
        if (UpdateRotation && dir != Vector3.Zero)
        {
            var goal = Rotations.LookRotation(dir, Vector3.UnitY);
            rot = TurnTowards(rot, goal, AngularSpeed * dt);
        }

        if (_body != null && _body.IsActiveAndEnabled)
        {
            if (_body.IsKinematic) _body.MovePosition(pos + Velocity * dt);
            else _body.Velocity = new Vector3(Velocity.X, _body.Velocity.Y, Velocity.Z);
            if (UpdateRotation) _body.MoveRotation(rot);
        }
        else
        {
            Transform.Position = pos + Velocity * dt;
            if (UpdateRotation) Transform.Rotation = rot;
        }
    }

    private Vector3 CurrentPosition => _body != null && _body.IsActiveAndEnabled ? _body.Position : Transform.Position;

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static float Dot2(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;

    private static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
