using System.Numerics;
using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

/// <summary>
/// The gamepad on screens without a joystick widget (menus, the lobby): the d-pad or the left stick moves the focus
/// to the nearest widget that way, A presses the focused widget like a finger on its centre (released, clicking,
/// when A comes up), B and Start press the back widget. Where a joystick widget is in reach the pad plays instead.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>How far the stick must lean to move the focus; it moves again after the repeat delay if held.</summary>
    public const float NavigateLean = 0.55f;

    private const int PadPointer = -103;
    private readonly List<Selectable> _padCandidates = new();
    private Vector2 _padHeldDirection;
    private float _padRepeatTimer;
    private bool _padSelect;

    /// <summary>Whether the pad drives menus now: no joystick widget is in a finger's reach.</summary>
    public bool GamepadNavigates { get; private set; }

    /// <summary>Whether the focus was last moved by the pad, so it is drawn; a touch or click hides it.</summary>
    public bool GamepadFocusShown { get; private set; }

    private bool FindGamepadNavigates()
    {
        SceneObject? stick = FindKeyTarget(KeyRole.Joystick);
        if (stick == null) return true;
        return !IsSelfOrChild(Raycast(stick.GetComponent<RectTransform>()!.ScreenRect.Center), stick);
    }

    private void DriveGamepadFocus(InputState input)
    {
        var events = input.Events; // indexed: a foreach over the interface would box its enumerator every frame
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == InputEventKind.PointerDown) GamepadFocusShown = false;

        GamepadState pad = input.Gamepad;
        // The pad does not type, so a field being edited does not hold it: it moves on, and the edit ends.
        bool select = GamepadNavigates && pad.IsDown(GamepadButtons.A);
        if (select != _padSelect)
        {
            _padSelect = select;
            if (select) PadSelect();
            else KeyRelease(PadPointer);
        }

        Vector2 direction = GamepadNavigates ? PadDirection(pad) : Vector2.Zero;
        if (direction == Vector2.Zero)
        {
            _padHeldDirection = Vector2.Zero;
            return;
        }
        if (direction == _padHeldDirection)
        {
            _padRepeatTimer -= Engine.Time.UnscaledDeltaTime;
            if (_padRepeatTimer > 0) return;
            _padRepeatTimer = RepeatInterval * 4;
        }
        else
        {
            _padHeldDirection = direction;
            _padRepeatTimer = RepeatDelay;
        }
        PadNavigate(direction);
    }

    // One of the four screen directions (y down), the d-pad before the stick.
    private static Vector2 PadDirection(GamepadState pad)
    {
        if (pad.IsDown(GamepadButtons.DPadUp)) return new Vector2(0, -1);
        if (pad.IsDown(GamepadButtons.DPadDown)) return new Vector2(0, 1);
        if (pad.IsDown(GamepadButtons.DPadLeft)) return new Vector2(-1, 0);
        if (pad.IsDown(GamepadButtons.DPadRight)) return new Vector2(1, 0);
        Vector2 s = pad.Connected ? pad.LeftStick : Vector2.Zero;
        if (s.LengthSquared() < NavigateLean * NavigateLean) return Vector2.Zero;
        // The stick's +Y is up, the screen's down.
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, -MathF.Sign(s.Y));
    }

    private void PadNavigate(Vector2 direction)
    {
        Selectable? focused = Focused != null && Focused.IsActiveAndEnabled ? Focused : null;
        // A slider takes left and right, an open list up and down, as they do from the arrow keys.
        if (focused is Slider && direction.Y == 0 && focused.OnKey(direction.X > 0 ? Key.Right : Key.Left)) { GamepadFocusShown = true; return; }
        if (focused is Dropdown { IsExpanded: true } && direction.X == 0 && focused.OnKey(direction.Y > 0 ? Key.Down : Key.Up)) { GamepadFocusShown = true; return; }

        CollectPadCandidates();
        Selectable? next = focused == null || !_padCandidates.Contains(focused) || !GamepadFocusShown
            ? FirstCandidate(focused)
            : NearestToward(focused, direction);
        if (next != null) SetFocus(next);
        GamepadFocusShown = Focused != null;
    }

    // The first move shows the focus where it is, or puts it on the top left widget that is not the way back.
    private Selectable? FirstCandidate(Selectable? focused)
    {
        if (focused != null && _padCandidates.Contains(focused)) return focused;
        Selectable? best = null;
        foreach (Selectable s in _padCandidates)
        {
            if (s.RectTransform.KeyRole == KeyRole.Back && _padCandidates.Count > 1) continue;
            Vector2 c = s.RectTransform.ScreenRect.Center, b = best?.RectTransform.ScreenRect.Center ?? default;
            if (best == null || c.Y < b.Y - 1 || (MathF.Abs(c.Y - b.Y) <= 1 && c.X < b.X)) best = s;
        }
        return best;
    }

    /// <summary>The widget ahead in <paramref name="direction"/> (screen, y down), favouring those in line with the
    /// focused one over nearer ones off to the side; none when nothing lies that way.</summary>
    private Selectable? NearestToward(Selectable from, Vector2 direction)
    {
        UiRect a = from.RectTransform.ScreenRect;
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (Selectable s in _padCandidates)
        {
            if (ReferenceEquals(s, from)) continue;
            UiRect b = s.RectTransform.ScreenRect;
            Vector2 d = b.Center - a.Center;
            float along = Vector2.Dot(d, direction);
            // Ahead means its centre lies past the focused widget's edge, so a wide row's neighbour below is not "right".
            float edge = direction.X > 0 ? b.Center.X - a.Right : direction.X < 0 ? a.X - b.Center.X
                : direction.Y > 0 ? b.Center.Y - a.Bottom : a.Y - b.Center.Y;
            if (edge < 0) continue;
            // Overlap across the direction counts as in line.
            float across = direction.X != 0
                ? MathF.Max(0, MathF.Max(a.Y, b.Y) - MathF.Min(a.Bottom, b.Bottom))
                : MathF.Max(0, MathF.Max(a.X, b.X) - MathF.Min(a.Right, b.Right));
            float score = along + 3 * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private void CollectPadCandidates()
    {
        _padCandidates.Clear();
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!IsRootCanvas(c) || !c.IsActiveAndEnabled || !c.RectTransform.IsLaidOut) continue;
            CollectPadCandidates(c.SceneObject);
        }
    }

    private void CollectPadCandidates(SceneObject node)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (Component component in node.Components)
        {
            // Reachable only: a widget under a panel or off the screen is out of a finger's reach, and so of the pad's.
            if (component is not Selectable { Interactable: true, IsActiveAndEnabled: true } s || s is Joystick) continue;
            Vector2 centre = s.RectTransform.ScreenRect.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X > ScreenSize.X || centre.Y > ScreenSize.Y) continue;
            if (IsSelfOrChild(Raycast(centre), node)) _padCandidates.Add(s);
            break;
        }
        foreach (Transform child in node.Transform.Children) CollectPadCandidates(child.SceneObject);
    }

    private void PadSelect()
    {
        Selectable? focused = Focused != null && Focused.IsActiveAndEnabled ? Focused : null;
        if (focused == null || !GamepadFocusShown)
        {
            // The first A only shows where the focus is.
            PadNavigate(Vector2.Zero);
            return;
        }
        if (focused is Dropdown { IsExpanded: true } list)
        {
            list.OnKey(Key.Enter);
            return;
        }
        SceneObject target = focused.SceneObject;
        Vector2 centre = focused.RectTransform.ScreenRect.Center;
        if (!IsSelfOrChild(Raycast(centre), target)) return;
        PointerTrack t = Track(PadPointer);
        t.BeginPress(centre);
        Press(t, target);
        t.Hover = target;
    }

    /// <summary>A frame around the pad's focus, so the player sees what A will press.</summary>
    private void DrawGamepadFocus(IUiPainter painter)
    {
        if (!GamepadFocusShown || Focused == null || !Focused.IsActiveAndEnabled) return;
        UiRect r = Focused.RectTransform.ScreenRect;
        float grow = 4 * Focused.RectTransform.PixelScale;
        var frame = new UiRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        painter.StrokeRect(frame, 8 * Focused.RectTransform.PixelScale, 3 * Focused.RectTransform.PixelScale, new Color(1f, 0.85f, 0.2f));
    }
}
