/*
 * Builds a developer scene in code when Build is called through Definition. The floor and box come
 * first, then a screen canvas with the title bar, controls, shapes and play controls, and last a
 * world canvas attached to the box. The builders place widgets by anchor and offset, with y
 * growing downwards, and store those that need behaviour in the ShowcaseController. The controller
 * does its wiring in Start, so its fields have to be filled before then.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content.Dev;

/// <summary>
/// A scene with one of every widget, wired to labels that show what they report, for trying the interface with a
/// mouse, the keyboard map or touches. A developer scene at the end of the build list
/// (<c>--scene WidgetShowcase</c>).
/// </summary>
public static class WidgetShowcase
{
    /// <summary>
    /// Build is passed as a delegate, so creating the definition makes no scene objects.
    /// </summary>
    public static readonly SceneDefinition Definition = new(SceneNames.WidgetShowcase, SceneNames.PathOf(SceneNames.WidgetShowcase), Build);

    private static readonly Color Accent = new(0.98f, 0.69f, 0.13f);
    private static readonly Color Ink = new(0.93f, 0.94f, 0.96f);

    private static void Build(Engine engine)
    {
        // The box has to exist first: the controller turns it, and the world canvas at the end
        // hangs on it.
        BuildWorld(out SceneObject tank);

        Canvas canvas = Ui.CreateCanvas("ShowcaseCanvas");
        // Added while its widget fields are still null; the code and builders below fill them.
        var controller = canvas.SceneObject.AddComponent<ShowcaseController>();
        controller.Tank = tank;

        // title bar
        Panel bar = Ui.CreatePanel(canvas, "TitleBar");
        bar.RectTransform.Stretch(new Vector2(0, 0), new Vector2(1, 0), left: 12, right: 12);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        // Both vertical anchors are 0, so the height comes from SizeDelta alone. Only Y is
        // replaced, which keeps the X that Stretch set from the side margins.
        bar.RectTransform.SizeDelta = bar.RectTransform.SizeDelta with { Y = 56 };
        bar.RectTransform.AnchoredPosition = new Vector2(0, 10);
        // The text mixes a valid colour tag, symbols, accented and Cyrillic letters, and a tag
        // whose colour is not a hex number, so the label's handling of each can be seen.
        Label title = Ui.CreateLabel(bar, "Title",
            "Zerin <color=#FFB020>widget showcase</color> — mouse, keys, touch ★ é ü ß Ж → <color=#broken>tag kept", 24);
        // The left margin of 110 clears the Back button, which is 90 wide and starts at 10.
        title.RectTransform.Stretch(Vector2.Zero, Vector2.One, left: 110, right: 12);
        title.Alignment = TextAlign.Left;
        title.Wrap = false;
        title.Color = Ink;
        Button back = Ui.CreateButton(bar, "Back", "Esc ←", new Vector2(90, 40), new Color(0.55f, 0.2f, 0.2f));
        back.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(90, 40));
        back.RectTransform.KeyRole = KeyRole.Back;
        controller.Back = back;

        BuildControlsPanel(canvas, controller);
        BuildShapesPanel(canvas, controller);
        BuildPlayControls(canvas, controller);

        // Empty until the controller's first Note; 150 high for up to six lines.
        Label log = Ui.CreateLabel(canvas, "EventLog", "", 18, new Vector2(400, 150));
        log.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-20, 80), new Vector2(400, 150));
        log.Alignment = TextAlign.TopLeft;
        log.Color = Ink;
        controller.EventLog = log;

        // a world canvas over the spinning box: name and bar keep their size on screen
        Canvas over = Ui.CreateWorldCanvas(tank, "TankHud", new Vector2(160, 44), new Vector3(0, 1.8f, 0));
        Label name = Ui.CreateLabel(over, "Name", "<color=#66CCFF>Ada</color>", 20, new Vector2(160, 24));
        name.RectTransform.Anchor(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(160, 24));
        Slider health = Ui.CreateBar(over, "Health", 100, Color.Green, new Vector2(140, 12));
        // Raised 4 from the bottom of the 44-high canvas, the bar takes 28 to 40, just under the
        // 24-high name.
        health.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(140, 12));
        controller.TankHealth = health;
    }

    private static void BuildWorld(out SceneObject tank)
    {
        DevStage.SunAndCamera(40f, 9f, new Color(0.16f, 0.2f, 0.27f));

        var floor = new SceneObject("Floor");
        // The box is 0.5 thick around its centre, so lowering it by 0.25 puts the top surface at
        // height 0.
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Box(30, 0.5f, 30);
        fr.SharedMaterial = new Material(new Color(0.3f, 0.36f, 0.3f));

        tank = new SceneObject("Box");
        // Half of the 1.5 height, so the box rests on the floor.
        tank.Transform.Position = new Vector3(6, 0.75f, -6);
        var tr = tank.AddComponent<MeshRenderer>();
        tr.Mesh = Mesh.Box(2.4f, 1.5f, 3.2f);
        tr.SharedMaterial = new Material(new Color(0.25f, 0.5f, 0.85f));
    }

    /// <summary>
    /// Fills the panel from top to bottom with a running y. Widgets that share a line are placed by
    /// hand, so a change to a row's height has to be matched in those offsets.
    /// </summary>
    private static void BuildControlsPanel(Canvas canvas, ShowcaseController c)
    {
        Panel panel = Ui.CreatePanel(canvas, "Controls");
        panel.RectTransform.Anchor(new Vector2(0, 0), new Vector2(20, 80), new Vector2(420, 400));
        float y = 16;
        // Places a widget at the current y, keeps its width, sets its height and moves y on by the
        // height plus a gap of 12. The first row, 50 high at 16, leaves y at 78. The widget must
        // have a RectTransform.
        RectTransform Row(Component w, float height)
        {
            RectTransform rt = w.SceneObject.GetComponent<RectTransform>()!;
            rt.Anchor(new Vector2(0, 0), new Vector2(16, y), rt.SizeDelta with { Y = height });
            y += height + 12;
            return rt;
        }

        Button click = Ui.CreateButton(panel, "ClickMe", "Click me", new Vector2(180, 50));
        Row(click, 50);
        Button disabled = Ui.CreateButton(panel, "Disabled", "Disabled", new Vector2(180, 50));
        disabled.Interactable = false;
        // Shares the first line with the Click me button, so it repeats that row's y of 16 and
        // does not go through Row.
        disabled.RectTransform.Anchor(new Vector2(0, 0), new Vector2(220, 16), new Vector2(180, 50));
        c.Click = click;

        Label clicks = Ui.CreateLabel(panel, "Clicks", "clicks: 0", 20, new Vector2(180, 28));
        Row(clicks, 28);
        clicks.Alignment = TextAlign.Left;
        clicks.Color = Ink;
        // The controller plays this state by the same name on each click; rename both together.
        clicks.SceneObject.AddComponent<WidgetAnimator>().AddState("Animation", new ScalePulse { Duration = 0.35f, Peak = 1.4f });
        c.Clicks = clicks;

        Slider amount = Ui.CreateSlider(panel, "Amount", 0, 100, 40, new Vector2(260, 26));
        amount.WholeNumbers = true;
        Row(amount, 26);
        Label amountText = Ui.CreateLabel(panel, "AmountValue", "40", 20, new Vector2(100, 26));
        // Row has already moved y past the slider, so 38, its height of 26 plus the gap of 12, is
        // taken off again to put the label on the slider's line.
        amountText.RectTransform.Anchor(new Vector2(0, 0), new Vector2(296, y - 38), new Vector2(100, 26));
        amountText.Color = Ink;
        c.Amount = amount;
        c.AmountText = amountText;

        // The maximum matches the Amount slider's, because the controller copies the value across
        // without scaling.
        Slider bar = Ui.CreateBar(panel, "Bar", 100, Color.Green, new Vector2(388, 14));
        Row(bar, 14);
        c.Bar = bar;

        Toggle music = Ui.CreateToggle(panel, "Music", "Music", isOn: true, size: new Vector2(180, 32));
        Row(music, 32);
        c.Music = music;

        var group = panel.SceneObject.AddComponent<ToggleGroup>();
        // Makes toggles A, B and C with the first one on. They sit at x 16, 146 and 276, so the
        // last ends at 396 inside the 420-wide panel.
        for (int i = 0; i < 3; i++)
        {
            Toggle t = Ui.CreateToggle(panel, "Tank" + i, "Tank " + (char)('A' + i), isOn: i == 0, group: group, size: new Vector2(120, 32));
            t.RectTransform.Anchor(new Vector2(0, 0), new Vector2(16 + i * 130, y), new Vector2(120, 32));
            c.Tanks.Add(t);
        }
        // The three toggles share one line, so y moves once, by their height of 32 plus the gap of
        // 12.
        y += 44;

        Dropdown mode = Ui.CreateDropdown(panel, "Network", new[] { "Online", "LAN", "Offline" }, new Vector2(220, 42));
        Row(mode, 42);
        c.Mode = mode;

        TextInput name = Ui.CreateTextInput(panel, "Name", "Your name (max 16)", new Vector2(388, 42));
        // Has to agree with the limit named in the hint text.
        name.CharacterLimit = 16;
        Row(name, 42);
        c.Name = name;
    }

    /// <summary>
    /// Shows the image shapes side by side, with a fill bar and a fade button below. The bar and
    /// the circle are the parts that change while the scene runs.
    /// </summary>
    private static void BuildShapesPanel(Canvas canvas, ShowcaseController c)
    {
        Panel panel = Ui.CreatePanel(canvas, "Shapes");
        panel.RectTransform.Anchor(new Vector2(0, 0), new Vector2(460, 80), new Vector2(330, 220));
        Image rect = Ui.CreateImage(panel, "Rectangle", new Color(0.9f, 0.3f, 0.3f), new Vector2(80, 60));
        rect.RectTransform.Anchor(Vector2.Zero, new Vector2(16, 16), new Vector2(80, 60));
        Image rounded = Ui.CreateImage(panel, "Rounded", new Color(0.3f, 0.8f, 0.4f), new Vector2(80, 60), ImageShape.RoundedRectangle);
        rounded.CornerRadius = 16;
        rounded.RectTransform.Anchor(Vector2.Zero, new Vector2(120, 16), new Vector2(80, 60));
        Image circle = Ui.CreateImage(panel, "Circle", new Color(0.35f, 0.55f, 1f), new Vector2(60, 60), ImageShape.Circle);
        circle.OutlineColor = Color.White;
        circle.RectTransform.Anchor(Vector2.Zero, new Vector2(230, 16), new Vector2(60, 60));
        Image back = Ui.CreateImage(panel, "FillBack", new Color(0, 0, 0, 0.5f), new Vector2(298, 18), ImageShape.RoundedRectangle);
        back.CornerRadius = 6;
        back.RectTransform.Anchor(Vector2.Zero, new Vector2(16, 96), new Vector2(298, 18));
        // A child of the dark image that fills it, so the empty part of the bar shows the
        // background.
        Image fill = Ui.CreateImage(back, "Fill", Accent, null, ImageShape.RoundedRectangle);
        fill.CornerRadius = 6;
        // Holds just until the controller's first Update, which sets the amount every frame.
        fill.FillAmount = 0.6f;
        fill.RectTransform.Fill();
        c.Fill = fill;
        Button fade = Ui.CreateButton(panel, "FadeButton", "Fade", new Vector2(140, 44));
        fade.RectTransform.Anchor(Vector2.Zero, new Vector2(16, 140), new Vector2(140, 44));
        // The two states mirror each other between 1 and 0.15, so each begins at the opacity where
        // the other ends. The controller plays them by these names.
        var anim = circle.SceneObject.AddComponent<WidgetAnimator>();
        anim.AddState("Out", new Fade { From = 1, To = 0.15f, Duration = 0.5f });
        anim.AddState("In", new Fade { From = 0.15f, To = 1, Duration = 0.5f });
        c.FadeButton = fade;
        c.Fading = anim;
    }

    /// <summary>
    /// Places the joystick group at the bottom left and the fire and reverse buttons at the bottom
    /// right. The anchors are at the bottom edge, so negative y offsets move widgets up.
    /// </summary>
    private static void BuildPlayControls(Canvas canvas, ShowcaseController c)
    {
        Joystick stick = Ui.CreateJoystick(canvas, "Joystick", 200);
        stick.RectTransform.Anchor(new Vector2(0, 1), new Vector2(40, -30), new Vector2(200, 200));
        stick.RectTransform.KeyRole = KeyRole.Joystick;
        stick.DeadZone = 0.1f;
        c.Stick = stick;
        Label stickText = Ui.CreateLabel(canvas, "JoystickValue", "0, 0", 20, new Vector2(260, 30));
        stickText.RectTransform.Anchor(new Vector2(0, 1), new Vector2(250, -40), new Vector2(260, 30));
        stickText.Alignment = TextAlign.Left;
        stickText.Color = Ink;
        c.StickText = stickText;
        Toggle snap = Ui.CreateToggle(canvas, "Snap", "Snap axes", size: new Vector2(200, 30));
        snap.RectTransform.Anchor(new Vector2(0, 1), new Vector2(250, -80), new Vector2(200, 30));
        // The label is a child that CreateToggle made, so it is looked up to set its colour.
        snap.SceneObject.GetComponentInChildren<Label>()!.Color = Ink;
        c.Snap = snap;

        Button fire = Ui.CreateButton(canvas, "Fire", "FIRE\n(Space)", new Vector2(150, 150), new Color(0.8f, 0.25f, 0.2f));
        fire.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(150, 150));
        fire.RectTransform.KeyRole = KeyRole.Fire;
        // The button is as wide as it is high, so the circle shape fills it evenly.
        fire.TargetGraphic!.RectTransform.SceneObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // Added beside the Button; the controller polls its Hold and Pressed instead of listening
        // for clicks.
        c.Fire = fire.SceneObject.AddComponent<Joybutton>();
        Button reverse = Ui.CreateButton(canvas, "Reverse", "REV\n(R)", new Vector2(100, 100), new Color(0.3f, 0.3f, 0.35f));
        // The 210 is Fire's margin of 40, its width of 150 and a gap of 20.
        reverse.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-210, -40), new Vector2(100, 100));
        reverse.RectTransform.KeyRole = KeyRole.Reverse;
        reverse.TargetGraphic!.RectTransform.SceneObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // Its changed flag is what the controller reads and clears in Update.
        c.Reverse = reverse.SceneObject.AddComponent<BackButton>();
        Label status = Ui.CreateLabel(canvas, "PlayStatus", "", 20, new Vector2(330, 60));
        // Sits 200 up from the bottom edge, 10 above the top of Fire.
        status.RectTransform.Anchor(new Vector2(1, 1), new Vector2(-40, -200), new Vector2(330, 60));
        status.Alignment = TextAlign.BottomRight;
        status.Color = Ink;
        c.PlayStatus = status;
    }
}
