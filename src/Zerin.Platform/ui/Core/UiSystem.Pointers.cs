using System.Numerics;
using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

public sealed partial class UiSystem
{
    private sealed class PointerTrack
    {
        public int Id;
        public bool Down;
        public Vector2 Position;
        public Vector2 PressPosition;
        public SceneObject? Hover;
        public SceneObject? Press;
        public SceneObject? Drag;
        public int OverlayOption = -1;
        /// <summary>The press being held, or none; always <see cref="_event"/> while one is.</summary>
        public PointerEvent? Event;
        private readonly PointerEvent _event = new();

        /// <summary>Starts a press: the track's one event object, filled in afresh (a press a frame would be garbage).</summary>
        public void BeginPress(Vector2 position)
        {
            Down = true;
            Position = PressPosition = position;
            _event.PointerId = Id;
            _event.Position = _event.PressPosition = position;
            _event.PressTarget = null;
            Event = _event;
        }
    }

    private readonly Dictionary<int, PointerTrack> _pointers = new();
    // One handler list per nesting level: a handler may raise another delivery while its own list is walked.
    private readonly List<List<Component>> _handlerLists = new();
    private int _deliveryDepth;
    private Dropdown? _openDropdown;

    /// <summary>The widget that has the keyboard focus, or none.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Number of pointers (fingers, the mouse button, keys standing in for them) holding a press now.</summary>
    public int ActivePressCount
    {
        get
        {
            int n = 0;
            foreach (PointerTrack t in _pointers.Values) if (t.Down) n++;
            return n;
        }
    }

    /// <summary>Whether the mouse hovers <paramref name="o"/> or one of its children.</summary>
    public bool IsHovered(SceneObject o) => _pointers.TryGetValue(0, out var m) && IsSelfOrChild(m.Hover, o);

    /// <summary>Whether some pointer holds a press taken by <paramref name="o"/>.</summary>
    public bool IsPressed(SceneObject o)
    {
        foreach (PointerTrack t in _pointers.Values)
            if (t.Down && ReferenceEquals(t.Press, o)) return true;
        return false;
    }

    /// <summary>Moves the keyboard focus; the old widget loses it first. None clears it.</summary>
    public void SetFocus(Selectable? selectable)
    {
        if (ReferenceEquals(Focused, selectable)) return;
        Selectable? old = Focused;
        Focused = selectable;
        if (old != null) FocusChanged(old, false);
        if (selectable != null) FocusChanged(selectable, true);
    }

    // Not through Safe: its lambda would capture the arguments, a closure on every call, changed focus or not.
    private static void FocusChanged(Selectable s, bool focused)
    {
        try { s.OnFocusChanged(focused); }
        catch (Exception e) { Log.Error($"{s} failed in an interface event: {e}"); }
    }

    internal void SetOpenDropdown(Dropdown? dropdown)
    {
        if (ReferenceEquals(_openDropdown, dropdown)) return;
        Dropdown? old = _openDropdown;
        _openDropdown = dropdown;
        if (old != null && old.IsExpanded) old.Collapse();
    }

    internal Dropdown? OpenDropdown => _openDropdown;

    private void PointerDown(int id, Vector2 position)
    {
        PointerTrack t = Track(id);
        t.BeginPress(position);

        if (_openDropdown != null && _openDropdown.IsActiveAndEnabled)
        {
            int option = _openDropdown.OptionAt(position);
            if (option >= 0)
            {
                t.OverlayOption = option;
                t.Press = t.Drag = null;
                return;
            }
        }

        SceneObject? hit = Raycast(position);
        SetFocus(FindSelectable(hit));
        Press(t, hit);
    }

    private void Press(PointerTrack t, SceneObject? hit)
    {
        PointerEvent e = t.Event!;
        SceneObject? press = Deliver<IPointerDownHandler>(hit, e, static (h, e) => h.OnPointerDown(e));
        press ??= FindHandler<IPointerClickHandler>(hit);
        t.Press = press;
        e.PressTarget = press;
        t.Drag = FindHandler<IDragHandler>(hit);
    }

    private void PointerMove(int id, Vector2 position)
    {
        PointerTrack t = Track(id);
        t.Position = position;
        if (id == 0)
        {
            t.Hover = Raycast(position);
            _openDropdown?.HoverAt(position);
        }
        if (!t.Down || t.Drag == null || t.Event == null) return;
        t.Event.Position = position;
        PointerEvent e = t.Event;
        DeliverTo<IDragHandler>(t.Drag, e, static (h, e) => h.OnDrag(e));
    }

