namespace Zerin.Platform.UI;

/// <summary>
/// What the keyboard map does with a widget: Space presses and holds the fire widget, R or Shift taps the reverse
/// widget, Escape taps the back widget, WASD or the arrows drive the joystick widget. The game marks the widgets.
/// </summary>
public enum KeyRole { None, Fire, Reverse, Back, Joystick }
