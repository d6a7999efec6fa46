using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// Places a rectangle inside its parent's. Anchors are fractions of the parent (0,0 top left, 1,1 bottom right);
/// equal anchors pin a point, different anchors stretch. The size is the anchors' span plus
/// <c>sizeDelta</c>; the pivot (fractions of the rectangle itself) sits at the anchors' reference point plus
/// <c>anchoredPosition</c>. Units are canvas units. Pure.
/// </summary>
public static class AnchorLayout
{
    public static UiRect Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width;
        float ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height;
        float ay1 = parent.Y + anchorMax.Y * parent.Height;
        float w = ax1 - ax0 + sizeDelta.X;
        float h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
