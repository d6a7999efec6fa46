using System.Numerics;

namespace Zerin.Platform.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>
/// A filled shape: rectangle, rounded rectangle or circle (the largest that fits, centred), in <see cref="Widget.Color"/>.
/// <see cref="FillAmount"/> below 1 draws only the left part of a rectangle (a bar) and shrinks a circle about its
/// centre; it does not change what pointers hit.
/// Engine thread only.
/// </summary>
public class Image : Widget
{
    private float _fill = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, canvas units.</summary>
    public float CornerRadius { get; set; } = 10;

    /// <summary>Horizontal fill from the left, 0 to 1 (clamped; not a number counts as 0).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Optional outline colour; none draws no outline.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness, canvas units.</summary>
    public float OutlineWidth { get; set; } = 2;

    protected internal override void Draw(UiDrawContext context)
    {
        UiRect r = RectTransform.ScreenRect;
        float k = RectTransform.PixelScale;
        Color c = Resolve(Color);
        IUiPainter p = context.Painter;
        switch (Shape)
        {
            case ImageShape.Circle:
                float radius = MathF.Min(r.Width, r.Height) / 2;
                if (_fill > 0) p.FillCircle(r.Center, radius * (_fill < 1 ? _fill : 1), c);
                if (OutlineColor is { } oc) p.StrokeCircle(r.Center, radius, OutlineWidth * k, Resolve(oc));
                break;
            default:
                float corner = Shape == ImageShape.RoundedRectangle ? CornerRadius * k : 0;
                if (_fill > 0)
                {
                    var filled = new UiRect(r.X, r.Y, r.Width * _fill, r.Height);
                    if (corner > 0) p.FillRoundedRect(filled, corner, c);
                    else p.FillRect(filled, c);
                }
                if (OutlineColor is { } o) p.StrokeRect(r, corner, OutlineWidth * k, Resolve(o));
                break;
        }
    }

    protected internal override bool ContainsScreenPoint(Vector2 point)
    {
        if (Shape != ImageShape.Circle) return base.ContainsScreenPoint(point);
        UiRect r = RectTransform.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        return Vector2.DistanceSquared(point, r.Center) <= radius * radius;
    }
}

/// <summary>A background for a group of widgets: a rounded, dark, slightly see-through image that stops pointers.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Shape = ImageShape.RoundedRectangle;
        CornerRadius = 14;
        Color = new Color(0.08f, 0.1f, 0.14f, 0.86f);
    }
}
