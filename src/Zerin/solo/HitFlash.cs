using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>
/// Lights the tank up for a moment when it loses health or shield, so the player sees which tank a shell hurt.
/// Watches the tank's health component rather than hooking into the damage path.
/// </summary>
public sealed class HitFlash : Component
{
    public const float Seconds = 0.18f;
    private static readonly Color Flash = new(0.9f, 0.85f, 0.75f);

    private TankHealth? _health;
    private TankHealthBot? _healthBot;
    private List<MeshRenderer> _renderers = new();
    private float _last = float.NaN;
    private float _until = -1f;

    /// <summary>True while the flash shows.</summary>
    public bool Showing { get; private set; }

    protected override void Start()
    {
        _health = GetComponent<TankHealth>();
        _healthBot = GetComponent<TankHealthBot>();
        _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        _last = float.NaN;
        SetFlash(0f);
    }

    protected override void LateUpdate()
    {
        float now = _health != null ? _health.m_CurrentHealth + _health.m_CurrentShield : _healthBot?.m_CurrentHealth ?? 0f;
        if (!float.IsNaN(_last) && now < _last) _until = Time.Time + Seconds;
        _last = now;
        float left = _until - Time.Time;
        SetFlash(left > 0 ? left / Seconds : 0f);
    }

    private void SetFlash(float strength)
    {
        bool showing = strength > 0;
        if (!showing && !Showing) return;
        Showing = showing;
        var emission = new Color(Flash.R * strength, Flash.G * strength, Flash.B * strength);
        foreach (var r in _renderers) r.Material.Emission = emission;
    }
}
