using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>
/// A shell: explodes on its first contact, pushing every body in the radius and damaging tanks with a linear
/// fall-off; removed unexploded when its lifetime runs out. Re-arms the AI tank that fired it.
/// Shells fired by the tanks (<see cref="Launch"/>) come from a pool and go back to it instead of being destroyed;
/// their explosion effects likewise. A shell made straight from its template is destroyed as before.
/// </summary>
public sealed class ShellExplosion : Component, ITriggerEnterHandler
{
    public int m_TankMask;
    public ParticleEmitter m_ExplosionParticles = null!;
    public AudioSource m_ExplosionAudio = null!;
    public float m_MaxDamage = 50f;
    public float m_ExplosionForce = 300f;
    public float m_MaxLifeTime = 2f;
    public float m_ExplosionRadius = 5f;
    public bool ownerBot;
    public TankShootingBot? ownerObject;

    /// <summary>The effect a launched shell takes from its pool when the one it carried has gone off.</summary>
    public Template? ExplosionEffect;

    // Several contacts can be reported in the step the shell lands in; it explodes once.
    private bool _exploded;
    private readonly List<Collider> _found = new();
    private Pool? _pool;
    private double _deadline;

    /// <summary>Fires a shell of <paramref name="template"/> from its pool (made on first use) at the pose, with an
    /// explosion effect ready under it.</summary>
    public static ShellExplosion Launch(Template template, Vector3 position, Quaternion rotation)
    {
        var pool = PoolOf(template);
        var shell = pool.Spawn(position, rotation)!.GetComponent<ShellExplosion>()!;
        shell._pool = pool;
        shell.ArmEffect();
        return shell;
    }

    private static Pool PoolOf(Template template)
    {
        // Quietly made here: the manager would log each round's first shot otherwise.
        if (!PoolManager.Pools.TryGetValue(template, out var pool) || pool.IsDestroyed)
        {
            PoolManager.CreatePool(template, 0, false, 0);
            pool = PoolManager.Pools[template];
        }
        return pool;
    }

    private void ArmEffect()
    {
        var carried = m_ExplosionParticles;
        if (carried != null && !carried.IsDestroyed && carried.Transform.Parent == Transform) return;
        if (ExplosionEffect == null) return;
        var effect = PoolOf(ExplosionEffect).Spawn(Transform.Position, Transform.Rotation)!;
        effect.Transform.SetParent(Transform, worldPositionStays: true);
        m_ExplosionParticles = effect.GetComponent<ParticleEmitter>()!;
        m_ExplosionAudio = effect.GetComponent<AudioSource>()!;
    }

    // Every hand-out starts a fresh shell: the gun that fires it says whose it is.
    protected override void OnEnable()
    {
        _exploded = false;
        ownerBot = false;
        ownerObject = null;
        _deadline = -1;
    }

    // The lifetime counts from the shell's first frame, as a delayed removal set at its start would.
    protected override void Update()
    {
        if (_exploded) return;
        if (_deadline < 0) _deadline = Time.TimeAsDouble + m_MaxLifeTime;
        else if (Time.TimeAsDouble >= _deadline) Retire();
    }

    // A shell that went off this frame leaves at the end of it, as a removal would.
    protected override void LateUpdate()
    {
        if (_exploded) Retire();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_exploded) return;
        _exploded = true;
        var centre = Transform.Position;
        PhysicsWorld.Of(Engine).OverlapSphere(centre, m_ExplosionRadius, _found, m_TankMask);
        foreach (var collider in _found)
        {
            var body = collider.SceneObject.GetComponent<RigidBody>();
            if (body == null) continue;
            body.AddExplosionForce(m_ExplosionForce, centre, m_ExplosionRadius);
            var target = body.SceneObject.GetComponent<IDamageable>();
            if (target == null || (ownerBot && target.IsBot)) continue;
            target.TakeDamage(CalculateDamage(body.Transform.Position));
        }

        var effect = m_ExplosionParticles.SceneObject;
        effect.Transform.SetParent(null, worldPositionStays: true);
        m_ExplosionParticles.Play();
        m_ExplosionAudio.Play();
        if (ownerBot && ownerObject != null) ownerObject.m_Fired = false;
        if (ExplosionEffect != null && PoolManager.Pools.TryGetValue(ExplosionEffect, out var effects) && !effects.IsDestroyed && effects.active.Contains(effect))
            (effect.GetComponent<EffectReturn>() ?? effect.AddComponent<EffectReturn>()).Begin(effects, m_ExplosionParticles);
        else effect.Destroy(m_ExplosionParticles.Duration);
        if (_pool == null) SceneObject.Destroy();
    }

    private void Retire()
    {
        if (_pool != null && !_pool.IsDestroyed && _pool.active.Contains(SceneObject)) _pool.Despawn(SceneObject);
        else if (_pool != null || !_exploded) SceneObject.Destroy();
        _pool = null;
    }

    /// <summary>Damage at <paramref name="target"/>: <see cref="m_MaxDamage"/> at the centre, falling linearly to 0 at the radius.</summary>
    public float CalculateDamage(Vector3 target)
    {
        float distance = (target - Transform.Position).Length();
        float relative = (m_ExplosionRadius - distance) / m_ExplosionRadius;
        return MathF.Max(0f, relative * m_MaxDamage);
    }

    /// <summary>Hands a played explosion back to its pool once its cycle is over, where it would have been removed.</summary>
    private sealed class EffectReturn : Component
    {
        private Pool? _pool;
        private ParticleEmitter? _burst;
        private double _due;

        public void Begin(Pool pool, ParticleEmitter burst)
        {
            _pool = pool;
            _burst = burst;
            _due = Time.TimeAsDouble + burst.Duration;
        }

        // Runs after the effect's own look, which then has seen the burst end and is ready to play again.
        protected override void Update()
        {
            if (_pool == null || Time.TimeAsDouble < _due || _burst!.IsEmitting) return;
            var pool = _pool;
            _pool = null;
            if (!pool.IsDestroyed && pool.active.Contains(SceneObject)) pool.Despawn(SceneObject);
            else SceneObject.Destroy();
        }
    }
}
