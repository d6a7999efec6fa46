/*
 * Checks what widgets show: animated scale and opacity, the runs and places of label text, and the
 * corners of triangle images. A test sets up a widget in a UiFixture, steps it, and then reads
 * either the widget's layout or the list of calls that Paint recorded. Those calls stand in
 * drawing order, so an earlier one lies beneath a later one. Steps must come between a change and
 * the Paint that should show it.
 */
using System.Numerics;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

/// <summary>
/// An animator plays states by name on its own object. The tests step until it reports that it has
/// stopped, with a limit so that an endless animation fails and does not hang.
/// </summary>
public class WidgetAnimatorTests
{
    [Fact]
    public void PlaysAScalePulseByStateNameAndEndsAtRest()
    {
        using var ui = new UiFixture();
        Label score = Ui.CreateLabel(ui.Canvas, "Score", "4", 40, new Vector2(100, 100));
        var anim = score.SceneObject.AddComponent<WidgetAnimator>();
        anim.AddState("Animation", new ScalePulse { Duration = 0.5f, Peak = 1.5f });
        ui.Step();
        // Kept from before the pulse, to be compared exactly with the place after it.
        UiRect rest = score.RectTransform.ScreenRect;

        anim.Play("Animation");
        // Stops on the way up, just short of the 1.5 peak, so the rectangle is measured while it
        // is large.
        ui.Host.StepUntil(() => score.RectTransform.Scale > 1.45f, 60);
        // The scale has just changed, so the layout is brought up to date before ScreenRect is
        // read.
        ui.System.RefreshLayout();
        UiRect big = score.RectTransform.ScreenRect;
        Assert.True(big.Width > rest.Width * 1.4f, $"pulse never grew: {big}");
        Assert.Equal(rest.Center.X, big.Center.X, 2);    // grows about its pivot

        Assert.True(ui.Host.StepUntil(() => !anim.IsPlaying, 60), "the pulse did not end within a second");
        ui.System.RefreshLayout();
        // Exact equality: the pulse has to end at the resting scale itself, not merely close to
        // it.
        Assert.Equal(rest, score.RectTransform.ScreenRect);
        Assert.Equal(1, anim.PlayCounts["Animation"]);
    }

    [Fact]
    public void AFadeDimsTheWholeSubtreeAndStays()
    {
        using var ui = new UiFixture();
        Panel panel = Ui.CreatePanel(ui.Canvas, "Panel");
        Label text = Ui.CreateLabel(panel, "Text", "hello");
        text.Color = Color.White;
        var anim = panel.SceneObject.AddComponent<WidgetAnimator>();
        anim.AddState("Out", new Fade { From = 1, To = 0.25f, Duration = 0.2f });
        ui.Step();
        anim.Play("Out");
        Assert.True(ui.Host.StepUntil(() => !anim.IsPlaying, 60), "the fade did not end");
        // Further steps after the end would reveal a fade that springs back.
        ui.Step(3);
        PaintCall call = ui.Paint().Calls.Single(c => c.Text == "hello");
        // The animator sits on the panel, yet the child's white text comes out with alpha 1 *
        // 0.25.
        Assert.Equal(0.25f, call.Color.A, 3);
    }

    [Fact]
    public void AnUnknownStateLogsAWarningAndChangesNothing()
    {
        using var ui = new UiFixture();
        Label l = Ui.CreateLabel(ui.Canvas, "L", "x");
        var anim = l.SceneObject.AddComponent<WidgetAnimator>();
        var warnings = new List<string>();
        // Subscribed before Play, since the warning is written during that call.
        ui.Engine.Log.Written += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        anim.Play("Missing");
        Assert.False(anim.IsPlaying);
        Assert.Single(warnings);
        Assert.Contains("Missing", warnings[0]);
    }
}

/// <summary>
/// Labels split marked-up text into runs, one paint call for each colour span, so these tests read
/// the "text" calls to see content, order, colour and place.
/// </summary>
public class LabelTests
{
    [Fact]
    public void DrawsColourSpansSideBySideInTheirColours()
    {
        using var ui = new UiFixture();
        Label l = Ui.CreateLabel(ui.Canvas, "Log", "TEAM <color=#FF0000>Red</color> WINS!", 20, new Vector2(600, 40));
        l.Color = Color.White;
        l.Alignment = TextAlign.Left;
        ui.Step();
        var texts = ui.Paint().Calls.Where(c => c.Kind == "text").ToList();
        // The tags are gone, while the spaces beside them stay with the outer runs; losing one
        // would join the words.
        Assert.Equal(new[] { "TEAM ", "Red", " WINS!" }, texts.Select(t => t.Text));
        Assert.Equal(new Color(1, 0, 0), texts[1].Color);
        Assert.Equal(Color.White, texts[0].Color);
        // Each run starts where the one before ends, so the split leaves no gap and no overlap.
        Assert.Equal(texts[0].Rect.Right, texts[1].Rect.X, 3);
        Assert.Equal(texts[1].Rect.Right, texts[2].Rect.X, 3);
        Assert.Equal("TEAM Red WINS!", l.VisibleText);
    }

