namespace Zerin;

/// <summary>
/// A bot tank's own copies of the per-player values. In offline mode every networked object belongs to the one local
/// player, so the identity accessors of <see cref="PlayerExtensions"/> read and write these instead of player
/// properties. Plain values: no byte encoding, no truncation.
/// </summary>
public interface IBotTank
{
    /// <summary>Stands in for the owner's nickname.</summary>
    string myName { get; }

    /// <summary>Stands in for "team".</summary>
    int teamIndex { get; set; }

    /// <summary>Stands in for "health".</summary>
    double health { get; set; }

    /// <summary>Stands in for "shield".</summary>
    double shield { get; set; }

    /// <summary>Stands in for "ammo".</summary>
    int ammo { get; set; }

    /// <summary>Stands in for "bullet".</summary>
    int currentBullet { get; set; }
}
