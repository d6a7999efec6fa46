namespace Zerin;

/// <summary>
/// Controls a tank's <see cref="Player"/> reads in place of the on-screen joystick and fire button, with the same
/// meanings: stick axes in [−1, 1] (an axis of exactly 0 stands the tank still), <see cref="Pressed"/> while the
/// button is down and <see cref="Hold"/> once it has been down for a frame; <see cref="Reverse"/> stands for the
/// reverse button's mode (driving backward while it is on) rather than its touches.
/// </summary>
public interface ITankControls
{
    float Horizontal { get; }
    float Vertical { get; }
    bool Pressed { get; }
    bool Hold { get; }
    bool Reverse => false;
}
