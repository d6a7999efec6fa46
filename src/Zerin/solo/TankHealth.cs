using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// Health and shield of the human tank. Damage drains the shield first; at zero health the tank's own explosion plays
/// where it stood and the tank's object is deactivated, which is how the director learns of the death.
/// </summary>
public sealed class TankHealth : Component, IDamageable
{
    public float m_StartingHealth = 200f;
    public Slider m_Slider = null!;
    public Slider m_SliderShield = null!;
    public Image m_FillImage = null!;
    public Image m_FillImageShield = null!;
    public Color m_FullHealthColor = Color.Green;
    public Color m_ZeroHealthColor = Color.Red;
    public Template m_ExplosionTemplate = null!;
    public AudioSource m_ExplosionAudio = null!;
    public ParticleEmitter m_ExplosionParticles = null!;
    public float m_CurrentHealth;
    public float m_CurrentShield;
    public bool m_Dead;

    /// <summary>Fill colour of the shield bar, whatever the shield holds.</summary>
    public static readonly Color ShieldColor = new(0, 1, 1, 1);

    bool IDamageable.IsBot => false;

    protected override void Awake()
    {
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

    /// <summary>Takes <paramref name="amount"/> from the shield, and what the shield cannot hold from health; a negative
    /// amount heals and leaves the shield alone.</summary>
    public void TakeDamage(float amount)
    {
        if (amount >= 0 && m_CurrentShield - amount >= 0)
        {
            m_CurrentShield -= amount;
        }
        else if (amount >= 0)
        {
            m_CurrentHealth = (m_CurrentShield + m_CurrentHealth) - amount;
            m_CurrentShield = 0;
        }
        else
        {
            m_CurrentHealth -= amount;
        }
        SetHealthUI();
        SetShieldUI();
        if (m_CurrentHealth <= 0 && !m_Dead) OnDeath();
    }

    public void SetHealthUI()
    {
        m_Slider.Value = m_CurrentHealth;
        m_FillImage.Color = Color.Lerp(m_ZeroHealthColor, m_FullHealthColor, m_CurrentHealth / m_StartingHealth);
    }

    public void SetShieldUI()
    {
        m_SliderShield.Value = m_CurrentShield;
        m_FillImageShield.Color = ShieldColor;
    }

    public void OnDeath()
    {
        m_Dead = true;
        TankExplosion.Play(m_ExplosionParticles, m_ExplosionAudio, Transform.Position);
        SceneObject.SetActive(false);
    }
}
