namespace Zerin;

/// <summary>
/// A bot tank for offline play: a <see cref="Player"/> whose name, team, health, shield, ammo and bullet kind are its
/// own fields, since offline every tank belongs to the one local player. The identity accessors read and write them
/// in offline mode only; online the component changes nothing. Set the name and team before the component wakes.
/// </summary>
public class PlayerBot : Player, IBotTank
{
    public string myName = "";
    public int teamIndex;
    public double health;
    public double shield;
    public int ammo;
    public int currentBullet;

    string IBotTank.myName => myName;
    int IBotTank.teamIndex { get => teamIndex; set => teamIndex = value; }
    double IBotTank.health { get => health; set => health = value; }
    double IBotTank.shield { get => shield; set => shield = value; }
    int IBotTank.ammo { get => ammo; set => ammo = value; }
    int IBotTank.currentBullet { get => currentBullet; set => currentBullet = value; }
}
