using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;

namespace Zerin;

/// <summary>
/// The projectile of an online match: a local, pooled object that every client spawns for each shot. Each copy flies,
/// bounces and explodes on its own client; only the master client's copy turns an impact into damage, falling off
/// with the distance from the impact to each tank's pivot.
/// </summary>
public sealed class Bullet : NetworkBehaviour, ITriggerEnterHandler
{
    /// <summary>Bounces probe the engine's default layer only.</summary>
    private const int BounceMask = 1;

    public int m_TankMask;
    public float speed = 10f;
    public float damage = 20f;
    public float despawnDelay = 2f;
    public int bounce;
    public int maxTargets = 5;
    public float explosionRange = 5f;
    public AudioClip? hitClip;
    public AudioClip? explosionClip;
    public Template? hitFX;
    public Template? explosionFX;
    public RigidBody myBody = null!;
    public CapsuleCollider sphereCol = null!;
    public int maxBounce;
    public SceneObject? owner;

    private readonly List<Collider> _overlaps = new();
    private readonly List<Player> _targets = new();

    protected override void Awake()
    {
        myBody = GetComponent<RigidBody>()!;
        sphereCol = GetComponent<CapsuleCollider>()!;
        maxBounce = bounce;
        // Room for every target a blast may take and every tank it may find (one collider each): each pooled
        // projectile's first blast among tanks grows no list.
        _targets.Capacity = Math.Max(1, maxTargets);
        _overlaps.Capacity = Math.Max(_overlaps.Capacity, Engine.FindObjectsOfType<Player>(includeInactive: true).Count);
        ReserveEffects();
    }

    /// <summary>Sizes the pools of this projectile's hit burst and explosion for every tank's shots over their life.</summary>
    internal void ReserveEffects()
    {
        if (hitFX != null) Player.ReserveForShots(Engine, hitFX);
        if (explosionFX != null) Player.ReserveForShots(Engine, explosionFX);
    }

    public void OnSpawn()
    {
        myBody.Velocity = speed * Transform.Forward;
        // The timed return is this projectile's own delayed call, cancelled whenever it goes back to the pool: an
        // earlier flight's deadline never ends a later flight early.
        Invoke(nameof(ReturnToPool), despawnDelay);
    }

    public void ReturnToPool()
    {
        if (SceneObject.ActiveInHierarchy) PoolManager.Despawn(SceneObject, 0f);
    }

    public void OnDespawn()
    {
        CancelInvoke(nameof(ReturnToPool));
        if (explosionFX != null) PoolManager.Spawn(explosionFX, Transform.Position, Transform.Rotation);
        if (explosionClip != null) AudioManager.Play3D(explosionClip, Transform.Position, 0f);
        myBody.Velocity = Vector3.Zero;
        myBody.AngularVelocity = Vector3.Zero;
        bounce = maxBounce;
    }

    public void OnTriggerEnter(Collider other)
    {
        // Trigger volumes (spawn areas, zones) are not surfaces: a shot flies through them.
        if (!SceneObject.ActiveInHierarchy || other.IsTrigger) return;
        var target = other.SceneObject.GetComponentInParent<Player>();
        if (target != null)
        {
            if (IsFriendlyFire(OwnerPlayer, target)) return;
            if (hitFX != null) PoolManager.Spawn(hitFX, Transform.Position, Quaternion.Identity);
            if (hitClip != null) AudioManager.Play3D(hitClip, Transform.Position, 0f);
        }
        else if (bounce >= 1)
        {
            var forward = Transform.Forward;
            if (Physics.SphereCast(Transform.Position - forward, sphereCol.Radius, forward, out var hit, speed, BounceMask))
            {
                var heading = Vector3.Reflect(forward, hit.Normal);
                Transform.Rotation = Rotations.LookRotation(heading);
                OnSpawn();
                if (hitClip != null) AudioManager.Play3D(hitClip, Transform.Position, 0f);
                bounce--;
                return;
            }
        }
        Impact(target);
    }

    private Player? OwnerPlayer => owner is { IsDestroyed: false } o ? o.GetComponent<Player>() : null;

    private void Impact(Player? target)
    {
        PoolManager.Despawn(SceneObject, 0f);
        if (!Network.IsMasterClient) return;
        var origin = OwnerPlayer;
        _targets.Clear();
        if (target != null) _targets.Add(target);
        if (maxTargets >= 2)
        {
            Physics.OverlapSphere(Transform.Position, explosionRange, _overlaps, m_TankMask);
            foreach (var c in _overlaps)
            {
                if (_targets.Count >= maxTargets) break;
                var p = c.SceneObject.GetComponentInParent<Player>();
                if (p == null || _targets.Contains(p) || IsFriendlyFire(origin, p)) continue;
                _targets.Add(p);
            }
        }
        foreach (var p in _targets) p.TakeDamage(this, CalculateDamage(p.m_Body != null ? p.m_Body.Position : p.Transform.Position));
        _targets.Clear();
    }

    /// <summary>
    /// True when <paramref name="target"/> must not be hurt by <paramref name="origin"/>'s projectile: the shooter's
    /// own tank, a tank that is gone, or (friendly fire off) a teammate. A shooter that has left counts as no team.
    /// </summary>
    public bool IsFriendlyFire(Player? origin, Player target)
    {
        if (target == null || target.SceneObject == null || target.SceneObject.IsDestroyed || target.SceneObject == owner) return true;
        if (MultGameManager.GetInstance()?.friendlyFire == true) return false;
        if (origin == null || origin.Identity == null || target.Identity == null) return false;
        return origin.GetView().GetTeam() == target.GetView().GetTeam();
    }

    public float CalculateDamage(Vector3 targetPosition)
    {
        float distance = (targetPosition - Transform.Position).Length();
        return MathF.Max(0f, damage * (explosionRange - distance) / explosionRange);
    }
}
