/*
 * Drives the UI from widget creation to finished output: tests build widgets through Ui, step the
 * host so that layout runs, then read ScreenRect, the recorded paint calls or the result of a
 * raycast or tap. CanvasTests covers placement, draw order and hit testing on screen and world
 * canvases, mostly through UiFixture. UiSystemTests covers what outlasts a single layout: canvases
 * across a scene reload, a held key, and clipping while painting.
 */
using System.Numerics;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class CanvasTests
{
    // One layout, two windows: corner widgets stay in their corners and inside the window, sizes scale uniformly.
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(1920, 1080, 1.5f)]
    public void LayoutFitsTheWindow(float width, float height, float scale)
    {
        using var ui = new UiFixture(width, height);
        Button fire = Ui.CreateButton(ui.Canvas, "Fire", "FIRE", new Vector2(160, 160));
        // Offsets are in canvas units and grow with the scale: in the 1920 wide window the right
        // edge lands at 1920 - 40 * 1.5 = 1860.
        fire.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(160, 160));
        Joystick stick = Ui.CreateJoystick(ui.Canvas, "Stick", 240);
        stick.RectTransform.Anchor(new Vector2(0, 1), new Vector2(40, -40), new Vector2(240, 240));
        Panel top = Ui.CreatePanel(ui.Canvas, "Top");
        top.RectTransform.Stretch(new Vector2(0, 0), new Vector2(1, 0), left: 20, right: 20);
        // Both vertical anchors are 0, so Y is the plain height, while X holds the insets left by
        // Stretch and must survive; hence only Y is replaced, and after Stretch.
        top.RectTransform.SizeDelta = top.RectTransform.SizeDelta with { Y = 60 };
        top.RectTransform.Pivot = new Vector2(0.5f, 0);
        top.RectTransform.AnchoredPosition = new Vector2(0, 10);
        ui.Step();

        UiRect f = fire.RectTransform.ScreenRect;
        Assert.Equal(width - 40 * scale, f.Right, 2);
        Assert.Equal(height - 40 * scale, f.Bottom, 2);
        Assert.Equal(160 * scale, f.Width, 2);
        UiRect s = stick.RectTransform.ScreenRect;
        Assert.Equal(40 * scale, s.Left, 2);
        Assert.Equal(height - 40 * scale, s.Bottom, 2);
        // In the 4:3 window, scaling each axis by its own ratio would squash the square stick.
        Assert.Equal(s.Width, s.Height, 2);
        UiRect t = top.RectTransform.ScreenRect;
        Assert.Equal(20 * scale, t.Left, 2);
        Assert.Equal(width - 20 * scale, t.Right, 2);
        Assert.Equal(10 * scale, t.Top, 2);
        foreach (UiRect r in new[] { f, s, t })
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width + 0.01f && r.Bottom <= height + 0.01f, $"{r} leaves the window");
    }

    [Fact]
    public void WorldCanvasFollowsItsObjectAndKeepsItsSizeOnScreen()
    {
        using var ui = new UiFixture();
        var tank = new SceneObject("Tank");
        Canvas bars = Ui.CreateWorldCanvas(tank, "Bars", new Vector2(160, 40), new Vector3(0, 2, 0));
        // a stand-in camera: one world unit is 10 pixels, further away makes it no smaller for the canvas
        bars.Projector = p => p.Z < 0 ? null : new Vector2(640 + p.X * 10, 360 - p.Y * 10);
        Label name = Ui.CreateLabel(bars, "Name", "Bob", 20);
        name.RectTransform.Stretch(Vector2.Zero, Vector2.One);
        ui.Step();
        // The canvas hangs 2 units above the tank, which projects to (640, 340); 160 by 40 pixels
        // centred there start at (560, 320).
        Assert.Equal(new UiRect(560, 320, 160, 40), bars.RectTransform.ScreenRect);

        // X = 10 moves the centre to 740 and the left edge to 660; the depth of 50 must leave the
        // size alone.
        tank.Transform.Position = new Vector3(10, 0, 50);
        ui.Step();
        Assert.Equal(new UiRect(660, 320, 160, 40), name.RectTransform.ScreenRect);

        tank.Transform.Position = new Vector3(0, 0, -5); // behind the view: neither drawn nor hit
        ui.Step();
        // The projector returns null for negative Z, and a canvas without a screen position must
        // paint none of its widgets.
        Assert.DoesNotContain(ui.Paint().Calls, c => c.Text == "Bob");
    }

    [Fact]
    public void DrawsInHierarchyOrderAndSkipsInactiveWidgets()
    {
        using var ui = new UiFixture();
        Panel back = Ui.CreatePanel(ui.Canvas, "Back");
        Label first = Ui.CreateLabel(back, "First", "first");
        Label second = Ui.CreateLabel(back, "Second", "second");
        // Created before the canvas with order -1, so the expected order below can come only from
        // sortOrder, not from creation.
        Canvas overlay = Ui.CreateCanvas("Overlay", sortOrder: 5);
        Ui.CreateLabel(overlay, "Top", "top");
        Canvas under = Ui.CreateCanvas("Under", sortOrder: -1);
        Ui.CreateLabel(under, "Bottom", "bottom");
        ui.Step();

        var texts = ui.Paint().Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        Assert.Equal(new[] { "bottom", "first", "second", "top" }, texts);

        // Hides one label through its object and the other through the component, as either must
        // be enough to stop the drawing.
        first.SceneObject.SetActive(false);
        second.Enabled = false;
        ui.Step();
        texts = ui.Paint().Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        Assert.Equal(new[] { "bottom", "top" }, texts);
    }

    [Fact]
    public void HitsTheTopmostActiveWidgetAndPassesFilteredOnes()
    {
        using var ui = new UiFixture();
        Button below = Ui.CreateButton(ui.Canvas, "Below", "below", new Vector2(300, 300));
        Button above = Ui.CreateButton(ui.Canvas, "Above", "above", new Vector2(100, 100));
        var filter = above.SceneObject.AddComponent<SwitchFilter>();
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        ui.Step();
        // Both buttons are centred in the 1280 by 720 window, so this point lies inside each of
        // them.
        Vector2 centre = new(640, 360);

        // Of two overlapping siblings the later one is on top, the same order in which they are
        // drawn.
        Assert.Same(above.SceneObject, ui.System.Raycast(centre));
        ui.Tap(centre);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        filter.Accept = false;           // the filter rejects: the touch reaches the button underneath
        ui.Tap(centre);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        // Accepts again first, so that only the inactive object can explain why the next tap goes
        // to the lower button.
        filter.Accept = true;
        above.SceneObject.SetActive(false);
        ui.Tap(centre);
        Assert.Equal((2, 1), (belowClicks, aboveClicks));

        ui.Canvas.SceneObject.SetActive(false);
        ui.Tap(centre);
        Assert.Null(ui.System.Raycast(centre));
        // The counts are unchanged from the previous tap: an inactive canvas takes its whole tree
        // out of hit testing.
        Assert.Equal((2, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void AFilterOnAParentAppliesToItsChildren()
    {
        using var ui = new UiFixture();
        RectTransform group = Ui.CreateObject(ui.Canvas, "Group", new Vector2(400, 400));
        var filter = group.SceneObject.AddComponent<SwitchFilter>();
        Button b = Ui.CreateButton(group, "B", "b");
        ui.Step();
        // Only the group's filter changes and no step follows, so the raycast itself must ask the
        // filters of a widget's ancestors.
        filter.Accept = false;
        Assert.Null(ui.System.Raycast(UiFixture.CentreOf(b)));
        filter.Accept = true;
        Assert.Same(b.SceneObject, ui.System.Raycast(UiFixture.CentreOf(b)));
    }
}

public class UiSystemTests
{
    [Fact]
    public void ASceneLoadLeavesOnlyTheNewScenesCanvases()
    {
        // The callback builds the canvas anew on each load, so after a reload only object identity
        // tells the new canvas from the old.
        var scene = new SceneDefinition("Menu", "Scenes/Menu", _ =>
        {
            Canvas c = Ui.CreateCanvas("MenuCanvas");
            Ui.CreateButton(c, "Play", "PLAY");
        });
        using var host = new HeadlessHost(new BuildList(scene), new HostOptions { LogToStandardError = false });
        host.Step();
        UiSystem ui = UiSystem.For(host.Engine);
        Canvas first = Assert.Single(ui.Canvases);

        host.Engine.Scenes.ReloadCurrent();
        // Steps on before looking; Single then fails if the old canvas is still registered beside
        // the new one.
        host.Step(2);
        Canvas second = Assert.Single(ui.Canvases);
        Assert.NotSame(first, second);
        Assert.Equal("Play", ui.Raycast(new Vector2(640, 360))?.Name);
    }

    [Fact]
    public void AHeldBackspaceRepeats()
    {
        using var ui = new UiFixture();
        TextInput field = Ui.CreateTextInput(ui.Canvas, "Name");
        ui.Step();
        // The tap gives the field the focus, without which the typing and the key would not reach
        // it.
        ui.Tap(field);
        ui.Type(new string('x', 40));
        ui.Input.KeyDown(Key.Backspace);
        ui.Host.StepSeconds(0.05f, 20);   // one second held: the first delete, then a repeat every 0.05 s after 0.45 s
        ui.Input.KeyUp(Key.Backspace);
        ui.Step();
        // Ideally 1 + (1 - 0.45) / 0.05 = 12 deletes leave 28 characters; the range allows 9 to
        // 13, since frame boundaries may shift a repeat. Starting from 40, the field cannot run
        // empty.
        Assert.InRange(field.Text.Length, 40 - 13, 40 - 9);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClippingPanelBoundsItsChildrensDrawingToItsRect(bool clips)
    {
        using var ui = new UiFixture();
        var panel = Ui.CreatePanel(ui.Canvas, "Log", new Vector2(200, 60));
        panel.ClipsChildren = clips;
        // Five lines at size 20 are taller than the 60 unit panel, so there is text that reaches
        // past its rectangle.
        Ui.CreateLabel(panel, "Text", "line 1\nline 2\nline 3\nline 4\nline 5", 20);
        Ui.CreateLabel(ui.Canvas, "After", "outside", 20);
        ui.Step();

        // Flattens the calls to one list in paint order, with text calls standing as their own
        // text, so that positions can be compared.
        var kinds = ui.Paint().Calls.Select(c => c.Kind == "text" ? c.Text! : c.Kind).ToList();
        int clip = kinds.IndexOf("clip"), unclip = kinds.IndexOf("unclip");
        if (!clips)
        {
            Assert.Equal(-1, clip);
            return;
        }
        // Paints a second time, but nothing was stepped in between, so the index found in the
        // first list still fits.
        Assert.Equal(panel.RectTransform.ScreenRect, ui.Paint().Calls[clip].Rect);
        // Looks for the start of the text only, so it does not matter whether the label is painted
        // in one call or line by line.
        Assert.InRange(kinds.FindIndex(k => k.StartsWith("line", StringComparison.Ordinal)), clip + 1, unclip - 1);
        Assert.True(kinds.IndexOf("outside") > unclip, "a later sibling was drawn inside the clip");
    }
}