    [Fact]
    public void AShadowIsDrawnFirstOffsetAndInItsOwnColourEvenUnderColouredSpans()
    {
        using var ui = new UiFixture();
        Label l = Ui.CreateLabel(ui.Canvas, "Death", "KILLED BY <color=#FF0000>Rex</color>", 40, new Vector2(600, 60));
        l.Color = Color.White;
        var shadow = new Color(0, 0, 0, 0.75f);
        l.ShadowColor = shadow;
        ui.Step();
        var texts = ui.Paint().Calls.Where(c => c.Kind == "text").ToList();
        // The whole text is painted twice, all shadow runs first, so no shadow can cover a letter
        // of the text.
        Assert.Equal(new[] { "KILLED BY ", "Rex", "KILLED BY ", "Rex" }, texts.Select(t => t.Text));
        Assert.All(texts.Take(2), t => Assert.Equal(shadow, t.Color));
        // The span's red shows only in the text itself; the shadow run of the same word keeps the
        // shadow colour.
        Assert.Equal(new Color(1, 0, 0), texts[3].Color);
        // Calls 0 and 2 are the same words as shadow and as text, and Y grows downward.
        Assert.True(texts[0].Rect.X > texts[2].Rect.X && texts[0].Rect.Y > texts[2].Rect.Y, "the shadow is not below and right of the text");
    }

    // Text set from characters must read, lay out and draw as the same text set as a string.
    [Theory]
    [InlineData("TEAM <color=#FF0000>Red</color> WINS!", true)]
    [InlineData("TEAM <color=#FF0000>Red</color> WINS!", false)]
    [InlineData("12.5", true)]
    [InlineData("", true)]
    public void TextFromCharactersShowsAsTheSameString(string text, bool rich)
    {
        (string[] Drawn, string Text, string Visible) Show(Action<Label> set)
        {
            // Each way of setting text gets its own fixture and a label that already reads "old",
            // so it has to replace something.
            using var ui = new UiFixture();
            Label l = Ui.CreateLabel(ui.Canvas, "L", "old", 20, new Vector2(600, 40));
            l.RichTextEnabled = rich;
            set(l);
            ui.Step();
            // Joining each run with its X position compares layout as well as content.
            return (ui.Paint().Calls.Where(c => c.Kind == "text").Select(c => $"{c.Text}@{c.Rect.X:0.#}").ToArray(), l.Text, l.VisibleText);
        }
        var asString = Show(l => l.Text = text);
        var asChars = Show(l => l.SetText(text.AsSpan()));
        Assert.Equal(asString.Drawn, asChars.Drawn);
        Assert.Equal(text, asChars.Text);
        Assert.Equal(asString.Visible, asChars.Visible);
    }

    // The label refills one run list at each change: nothing of an earlier text may stay behind.
    [Fact]
    public void EachNewTextDrawsOnlyItsOwnRuns()
    {
        using var ui = new UiFixture();
        Label l = Ui.CreateLabel(ui.Canvas, "L", "TEAM <color=#FF0000>Red</color> WINS!", 20, new Vector2(600, 40));
        l.Alignment = TextAlign.Left;
        // Steps before painting, so every call shows the label's latest text.
        string[] Drawn()
        {
            ui.Step();
            return ui.Paint().Calls.Where(c => c.Kind == "text").Select(c => c.Text!).ToArray();
        }
        Assert.Equal(new[] { "TEAM ", "Red", " WINS!" }, Drawn());
        l.Text = "7";
        Assert.Equal(new[] { "7" }, Drawn());
        l.Text = "<color=#00FF00>8</color> left";
        Assert.Equal(new[] { "8", " left" }, Drawn());
        l.RichTextEnabled = false;
        // Switching the markup off is a change in itself: the tags appear as plain letters without
        // a new write to Text.
        Assert.Equal(new[] { "<color=#00FF00>8</color> left" }, Drawn());
        l.Text = "";
        // Empty text makes no paint call at all, not one with an empty string.
        Assert.Empty(Drawn());
        Assert.Equal("", l.VisibleText);
    }

