using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// How a screen canvas laid out against a reference resolution maps onto a window: one uniform scale, the largest
/// that fits the reference inside the window, so nothing leaves the window; the canvas then spans the whole window,
/// and the spare room on the longer side goes to the anchors (a 4:3 window gives a taller canvas). Pure.
/// </summary>
public static class CanvasScaling
{
    /// <summary>The layout reference of every screen canvas, in canvas units.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>Window pixels per canvas unit. A window of zero size gives a tiny positive scale instead of zero.</summary>
    public static float ScaleFactor(Vector2 windowPixels, Vector2 reference)
    {
        float s = MathF.Min(windowPixels.X / reference.X, windowPixels.Y / reference.Y);
        return s > 1e-4f ? s : 1e-4f;
    }

    /// <summary>The canvas size in canvas units: the window size divided by the scale.</summary>
    public static Vector2 CanvasSize(Vector2 windowPixels, Vector2 reference) => windowPixels / ScaleFactor(windowPixels, reference);
}
