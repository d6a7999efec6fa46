namespace Zerin;

/// <summary>
/// A shield power-up: sets the shield to <see cref="amount"/> (a stronger shield is brought down to it); a tank
/// that has exactly that leaves it in place. On a solo pick-up it only tells the pick-up's kind to the tank that
/// touches it.
/// </summary>
public partial class PowerupShield : Collectible
{
    public int amount = 50;

    public override bool Apply(Player? tank)
    {
        if (tank == null) return false;
        var view = tank.GetView();
        if (view.GetShield() == amount) return false;
        view.SetShield(amount);
        return true;
    }
}