    [Fact]
    public void TheLastWriteWinsBetweenCharactersAndStrings()
    {
        using var ui = new UiFixture();
        Label l = Ui.CreateLabel(ui.Canvas, "L", "start", 20, new Vector2(600, 40));
        l.SetText("one".AsSpan());
        Assert.Equal("one", l.TextSpan.ToString());
        l.Text = "start"; // the string it held before the characters
        // A label that compared the new value only with its last string would take this write for
        // no change and keep "one".
        Assert.Equal("start", l.TextSpan.ToString());
        Assert.Equal("start", l.Text);
        l.SetText("two".AsSpan());
        l.SetText("three".AsSpan());
        Assert.Equal("three", l.TextSpan.ToString());
        Assert.Equal("three", l.Text);
        var layout = l.Layout(ui.System.TextMeasurer);
        l.SetText("three".AsSpan());
        // Writing the same characters again must keep the finished layout, so the very same object
        // comes back.
        Assert.Same(layout, l.Layout(ui.System.TextMeasurer));
        // Longer than anything written so far, so storage sized for the earlier texts would not
        // do.
        l.SetText("a longer text than any before it".AsSpan());
        Assert.Equal("a longer text than any before it", l.Text);
    }

    [Theory]
    [InlineData(TextAlign.Left, 340f)]
    [InlineData(TextAlign.Center, 590f)]
    [InlineData(TextAlign.Right, 840f)]
    public void AlignsEachLine(TextAlign align, float x)
    {
        using var ui = new UiFixture();
        // 10 characters of 10 px = 100 px wide in a 600 px box at x 340
        Label l = Ui.CreateLabel(ui.Canvas, "L", "abcdefghij", 20, new Vector2(600, 100));
        l.Alignment = align;
        ui.Step();
        // The text leaves 600 - 100 = 500 px free: left starts at 340, centre at 340 + 250 = 590
        // and right at 340 + 500 = 840.
        Assert.Equal(x, ui.Paint().Calls.Single(c => c.Kind == "text").Rect.X, 2);
    }
}

public class TriangleImageTests
{
    [Theory]
    [InlineData(0f, 1f, 0f)]      // points right: the tip in the middle of the right side
    [InlineData(90f, 0f, 1f)]     // clockwise on screen: down
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]   // up
    public void TheTipTurnsClockwiseAboutTheCentreAndTheFillIsDrawnInsideItsOutline(float rotation, float dx, float dy)
    {
        using var ui = new UiFixture();
        // The image is 40 by 20, so the tip lies 20 from the centre and the base is 20 wide.
        Image arrow = Ui.CreateImage(ui.Canvas, "Arrow", new Color(1, 0, 0), new Vector2(40, 20), ImageShape.Triangle);
        arrow.Rotation = rotation;
        arrow.OutlineColor = Color.Black;
        arrow.OutlineWidth = 3;
        ui.Step();
        UiRect r = arrow.RectTransform.ScreenRect;
        var (tip, left, right) = arrow.TriangleCorners();
        // At 90 degrees the direction is (0, 1), which puts the tip 20 below the centre, outside
        // the 20 px high rectangle; the rectangle itself does not turn.
        Assert.Equal(r.Center.X + dx * 20, tip.X, 3);
        Assert.Equal(r.Center.Y + dy * 20, tip.Y, 3);
        // The base is 20 wide, across the direction, 20 behind the centre.
        Assert.Equal(20, Vector2.Distance(left, right), 3);
        // A dot product of zero means that the base stands square to the direction of the tip.
        Assert.Equal(0, Vector2.Dot(left - right, new Vector2(dx, dy)), 3);
        Assert.Equal(r.Center - new Vector2(dx, dy) * 20, (left + right) / 2);

        var triangles = ui.Paint().Calls.Where(c => c.Kind == "triangle").ToList();
        // The outline is a larger triangle painted first, and the fill then covers all but its
        // edge.
        Assert.Equal([Color.Black, new Color(1, 0, 0)], triangles.Select(t => t.Color));
        UiRect outline = triangles[0].Rect, fill = triangles[1].Rect;
        // The limit of 2.9 leaves a little room for rounding in the 3 px width.
        Assert.True(outline.X < fill.X - 2.9f && outline.Y < fill.Y - 2.9f && outline.Right > fill.Right + 2.9f && outline.Bottom > fill.Bottom + 2.9f,
            $"the outline {outline} does not stand 3 px out of the fill {fill} on every side");
    }

    [Fact]
    public void WithoutAnOutlineOnlyTheFillIsDrawn()
    {
        using var ui = new UiFixture();
        Ui.CreateImage(ui.Canvas, "Arrow", Color.White, new Vector2(30, 30), ImageShape.Triangle);
        ui.Step();
        // A second triangle call would mean that an outline had been drawn.
        Assert.Single(ui.Paint().Calls, c => c.Kind == "triangle");
    }
}
