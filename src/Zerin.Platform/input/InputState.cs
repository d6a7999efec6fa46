using System.Numerics;

namespace Zerin.Platform.Input;

/// <summary>Keys the game can read. The desktop host maps the keyboard onto these; headless callers inject them.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of a gamepad, by their place on a standard pad (A is the lower face button).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1, B = 2, X = 4, Y = 8,
    LeftShoulder = 16, RightShoulder = 32,
    Start = 64, Select = 128,
    DPadUp = 256, DPadDown = 512, DPadLeft = 1024, DPadRight = 2048,
}

/// <summary>One gamepad's state this frame. Sticks run -1..1 with +Y up; triggers 0 (released) to 1.</summary>
public readonly record struct GamepadState(bool Connected, Vector2 LeftStick, float RightTrigger, GamepadButtons Buttons)
{
    public bool IsDown(GamepadButtons button) => Connected && (Buttons & button) != 0;
}

public enum InputEventKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Text }

/// <summary>One input event of this frame, in the order it happened. Positions are window pixels, origin top left.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, Key Key, char Char);

/// <summary>A finger or the mouse while it is down (or hovering, for the mouse).</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public bool IsDown;
}

/// <summary>
/// Pointer, touch and keyboard state of one engine, fed by the host before each frame (the desktop host from the
/// window, tests through the inject methods). Events of a frame are kept in order until the frame ends.
/// The mouse is pointer id 0; touches use their own ids.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _events = new();
    private readonly List<Pointer> _pointers = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly Queue<char> _text = new();

    /// <summary>Size of the window (or of the virtual screen when headless) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The events of this frame, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Pointers known now (down ones, and the mouse while it hovers).</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;

    /// <summary>The gamepad that plays (the first one plugged in), as the host read it for this frame.</summary>
    public GamepadState Gamepad { get; private set; }

    /// <summary>Sets this frame's gamepad state (the desktop host polls the pad; tests inject it). A pad unplugged is
    /// a state that is not connected: everything it held lets go.</summary>
    public void SetGamepad(GamepadState state) => Gamepad = state.Connected ? state : default;

    /// <summary>Latest mouse (pointer 0) position.</summary>
    public Vector2 MousePosition { get; private set; }

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Typed characters not read yet.</summary>
    public int PendingTextCount => _text.Count;

    /// <summary>Reads the next typed character, oldest first.</summary>
    public bool TryReadChar(out char c) => _text.TryDequeue(out c);

    public void PointerDown(int id, Vector2 position)
    {
        SetPointer(id, position, true);
        _events.Add(new InputEvent(InputEventKind.PointerDown, id, position, Key.None, '\0'));
    }

    public void PointerMove(int id, Vector2 position)
    {
        SetPointer(id, position, FindPointer(id) is int i && _pointers[i].IsDown);
        _events.Add(new InputEvent(InputEventKind.PointerMove, id, position, Key.None, '\0'));
    }

    public void PointerUp(int id, Vector2 position)
    {
        if (FindPointer(id) is int i)
        {
            if (id == 0) { var p = _pointers[i]; p.IsDown = false; p.Position = position; _pointers[i] = p; }
            else _pointers.RemoveAt(i);
        }
        if (id == 0) MousePosition = position;
        _events.Add(new InputEvent(InputEventKind.PointerUp, id, position, Key.None, '\0'));
    }

    public void KeyDown(Key key)
    {
        if (!_down.Add(key)) return;
        _pressed.Add(key);
        _events.Add(new InputEvent(InputEventKind.KeyDown, -1, default, key, '\0'));
    }

    public void KeyUp(Key key)
    {
        if (!_down.Remove(key)) return;
        _released.Add(key);
        _events.Add(new InputEvent(InputEventKind.KeyUp, -1, default, key, '\0'));
    }

    /// <summary>Types text: each character goes to the character queue.</summary>
    public void Text(string text)
    {
        foreach (char c in text)
        {
            _text.Enqueue(c);
            _events.Add(new InputEvent(InputEventKind.Text, -1, default, Key.None, c));
        }
    }

    /// <summary>Called by the engine when a frame ends: this frame's events and edges are gone, and so are typed
    /// characters nobody read (a field focused later must not receive old keystrokes).</summary>
    internal void EndFrame()
    {
        _events.Clear();
        _text.Clear();
        _pressed.Clear();
        _released.Clear();
    }

    private int? FindPointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return i;
        return null;
    }

    private void SetPointer(int id, Vector2 position, bool down)
    {
        if (id == 0) MousePosition = position;
        var p = new Pointer { Id = id, Position = position, IsDown = down };
        if (FindPointer(id) is int i) _pointers[i] = p; else _pointers.Add(p);
    }
}
