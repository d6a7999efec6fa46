using Zerin.Platform;

namespace Zerin;

/// <summary>A health pick-up. On a solo pick-up it only tells the pick-up's kind to the tank that touches it.</summary>
public partial class PowerupHealth : Component
{
}
