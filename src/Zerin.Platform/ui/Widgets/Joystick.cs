using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// The on-screen joystick: a press inside its circle grabs the handle, dragging moves it (the finger may leave the
/// circle), release sends it back to the centre. <see cref="Horizontal"/> and <see cref="Vertical"/> are in [−1, 1]
/// (right and up positive), with a dead zone and optional snapping per axis (see <see cref="JoystickMath"/>).
/// One finger drives it at a time; other fingers are free for other widgets. Marked with
/// <see cref="KeyRole.Joystick"/>, it also follows WASD and the arrow keys while no finger holds it, as a drag to
/// the rim in that direction. Engine thread only.
/// </summary>
public sealed class Joystick : Selectable, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;
    private int _pointer = NoPointer;
    private Vector2 _value;
    private Vector2 _keyboard;

    /// <summary>Length below which the stick reads zero, as a fraction of the radius.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>How far the handle travels, as a fraction of the widget's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    public bool SnapHorizontal { get; set; }
    public bool SnapVertical { get; set; }
    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;

    /// <summary>
    /// What the keys give the other axis while only one axis's keys are held, before the rim and the dead zone are
    /// applied (0, the default: nothing). A game whose driving reads an axis of exactly 0 as a stick let go sets a
    /// small value here, so that W alone still drives.
    /// </summary>
    public float KeyboardCrossAxis { get; set; }

    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.22f);
    public Color HandleColor { get; set; } = new(1f, 1f, 1f, 0.8f);

    /// <summary>Right positive, −1 to 1.</summary>
    public float Horizontal => _value.X;

    /// <summary>Up positive, −1 to 1.</summary>
    public float Vertical => _value.Y;

    /// <summary>Both axes; (0, 0) at rest.</summary>
    public Vector2 Direction => _value;

    /// <summary>Whether a finger or the mouse holds the handle now.</summary>
    public bool IsHeld => _pointer != NoPointer;

    /// <summary>Radius of the handle's travel in window pixels.</summary>
    public float Radius
    {
        get
        {
            UiRect r = RectTransform.ScreenRect;
            return MathF.Min(r.Width, r.Height) / 2 * HandleRange;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic = this;
    }

    protected internal override void OnEnable() => UiSystem.For(Engine).AddJoystick(this);

    protected internal override void OnDisable()
    {
        UiSystem.For(Engine).RemoveJoystick(this);
        _pointer = NoPointer;
        _keyboard = Vector2.Zero;
        _value = Vector2.Zero;
        base.OnDisable();
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!Interactable || e.IsKeyboard || _pointer != NoPointer) return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (e.PointerId == _pointer) Follow(e.Position);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        _pointer = NoPointer;
        _value = Evaluate(_keyboard * 2 * Radius);
    }

    protected internal override bool ContainsScreenPoint(Vector2 point)
    {
        UiRect r = RectTransform.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        return Vector2.DistanceSquared(point, r.Center) <= radius * radius;
    }

    // keys count only while no finger holds the handle; the key direction acts as a drag past the rim
    internal void SetKeyboardDirection(Vector2 direction)
    {
        if (KeyboardCrossAxis != 0 && direction != Vector2.Zero)
        {
            if (direction.X == 0) direction.X = KeyboardCrossAxis;
            else if (direction.Y == 0) direction.Y = KeyboardCrossAxis;
        }
        _keyboard = direction;
        if (_pointer == NoPointer) _value = Evaluate(direction * 2 * MathF.Max(Radius, 1));
        if (!Interactable && _pointer == NoPointer) _value = Vector2.Zero;
    }

    private void Follow(Vector2 screenPoint)
    {
        Vector2 c = RectTransform.ScreenRect.Center;
        _value = Evaluate(new Vector2(screenPoint.X - c.X, c.Y - screenPoint.Y));
    }

    private Vector2 Evaluate(Vector2 offsetUp) =>
        JoystickMath.Evaluate(offsetUp, MathF.Max(Radius, 1e-3f), DeadZone, SnapHorizontal, SnapVertical, Axes);

    protected internal override void Draw(UiDrawContext context)
    {
        UiRect r = RectTransform.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        IUiPainter p = context.Painter;
        p.FillCircle(r.Center, radius, Resolve(BaseColor));
        p.StrokeCircle(r.Center, radius, MathF.Max(1, 2 * RectTransform.PixelScale), Resolve(HandleColor.WithAlpha(0.5f)));
        Vector2 handle = r.Center + new Vector2(_value.X, -_value.Y) * Radius;
        p.FillCircle(handle, radius * 0.42f, Resolve(HandleColor.Times(CurrentTint)));
    }
}
