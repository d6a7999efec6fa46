namespace Zerin;

/// <summary>
/// A health power-up: heals by <see cref="amount"/>, up to the tank's maximum; a tank at full health leaves it in
/// place. On a solo pick-up it only tells the pick-up's kind to the tank that touches it.
/// </summary>
public partial class PowerupHealth : Collectible
{
    public int amount = 5;

    public override bool Apply(Player? tank)
    {
        if (tank == null) return false;
        var view = tank.GetView();
        double health = view.GetHealth();
        if (health == tank.maxHealth) return false;
        view.SetHealth(Math.Min((float)(health + amount), tank.maxHealth));
        return true;
    }
}
