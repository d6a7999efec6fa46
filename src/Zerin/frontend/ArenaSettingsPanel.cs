using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// Builds the solo arena's settings button (top right, three bars) and the settings panel over a dimmed arena: the
/// music and effects sliders, a resume button that closes the panel and a quit button back to the start screen.
/// Escape works the visible one of the two: it opens the panel from the button and closes it again with resume.
/// </summary>
public static class ArenaSettingsPanel
{
    private static readonly Color Ink = new(1f, 0.98f, 0.93f);
    private static readonly Color Shade = new(0.10f, 0.09f, 0.08f, 0.55f);
    private static readonly Color Resume = new(0.93f, 0.55f, 0.15f);
    private static readonly Color QuitColor = new(0.36f, 0.38f, 0.43f);

    /// <summary>The settings button and the panel's widgets, before a menu is attached to them.</summary>
    public sealed record Widgets(Button Open, Canvas Panel, Slider Music, Slider Effects, Button Resume, Button Quit);

    /// <summary>
    /// Adds the button and the panel to the running scene and wires them to <paramref name="controller"/> (whose
    /// <see cref="UIController.settingsMenu"/> it sets). Engine thread; while the arena is built or running.
    /// </summary>
    public static SettingsMenu BuildSolo(UIController controller)
    {
        var w = BuildWidgets();
        var menu = w.Panel.SceneObject.AddComponent<SettingsMenu>();
        controller.settingsMenu = menu;
        w.Open.OnClick.AddListener(controller.OnOpenSettings);
        w.Resume.OnClick.AddListener(menu.Close);
        w.Quit.OnClick.AddListener(controller.Quit);
        w.Music.OnValueChanged.AddListener(menu.OnMusicValue);
        w.Effects.OnValueChanged.AddListener(menu.OnEffectsValue);
        return menu;
    }

    /// <summary>Builds the settings button (top right, three bars) and the panel with its sliders and buttons.</summary>
    public static Widgets BuildWidgets()
    {
        Canvas hud = Ui.CreateCanvas("SettingsButtonCanvas", sortOrder: 5);
        Button open = Ui.CreateButton(hud, "SettingsButton", "", new Vector2(64, 56), Shade);
        open.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-20, 14), open.RectTransform.SizeDelta);
        open.RectTransform.KeyRole = KeyRole.Back;
        for (int i = 0; i < 3; i++)
        {
            Image bar = Ui.CreateImage(open, "Bar", Ink, new Vector2(30, 5), ImageShape.RoundedRectangle);
            bar.CornerRadius = 2;
            bar.RaycastTarget = false;
            bar.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, (i - 1) * 11), bar.RectTransform.SizeDelta);
        }

        // The panel's canvas is the panel itself: above the arena's interface, and a dim layer that keeps touches
        // from the controls underneath.
        Canvas canvas = Ui.CreateCanvas("SettingsPanel", sortOrder: 20);
        Image dim = Ui.CreateImage(canvas, "Dim", new Color(0.05f, 0.05f, 0.07f, 0.45f));
        dim.RectTransform.Fill();
        Panel box = Ui.CreatePanel(canvas, "Box", new Vector2(560, 380));
        box.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, box.RectTransform.SizeDelta);
        box.Color = new Color(0.08f, 0.1f, 0.14f, 0.97f); // the round messages under it must not show through

        Label title = Ui.CreateLabel(box, "Title", "SETTINGS", 34, new Vector2(480, 50));
        title.Color = Ink;
        title.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 26), title.RectTransform.SizeDelta, new Vector2(0.5f, 0));

        Slider music = SliderRow(box, "Music", "MUSIC", 112);
        Slider effects = SliderRow(box, "Effects", "EFFECTS", 182);

        Button resume = Ui.CreateButton(box, "ResumeButton", "RESUME", new Vector2(220, 60), Resume);
        resume.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(-120, -34), resume.RectTransform.SizeDelta, new Vector2(0.5f, 1));
        resume.RectTransform.KeyRole = KeyRole.Back;
        Button quit = Ui.CreateButton(box, "QuitButton", "QUIT TO MENU", new Vector2(220, 60), QuitColor);
        quit.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(120, -34), quit.RectTransform.SizeDelta, new Vector2(0.5f, 1));
        return new Widgets(open, canvas, music, effects, resume, quit);
    }

    private static Slider SliderRow(Panel box, string name, string caption, float y)
    {
        Label label = Ui.CreateLabel(box, name + "Caption", caption, 24, new Vector2(170, 40));
        label.Alignment = TextAlign.Left;
        label.Color = Ink;
        label.RectTransform.Anchor(Vector2.Zero, new Vector2(50, y), label.RectTransform.SizeDelta);
        Slider slider = Ui.CreateSlider(box, name + "Slider", 0, 1, 1, new Vector2(300, 28));
        slider.RectTransform.Anchor(Vector2.Zero, new Vector2(220, y + 6), slider.RectTransform.SizeDelta);
        return slider;
    }
}
