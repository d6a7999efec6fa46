namespace Zerin;

/// <summary>
/// What an explosion hurts: the one component on a tank's object that takes its damage. The solo health components
/// carry it; the explosion looks it up once per body it finds.
/// </summary>
public interface IDamageable
{
    /// <summary>An AI tank of the solo match: shells fired by AI tanks spare it.</summary>
    bool IsBot { get; }

    /// <summary>Takes <paramref name="amount"/> off the tank by its own rules; a negative amount heals.</summary>
    void TakeDamage(float amount);
}
