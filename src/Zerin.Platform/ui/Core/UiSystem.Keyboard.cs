using System.Numerics;
using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

public sealed partial class UiSystem
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;

    /// <summary>How far the stick must lean, and the trigger be pulled, before the pad counts as moved or held.</summary>
    public const float GamepadDeadZone = 0.2f;
    public const float TriggerThreshold = 0.5f;

    private readonly HashSet<Key> _reverseKeys = new();
    private bool _spaceFire, _padFire, _padReverse, _padBack;
    private Key _repeatKey;
    private float _repeatTimer;

    /// <summary>
    /// Called when F11 asks for full screen on or off, if a host wants to hear it here (the desktop host reads F11
    /// itself and toggles its window). Headless runs only count the requests.
    /// </summary>
    public Action? FullscreenToggle { get; set; }

    /// <summary>How many times F11 asked to toggle full screen.</summary>
    public int FullscreenToggleRequests { get; private set; }

    private readonly List<Joystick> _joysticks = new();

    internal void AddJoystick(Joystick j) { if (!_joysticks.Contains(j)) _joysticks.Add(j); }
    internal void RemoveJoystick(Joystick j) => _joysticks.Remove(j);

    private void ProcessInput()
    {
        InputState input = Engine.Input;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: PointerDown(e.PointerId, e.Position); break;
                case InputEventKind.PointerMove: PointerMove(e.PointerId, e.Position); break;
                case InputEventKind.PointerUp: PointerUp(e.PointerId, e.Position); break;
                case InputEventKind.KeyDown: KeyDown(e.Key); break;
                case InputEventKind.KeyUp: KeyUp(e.Key); break;
                case InputEventKind.Text:
                    // in event order, so "abc" then Enter in one frame types before it ends the editing
                    if (Focused is TextInput { IsEditing: true } field && input.TryReadChar(out char c)) field.Type(c);
                    break;
            }
        }
        DropVanishedPresses();
        RepeatHeldKey(input);
        bool typing = Focused is TextInput { IsEditing: true };
        GamepadNavigates = input.Gamepad.Connected && FindGamepadNavigates();
        DriveGamepadButtons(input.Gamepad, typing);
        DriveGamepadFocus(input);
        DriveKeyboardJoystick(input, typing);
    }

    // The pad holds the same widgets a key or a finger would: its buttons press and release them on their edges.
    private void DriveGamepadButtons(GamepadState pad, bool typing)
    {
        // On a menu A presses the focused widget and B goes back (UiSystem.Gamepad.cs).
        bool play = !typing && !GamepadNavigates;
        bool fire = play && (pad.IsDown(GamepadButtons.A) || (pad.Connected && pad.RightTrigger >= TriggerThreshold));
        bool reverse = play && (pad.IsDown(GamepadButtons.B) || pad.IsDown(GamepadButtons.LeftShoulder));
        bool back = pad.IsDown(GamepadButtons.Start) || (GamepadNavigates && pad.IsDown(GamepadButtons.B));
        if (fire != _padFire)
        {
            _padFire = fire;
            if (fire) KeyPress(FirePointer, KeyRole.Fire);
            else if (!_spaceFire) KeyRelease(FirePointer);
        }
        if (reverse != _padReverse)
        {
            _padReverse = reverse;
            if (reverse) KeyPress(ReversePointer, KeyRole.Reverse);
            else if (_reverseKeys.Count == 0) KeyRelease(ReversePointer);
        }
        if (back != _padBack)
        {
            _padBack = back;
            if (back)
            {
                if (_openDropdown != null && _openDropdown.IsExpanded) _openDropdown.Collapse();
                else KeyPress(BackPointer, KeyRole.Back);
            }
            else KeyRelease(BackPointer);
        }
    }

    private void KeyDown(Key key)
    {
        if (key == Key.F11)
        {
            RequestFullscreenToggle();
            return;
        }
        if (Focused != null && Focused.IsActiveAndEnabled && Focused.OnKey(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return;
        }
        if (Focused is TextInput { IsEditing: true }) return; // typing: the keyboard map rests

        switch (key)
        {
            case Key.Escape:
                if (_openDropdown != null && _openDropdown.IsExpanded) _openDropdown.Collapse();
                else KeyPress(BackPointer, KeyRole.Back);
                break;
            case Key.Space:
                _spaceFire = true;
                KeyPress(FirePointer, KeyRole.Fire);
                break;
            case Key.R:
            case Key.LeftShift:
            case Key.RightShift:
                _reverseKeys.Add(key);
                KeyPress(ReversePointer, KeyRole.Reverse);
                break;
        }
    }

    // A key holds its widget like a finger: pressed on key down, released (and clicked) on key up.
    private void KeyUp(Key key)
    {
        if (key == _repeatKey) _repeatKey = Key.None;
        switch (key)
        {
            case Key.Space:
                _spaceFire = false;
                if (!_padFire) KeyRelease(FirePointer);
                break;
            case Key.Escape:
                KeyRelease(BackPointer);
                break;
            case Key.R:
            case Key.LeftShift:
            case Key.RightShift:
                _reverseKeys.Remove(key);
                if (_reverseKeys.Count == 0 && !_padReverse) KeyRelease(ReversePointer);
                break;
        }
    }

    private void RepeatHeldKey(InputState input)
    {
        if (_repeatKey == Key.None) return;
        if (!input.IsKeyDown(_repeatKey) || Focused == null || !Focused.IsActiveAndEnabled)
        {
            _repeatKey = Key.None;
            return;
        }
        _repeatTimer -= Engine.Time.UnscaledDeltaTime;
        int guard = 0;
        while (_repeatTimer <= 0 && guard++ < 8)
        {
            _repeatTimer += RepeatInterval;
            if (!Focused.OnKey(_repeatKey)) { _repeatKey = Key.None; return; }
        }
    }

    private void RequestFullscreenToggle()
    {
        FullscreenToggleRequests++;
        FullscreenToggle?.Invoke();
    }

    // Presses whose object went inactive are dropped without events, as a touch on a hidden widget would be.
    private void DropVanishedPresses()
    {
        foreach (PointerTrack t in _pointers.Values)
        {
            if (t.Press != null && (t.Press.IsDestroyed || !t.Press.ActiveInHierarchy)) t.Press = null;
            if (t.Drag != null && (t.Drag.IsDestroyed || !t.Drag.ActiveInHierarchy)) t.Drag = null;
            if (t.Hover != null && (t.Hover.IsDestroyed || !t.Hover.ActiveInHierarchy)) t.Hover = null;
        }
    }

    private void DriveKeyboardJoystick(InputState input, bool typing)
    {
        Vector2 dir = Vector2.Zero;
        if (!typing)
        {
            bool arrowsFree = Focused is not (Slider or Dropdown) || !Focused.IsActiveAndEnabled;
            bool Held(Key letter, Key arrow) => input.IsKeyDown(letter) || (arrowsFree && input.IsKeyDown(arrow));
            if (Held(Key.D, Key.Right)) dir.X += 1;
            if (Held(Key.A, Key.Left)) dir.X -= 1;
            if (Held(Key.W, Key.Up)) dir.Y += 1;
            if (Held(Key.S, Key.Down)) dir.Y -= 1;
            // The stick when no key steers: its lean is the handle's offset, the rim at full lean.
            var stick = input.Gamepad.LeftStick;
            if (dir == Vector2.Zero && input.Gamepad.Connected && stick.LengthSquared() > GamepadDeadZone * GamepadDeadZone)
                dir = (stick.LengthSquared() > 1 ? Vector2.Normalize(stick) : stick) * 0.5f;
        }
        SceneObject? target = FindKeyTarget(KeyRole.Joystick);
        Joystick? driven = target?.GetComponent<Joystick>();
        foreach (Joystick j in _joysticks)
            j.SetKeyboardDirection(ReferenceEquals(j, driven) ? dir : Vector2.Zero);
    }
}
