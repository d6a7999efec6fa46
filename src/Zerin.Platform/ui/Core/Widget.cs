using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// Base of every component that draws in a canvas or takes pointers. Adds a <see cref="UI.RectTransform"/> to its
/// object when there is none. A widget on an inactive object, or disabled, is neither drawn nor hit.
/// Engine thread only.
/// </summary>
public abstract class Widget : Component
{
    private RectTransform? _rect;

    /// <summary>Main colour of the widget (multiplied by tints and the subtree's alpha).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers can hit this widget. Labels default to false, so a press falls through to their button.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Draws before the children of this widget's object.</summary>
    protected internal virtual void Draw(UiDrawContext context) { }

    /// <summary>Draws after the children (a slider's handle above its fill image).</summary>
    protected internal virtual void DrawAfterChildren(UiDrawContext context) { }

    /// <summary>Whether a window point lies on this widget. The rectangle, unless a shape says otherwise.</summary>
    protected internal virtual bool ContainsScreenPoint(Vector2 point) => RectTransform.ScreenRect.Contains(point);

    /// <summary>The colour to draw with: <paramref name="c"/> times the tint of a selectable that drives this widget, times the subtree's alpha.</summary>
    protected Color Resolve(Color c)
    {
        Selectable? driver = GetComponent<Selectable>();
        if (driver != null && !ReferenceEquals(driver, this) && ReferenceEquals(driver.TargetGraphic, this)) c = c.Times(driver.CurrentTint);
        return c with { A = c.A * RectTransform.EffectiveAlpha };
    }
}

internal static class ColorMath
{
    public static Color Times(this Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