    private void PointerUp(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out PointerTrack? t)) return;
        t.Position = position;
        if (t.Down) Release(t, Raycast(position));
        if (id == 0) t.Hover = Raycast(position);
        else Untrack(t);
    }

    private void Release(PointerTrack t, SceneObject? over)
    {
        t.Down = false;
        PointerEvent e = t.Event ?? new PointerEvent { PointerId = t.Id };
        e.Position = t.Position;

        if (t.OverlayOption >= 0)
        {
            int option = t.OverlayOption;
            t.OverlayOption = -1;
            if (_openDropdown != null && _openDropdown.OptionAt(t.Position) == option) _openDropdown.Choose(option);
            return;
        }

        SceneObject? press = t.Press;
        if (press != null)
        {
            DeliverTo<IPointerUpHandler>(press, e, static (h, e) => h.OnPointerUp(e));
            if (ReferenceEquals(FindHandler<IPointerClickHandler>(over), press))
                DeliverTo<IPointerClickHandler>(press, e, static (h, e) => h.OnPointerClick(e));
        }
        if (t.Drag != null && !ReferenceEquals(t.Drag, press)) DeliverTo<IPointerUpHandler>(t.Drag, e, static (h, e) => h.OnPointerUp(e));
        t.Press = t.Drag = null;
        t.Event = null;
    }

    private PointerTrack Track(int id)
    {
        if (!_pointers.TryGetValue(id, out PointerTrack? t))
        {
            t = _spareTracks.TryPop(out var spare) ? spare : new PointerTrack();
            t.Id = id;
            _pointers[id] = t;
        }
        return t;
    }

    // A finger or key lifts many times a match: its track is kept for the next press instead of made anew.
    private readonly Stack<PointerTrack> _spareTracks = new();

    private void Untrack(PointerTrack t)
    {
        _pointers.Remove(t.Id);
        t.Down = false;
        t.Position = t.PressPosition = default;
        t.Hover = t.Press = t.Drag = null;
        t.OverlayOption = -1;
        t.Event = null;
        _spareTracks.Push(t);
    }

    private static Selectable? FindSelectable(SceneObject? hit)
    {
        for (SceneObject? o = hit; o != null; o = o.Parent)
        {
            Selectable? s = o.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The first object from <paramref name="from"/> upward (to its canvas) with a live T.</summary>
    private SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (SceneObject? o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return o;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private SceneObject? Deliver<T>(SceneObject? from, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        SceneObject? target = FindHandler<T>(from);
        if (target != null) DeliverTo(target, e, call);
        return target;
    }

    // The handlers are gathered first, so one that adds or removes components does not disturb the walk.
    private void DeliverTo<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (_deliveryDepth == _handlerLists.Count) _handlerLists.Add(new List<Component>());
        List<Component> handlers = _handlerLists[_deliveryDepth++];
        try
        {
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) handlers.Add(components[i]);
            for (int i = 0; i < handlers.Count; i++)
            {
                Component c = handlers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { call((T)(object)c, e); }
                catch (Exception ex) { Log.Error($"{c} failed in an interface event: {ex}"); }
            }
        }
        finally
        {
            handlers.Clear();
            _deliveryDepth--;
        }
    }

    private static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{c} failed in an interface event: {e}"); }
    }

    private static bool IsSelfOrChild(SceneObject? o, SceneObject of)
    {
        for (SceneObject? x = o; x != null; x = x.Parent)
            if (ReferenceEquals(x, of)) return true;
        return false;
    }

    // ---- presses made by keys ----

    private const int FirePointer = -100;
    private const int ReversePointer = -101;
    private const int BackPointer = -102;

    /// <summary>The topmost active widget with <paramref name="role"/> whose hit filters accept its centre.</summary>
    public SceneObject? FindKeyTarget(KeyRole role)
    {
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            if (!IsRootCanvas(c) || !c.IsActiveAndEnabled || !c.RectTransform.IsLaidOut) continue;
            SceneObject? found = FindRole(c.SceneObject, c.SceneObject, role);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindRole(SceneObject node, SceneObject root, KeyRole role)
    {
        if (!node.ActiveInHierarchy) return null;
        var children = node.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject? found = FindRole(children[i].SceneObject, root, role);
            if (found != null) return found;
        }
        RectTransform? rt = node.GetComponent<RectTransform>();
        if (rt == null || rt.KeyRole != role || !rt.IsActiveAndEnabled) return null;
        return PassesFilters(node, root, rt.ScreenRect.Center) ? node : null;
    }

    // A key press is a pointer pressed on the marked widget's centre, so widgets and game handlers see exactly what a touch gives them.
    private void KeyPress(int pointerId, KeyRole role)
    {
        if (_pointers.TryGetValue(pointerId, out PointerTrack? held) && held.Down) return;
        SceneObject? target = FindKeyTarget(role);
        if (target == null) return;
        Vector2 centre = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        // covered by a panel or an open list, the widget is out of a finger's reach, and so out of the key's
        if (_openDropdown != null && _openDropdown.OptionAt(centre) >= 0) return;
        if (!IsSelfOrChild(Raycast(centre), target)) return;
        PointerTrack t = Track(pointerId);
        t.BeginPress(centre);
        Press(t, target);
        t.Hover = target;
    }

    private void KeyRelease(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out PointerTrack? t) || !t.Down) return;
        SceneObject? over = t.Hover != null && t.Hover.ActiveInHierarchy ? t.Hover : null;
        Release(t, over);
        Untrack(t);
    }
}
