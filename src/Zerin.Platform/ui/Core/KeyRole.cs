namespace Zerin.Platform.UI;

/// <summary>
/// What the keyboard map does with a widget: Space presses and holds the fire widget, R or Shift the reverse widget,
/// Escape the back widget (each pressed while the key is down and released, clicking, when it comes up, exactly as a
/// finger on the widget's centre would); WASD or the arrows drive the joystick widget. The game marks the widgets.
/// </summary>
public enum KeyRole { None, Fire, Reverse, Back, Joystick }
