using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;

namespace Zerin;

/// <summary>
/// The AI driver. Roams the arena on the navigation grid, chases human tanks that come near, and once its sight line
/// ahead meets one closer than 40 units tracks it: follows it, predicts where it will be a second later, turns the
/// hull onto that point and fires whenever a human tank is in the sight line and no shell of its own is in flight.
/// </summary>
public sealed class TankMovementBot : Component
{
    public const float ChaseRadius = 20f;
    public const float CatchDistance = 40f;
    public const float KeepDistance = 30f;
    public const float SightRadius = 1f;
    public const float WanderWhenRemainingBelow = 2f;
    public const int WanderMinX = -36, WanderMaxX = 42, WanderMinZ = -149, WanderMaxZ = 45;

    public float m_TurnSpeed = 120f;
    public bool tankCatched;
    public RigidBody m_Body = null!;
    public TankShootingBot m_Shooting = null!;
    public float maxAngle;
    public NavAgent agent = null!;
    public SceneObject? tankObj;
    public Vector3 outPos;
    public Quaternion outOrient;
    public bool fire;

    private readonly List<Collider> _near = new();

    protected override void Awake() => m_Body = GetComponent<RigidBody>()!;

    protected override void OnEnable() => m_Body.IsKinematic = false;

    protected override void OnDisable() => m_Body.IsKinematic = true;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>()!;
        // Room for whatever the chase circle may hold, the arena's colliders at most: it never grows in a fight.
        _near.Capacity = Math.Max(_near.Capacity, PhysicsWorld.Of(Engine).ColliderCount);
    }

    protected override void Update()
    {
        fire = true;
        var origin = Transform.Position;
        var direction = Transform.Forward;
        m_Body.Velocity = Transform.Forward;

        PhysicsWorld.Of(Engine).OverlapSphere(Transform.Position, ChaseRadius, _near);
        foreach (var collider in _near)
        {
            if (collider.SceneObject.GetComponent<TankMovement>() == null) continue;
            tankObj = collider.SceneObject;
            agent.SetDestination(tankObj.Transform.Position);
        }

        if (!PhysicsWorld.Of(Engine).SphereCast(origin, SightRadius, direction, out var sight, float.PositiveInfinity, ignore: SceneObject)) return;
        var hit = sight.SceneObject;

        if (!tankCatched)
        {
            if (hit.GetComponent<TankMovement>() != null && Vector3.Distance(hit.Transform.Position, Transform.Position) < CatchDistance)
            {
                tankCatched = true;
                tankObj = hit;
                return;
            }
            if (agent.RemainingDistance < WanderWhenRemainingBelow) Wander();
            return;
        }

        var target = tankObj!;
        agent.SetDestination(target.Transform.Position);
        maxAngle = m_TurnSpeed * Time.DeltaTime;
        m_Shooting = GetComponent<TankShootingBot>()!;
        var targetBody = target.GetComponent<RigidBody>()!;
        VehicleMovementPrediction(10, target.Transform.Position, targetBody.Velocity, target.Transform.Rotation,
            targetBody.AngularVelocity, 1f, out outPos, out outOrient);
        Transform.Rotation = Vectors.Nlerp(Transform.Rotation, Rotations.LookRotation(outPos - Transform.Position, Vector3.UnitY), Math.Clamp(maxAngle, 0f, 1f));
        m_Shooting.m_CurrentLaunchForce = Vector3.Distance(outPos, Transform.Position) * Engine.Random.RangeInclusive(1.5f, 1.6f);

        if (Vector3.Distance(target.Transform.Position, Transform.Position) > KeepDistance || target.GetComponent<TankHealth>()!.m_Dead)
        {
            tankCatched = false;
            agent.ResetPath();
            fire = false;
            Wander();
            return;
        }
        if (hit.GetComponent<TankMovement>() != null)
        {
            if (!m_Shooting.m_Fired && fire) m_Shooting.Fire();
        }
        else
        {
            fire = false;
        }
    }

    private void Wander()
    {
        int x = Engine.Random.RangeInclusive(WanderMinX, WanderMaxX);
        int z = Engine.Random.RangeInclusive(WanderMinZ, WanderMaxZ);
        agent.SetDestination(new Vector3(x, Transform.Position.Y, z));
    }

    /// <summary>
    /// Where a vehicle will be after <paramref name="time"/> seconds, in <paramref name="iterations"/> sub-steps: the
    /// first moves along the measured velocity, every later one along the forward axis of the predicted orientation
    /// with the same speed. Angular velocity in radians per second. Fewer than one iteration returns the inputs.
    /// </summary>
    public static void VehicleMovementPrediction(int iterations, Vector3 position, Vector3 velocity, Quaternion orientation,
        Vector3 angularVelocity, float time, out Vector3 predictedPosition, out Quaternion predictedOrientation)
    {
        predictedPosition = position;
        predictedOrientation = orientation;
        if (iterations < 1) return;
        float dt = time / iterations;
        for (int i = 0; i < iterations; i++)
        {
            predictedPosition = LinearMovementPrediction(predictedPosition, velocity, dt);
            predictedOrientation = RotationalMovementPrediction(predictedOrientation, angularVelocity, dt);
            velocity = Vector3.Transform(new Vector3(0, 0, velocity.Length()), predictedOrientation);
        }
    }

    public static Vector3 LinearMovementPrediction(Vector3 position, Vector3 velocity, float time) => position + velocity * time;

    /// <summary><paramref name="orientation"/> turned by |w|·t about w, the axis taken in the frame of the orientation.</summary>
    public static Quaternion RotationalMovementPrediction(Quaternion orientation, Vector3 angularVelocity, float time)
    {
        float angleDegrees = angularVelocity.Length() * time * 57.29578f;
        if (angleDegrees == 0) return orientation;
        var axis = Vector3.Normalize(angularVelocity);
        return orientation * Quaternion.CreateFromAxisAngle(axis, angleDegrees * Rotations.Deg2Rad);
    }
}
