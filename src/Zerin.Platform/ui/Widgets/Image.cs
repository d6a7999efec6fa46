using System.Numerics;

namespace Zerin.Platform.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Triangle }

/// <summary>
/// A filled shape: rectangle, rounded rectangle, circle (the largest that fits, centred) or triangle, in <see cref="Widget.Color"/>.
/// A triangle points along its rect's width (its tip at the middle of the right side, its base the left side) and is
/// turned by <see cref="Rotation"/> about the rect's centre, so a pointer can aim anywhere without turning the layout.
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

    /// <summary>Turn of a triangle about its rect's centre, degrees, clockwise on screen (0 points right, 90 down).</summary>
    public float Rotation { get; set; }

    /// <summary>A triangle's corners in window pixels, the tip first (what <see cref="Draw"/> fills).</summary>
    public (Vector2 Tip, Vector2 Left, Vector2 Right) TriangleCorners()
    {
        UiRect r = RectTransform.ScreenRect;
        float radians = Rotation * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var across = new Vector2(-along.Y, along.X);
        Vector2 c = r.Center, half = new(r.Width / 2, r.Height / 2);
        return (c + along * half.X, c - along * half.X - across * half.Y, c - along * half.X + across * half.Y);
    }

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
            case ImageShape.Triangle:
                var (tip, left, right) = TriangleCorners();
                // The outline is the same triangle grown about its incentre, filled behind: every edge moves out by
                // the same width, which a stroked edge would not give at the sharp tip.
                if (OutlineColor is { } to && OutlineWidth > 0)
                {
                    var (a, b, e) = Grown(tip, left, right, OutlineWidth * k);
                    p.FillTriangle(a, b, e, Resolve(to));
                }
                if (_fill > 0) p.FillTriangle(tip, left, right, c);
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

    private static (Vector2, Vector2, Vector2) Grown(Vector2 a, Vector2 b, Vector2 c, float by)
    {
        float la = Vector2.Distance(b, c), lb = Vector2.Distance(a, c), lc = Vector2.Distance(a, b);
        float perimeter = la + lb + lc;
        float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        if (perimeter <= 0 || area <= 0) return (a, b, c);
        var centre = (a * la + b * lb + c * lc) / perimeter;
        float scale = 1 + by / (2 * area / perimeter);
        return (centre + (a - centre) * scale, centre + (b - centre) * scale, centre + (c - centre) * scale);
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
    private bool _clipping;

    public Panel()
    {
        Shape = ImageShape.RoundedRectangle;
        CornerRadius = 14;
        Color = new Color(0.08f, 0.1f, 0.14f, 0.86f);
    }

    /// <summary>When set, children draw only inside the panel (a log whose text outgrows it shows its newest lines).</summary>
    public bool ClipsChildren { get; set; }

    protected internal override void Draw(UiDrawContext context)
    {
        base.Draw(context);
        _clipping = ClipsChildren;
        if (_clipping) context.Painter.PushClip(RectTransform.ScreenRect);
    }

    protected internal override void DrawAfterChildren(UiDrawContext context)
    {
        if (_clipping) context.Painter.PopClip();
        _clipping = false;
    }
}
