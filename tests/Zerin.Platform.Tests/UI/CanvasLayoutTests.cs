/*
 * Checks the layout arithmetic alone, with no host or widgets: CanvasScaling turns a window size
 * into a scale and a canvas size, and AnchorLayout.Place puts a rectangle inside its parent.
 */
using System.Numerics;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(1024, 768, 0.8f, 1280, 960)]   // 4:3: taller canvas, same scale on both axes
    [InlineData(640, 720, 0.5f, 1280, 1440)]
    public void ScalesUniformlyToFitTheWindow(float w, float h, float scale, float cw, float ch)
    {
        // The smaller of the two axis ratios wins: 1024/1280 is 0.8 and 768/720 about 1.07, so the
        // scale is 0.8 and the canvas 768/0.8 = 960 high.
        Assert.Equal(scale, CanvasScaling.ScaleFactor(new Vector2(w, h), CanvasScaling.Reference), 4);
        Vector2 size = CanvasScaling.CanvasSize(new Vector2(w, h), CanvasScaling.Reference);
        Assert.Equal(cw, size.X, 2);
        Assert.Equal(ch, size.Y, 2);
    }

    /// <summary>
    /// Size is added to the span between the anchors: for the top strip 1280 - 20 = 1260 wide, and
    /// the middle pivot at 640 puts its left edge at 640 - 630 = 10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // centred fixed-size box
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UiRect(540, 310, 200, 100) },
        // bottom-right corner, 20 in from both edges
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 50), new UiRect(1160, 650, 100, 50) },
        // stretched across the top, 10 in on each side, 60 high
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(-20, 60), new UiRect(10, 10, 1260, 60) },
        // full stretch
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new UiRect(0, 0, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacesByAnchorsPivotAndOffsets(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        Assert.Equal(expected, AnchorLayout.Place(new UiRect(0, 0, 1280, 720), aMin, aMax, pivot, pos, size));
    }
}
