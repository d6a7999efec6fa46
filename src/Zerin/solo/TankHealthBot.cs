/*
 * Keeps an AI tank's hit points, which shells reduce through IDamageable. Enabling the tank
 * refills them, each hit redraws the bar, and the hit that brings them to zero plays the explosion
 * and deactivates the tank. TankManager.PutBack revives it by switching the object off and on.
 */
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>Health of an AI tank: no shield; death as for the human tank.</summary>
public sealed class TankHealthBot : Component, IDamageable
{
    public float m_StartingHealth = 200f;
    public Slider m_Slider = null!;
    public Image m_FillImage = null!;
    public Color m_FullHealthColor = Color.Green;
    public Color m_ZeroHealthColor = Color.Red;
    public Template m_ExplosionTemplate = null!;
    public AudioSource m_ExplosionAudio = null!;
    public ParticleEmitter m_ExplosionParticles = null!;
    public float m_CurrentHealth;
    public bool m_Dead;

    /// <summary>
    /// ShellExplosion reads this to spare AI tanks the damage, though not the push, of shells fired
    /// by AI tanks.
    /// </summary>
    bool IDamageable.IsBot => true;

    protected override void Awake()
    {
        // Created once as an object of its own, so the explosion can play on after OnDeath
        // deactivates the tank.
        var effect = m_ExplosionTemplate.Instantiate(Engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        m_ExplosionParticles = effect.GetComponent<ParticleEmitter>()!;
        m_ExplosionAudio = effect.GetComponent<AudioSource>()!;
        effect.SetActive(false);
    }

    protected override void OnEnable()
    {
        m_CurrentHealth = m_StartingHealth;
        m_Dead = false;
        SetHealthUI();
    }

    public void TakeDamage(float amount)
    {
        m_CurrentHealth -= amount;
        SetHealthUI();
        // m_Dead limits OnDeath to one run until OnEnable clears it.
        if (m_CurrentHealth <= 0 && !m_Dead) OnDeath();
    }

    public void SetHealthUI()
    {
        m_Slider.Value = m_CurrentHealth;
        m_FillImage.Color = Color.Lerp(m_ZeroHealthColor, m_FullHealthColor, m_CurrentHealth / m_StartingHealth);
    }

    public void OnDeath()
    {
        m_Dead = true;
        TankExplosion.Play(m_ExplosionParticles, m_ExplosionAudio, Transform.Position);
        SceneObject.SetActive(false);
    }
}
