using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// Where a widget sits inside its parent widget, in canvas units (1280×720 reference; Y grows downward).
/// See <see cref="AnchorLayout"/> for the meaning of anchors, pivot, position and size. Also holds what animations
/// change (<see cref="Scale"/> and <see cref="Alpha"/>, which apply to the whole subtree) and the keyboard role.
/// The computed rectangles are refreshed by the <see cref="UiSystem"/> before input and before drawing.
/// Engine thread only.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchors' span; with equal anchors, the size itself. Canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Uniform scale about the pivot, for this widget and its children (1 = none).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Opacity multiplied into this widget and its children, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Which key of the keyboard map acts on this widget.</summary>
    public KeyRole KeyRole { get; set; }

    /// <summary>The rectangle in canvas units as of the last layout (before <see cref="Scale"/>).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle in window pixels as of the last layout, with every scale applied.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Window pixels per canvas unit for this widget's content (canvas scale times animation scales).</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>Accumulated opacity as of the last layout.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>Whether the last layout placed this widget (false before the first layout and when off screen).</summary>
    public bool IsLaidOut { get; internal set; }

    /// <summary>Pins the widget to one anchor point with a fixed size.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches between two anchors with margins (left, top, right, bottom) inside them.</summary>
    public RectTransform Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Fills the parent, with optional equal margins.</summary>
    public RectTransform Fill(float margin = 0) => Stretch(Vector2.Zero, Vector2.One, margin, margin, margin, margin);

    protected internal override void Awake() => UiSystem.For(Engine);
}
