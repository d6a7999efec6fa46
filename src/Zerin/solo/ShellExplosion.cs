using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>
/// A shell: explodes on its first contact, pushing every body in the radius and damaging tanks with a linear
/// fall-off; removed unexploded when its lifetime runs out. Re-arms the AI tank that fired it.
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

    // Several contacts can be reported in the step the shell lands in; it explodes once.
    private bool _exploded;
    private readonly List<Collider> _found = new();

    protected override void Start() => SceneObject.Destroy(m_MaxLifeTime);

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
        effect.Destroy(m_ExplosionParticles.Duration);
        SceneObject.Destroy();
    }

    /// <summary>Damage at <paramref name="target"/>: <see cref="m_MaxDamage"/> at the centre, falling linearly to 0 at the radius.</summary>
    public float CalculateDamage(Vector3 target)
    {
        float distance = (target - Transform.Position).Length();
        float relative = (m_ExplosionRadius - distance) / m_ExplosionRadius;
        return MathF.Max(0f, relative * m_MaxDamage);
    }
}
