using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Content.Frontend;

/// <summary>
/// The start screen's interface: the title at the top left over the sky, and below it one panel that holds either the
/// three choices or the name entry, with the name error under the panel (it stays there in both layouts).
/// </summary>
internal static class StartScreenMenu
{
    public static readonly Color Primary = new(0.93f, 0.55f, 0.15f);
    public static readonly Color Secondary = new(0.20f, 0.45f, 0.82f);
    public static readonly Color Quiet = new(0.36f, 0.38f, 0.43f);
    public static readonly Color ErrorText = new(1f, 0.55f, 0.45f);

    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 ButtonSize = new(340, 62);

    public static StartManager Build()
    {
        Canvas canvas = Ui.CreateCanvas("Menu");

        Label shadow = Title(canvas, "TitleShadow", new Vector2(86, 46), new Color(0.1f, 0.1f, 0.14f, 0.45f));
        Label title = Title(canvas, "Title", new Vector2(80, 40), Color.White);
        Label subtitle = Ui.CreateLabel(canvas, "Subtitle", "T A N K   B A T T L E", 28, new Vector2(560, 40));
        subtitle.Alignment = TextAlign.Left;
        subtitle.Color = new Color(0.16f, 0.24f, 0.40f);
        subtitle.RectTransform.Anchor(TopLeft, new Vector2(90, 170), subtitle.RectTransform.SizeDelta);
        _ = shadow; _ = title;

        Panel panel = Ui.CreatePanel(canvas, "Choices", new Vector2(420, 320));
        panel.RectTransform.Anchor(TopLeft, new Vector2(80, 250), panel.RectTransform.SizeDelta);

        // Choice layout: three buttons down the panel.
        Button single = MenuButton(panel, "SoloButton", "SOLO BATTLE", Primary, new Vector2(40, 36));
        Button online = MenuButton(panel, "OnlineButton", "ONLINE", Secondary, new Vector2(40, 118));
        Button exit = MenuButton(panel, "ExitButton", "EXIT", Quiet, new Vector2(40, 200));

        // Name layout: caption, field, then start and back side by side.
        Label caption = Ui.CreateLabel(panel, "NameCaption", "YOUR NAME", 22, new Vector2(340, 32));
        caption.Alignment = TextAlign.Left;
        caption.Color = new Color(0.85f, 0.88f, 0.95f);
        caption.RectTransform.Anchor(TopLeft, new Vector2(40, 34), caption.RectTransform.SizeDelta);

        TextInput field = Ui.CreateTextInput(panel, "NameField", "3 letters or more", new Vector2(340, 58));
        field.FontSize = 26;
        field.CharacterLimit = 16;
        field.RectTransform.Anchor(TopLeft, new Vector2(40, 72), field.RectTransform.SizeDelta);

        Button start = MenuButton(panel, "StartButton", "START", Primary, new Vector2(40, 200), new Vector2(200, 62));
        Button back = MenuButton(panel, "BackButton", "BACK", Quiet, new Vector2(250, 200), new Vector2(130, 62));
        back.RectTransform.KeyRole = KeyRole.Back;
        // Under the caption, so they come and go with the name layout.
        DifficultyRow(caption);
        Label hint = Ui.CreateLabel(caption, "NameHint", "Enter starts, Esc goes back", 18, new Vector2(340, 30));
        hint.Alignment = TextAlign.Left;
        hint.Color = new Color(0.70f, 0.74f, 0.82f);
        hint.RectTransform.Anchor(TopLeft, new Vector2(0, 236), hint.RectTransform.SizeDelta);

        // The error sits under the panel on a dark strip of its own, readable over the sand in both layouts.
        Panel error = Ui.CreatePanel(canvas, "NameError", new Vector2(420, 52));
        error.RectTransform.Anchor(TopLeft, new Vector2(80, 582), error.RectTransform.SizeDelta);
        error.CornerRadius = 10;
        Label errorText = Ui.CreateLabel(error, "Text", "Type a name of at least 3 characters.", 21);
        errorText.Color = ErrorText;
        errorText.RectTransform.Fill();

        Label keys = Ui.CreateLabel(canvas, "Keys", "Drive: W A S D or arrows    Fire: Space    Reverse: R    Back / settings: Esc", 18, new Vector2(900, 30));
        keys.Alignment = TextAlign.Right;
        keys.Color = new Color(0.16f, 0.20f, 0.30f, 0.9f);
        keys.RectTransform.Anchor(Vector2.One, new Vector2(-30, -20), keys.RectTransform.SizeDelta);

        // Bottom left, opposite the keys: players quote it when they report a problem.
        Label version = Ui.CreateLabel(canvas, "Version", "v" + GameVersion.Text, 18, new Vector2(300, 30));
        version.Alignment = TextAlign.Left;
        version.Color = keys.Color;
        version.RectTransform.Anchor(new Vector2(0, 1), new Vector2(30, -20), version.RectTransform.SizeDelta);

        var manager = new StartManager
        {
            singleGameButton = single,
            multiplayerGameButton = online,
            exitButton = exit,
            nameText = caption,
            name = field,
            startGameButton = start,
            backButton = back,
            inputNameError = error.SceneObject,
        };
        new SceneObject("StartManager").AddComponent(manager);

        single.OnClick.AddListener(manager.OnSingleGameClick);
        online.OnClick.AddListener(manager.OnMultiplayerGameClick);
        exit.OnClick.AddListener(manager.OnExitClick);
        start.OnClick.AddListener(manager.OnClick);
        back.OnClick.AddListener(manager.Back);

        // The scene opens in the choice layout with the error hidden.
        foreach (var o in new Component[] { caption, field, start, back, error }) o.SceneObject.SetActive(false);

        return manager;
    }

    /// <summary>Easy, normal and hard side by side under the name field; one of them is always on.</summary>
    private static DifficultyChoice DifficultyRow(Label caption)
    {
        var row = Ui.CreateObject(caption, "Difficulty", new Vector2(340, 34));
        row.Anchor(TopLeft, new Vector2(0, 112), row.SizeDelta);
        var group = row.SceneObject.AddComponent<ToggleGroup>();
        Toggle Choice(string name, string text, float x, float width)
        {
            var t = Ui.CreateToggle(row, name, text, group: group, size: new Vector2(width, 32));
            t.RectTransform.Anchor(TopLeft, new Vector2(x, 0), t.RectTransform.SizeDelta);
            t.CheckColor = Primary;
            t.SceneObject.GetComponentInChildren<Label>()!.Color = new Color(0.85f, 0.88f, 0.95f);
            return t;
        }
        return row.SceneObject.AddComponent(new DifficultyChoice
        {
            easy = Choice("Easy", "EASY", 0, 100),
            normal = Choice("Normal", "NORMAL", 104, 130),
            hard = Choice("Hard", "HARD", 240, 100),
        });
    }

    private static Label Title(Canvas canvas, string name, Vector2 at, Color color)
    {
        Label l = Ui.CreateLabel(canvas, name, "ZERIN", 128, new Vector2(640, 150));
        l.Alignment = TextAlign.Left;
        l.Color = color;
        l.RectTransform.Anchor(TopLeft, at, l.RectTransform.SizeDelta);
        return l;
    }

    private static Button MenuButton(Component parent, string name, string text, Color color, Vector2 at, Vector2? size = null)
    {
        Button b = Ui.CreateButton(parent, name, text, size ?? ButtonSize, color);
        b.RectTransform.Anchor(TopLeft, at, b.RectTransform.SizeDelta);
        return b;
    }
}
