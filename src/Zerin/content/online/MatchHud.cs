using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content.Online;

/// <summary>One team of an online arena as the arena's builder hands it in.</summary>
public readonly record struct MatchTeam(string Name, Color Color, SceneObject Spawn);

/// <summary>
/// The match director and HUD of an online arena, built in one call: the director with the arena's teams, the HUD
/// (team chips along the top, kill and death counters, message log and chat line on the left, death and result texts
/// in the middle, the game-over menu, the driving controls) and the clock with its settings button and panel. Laid
/// out against 1280 wide, so every part keeps its corner from 16:9 to 4:3.
/// </summary>
public sealed class MatchHud
{
    public required MultGameManager Director { get; init; }
    public required UIGame Ui { get; init; }
    public required TDMUIController Controller { get; init; }

    private static readonly Color Ink = new(1f, 0.98f, 0.93f);
    private static readonly Color TextShadow = new(0.05f, 0.05f, 0.07f, 0.75f);
    private static readonly Color Shade = new(0.10f, 0.09f, 0.08f, 0.55f);
    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.97f);
    private static readonly Color Accent = new(0.93f, 0.55f, 0.15f);
    private static readonly Color Muted = new(0.36f, 0.38f, 0.43f);

    /// <summary>The most teams a room's arrays hold.</summary>
    public const int MaxTeams = 4;

    /// <summary>
    /// Adds the director and the HUD to the scene being built. The arena must hold no other match director (the
    /// session manager asks the first one it finds). Engine thread, while the scene is built.
    /// </summary>
    public static MatchHud Build(IReadOnlyList<MatchTeam> teams, GameMode mode = GameMode.TDM)
    {
        if (teams.Count > MaxTeams) throw new ArgumentException($"at most {MaxTeams} teams", nameof(teams));
        var director = new SceneObject("MultGameManager").AddComponent<MultGameManager>();
        director.gameMode = mode;
        director.teams = teams.Select(t => new MultGameManager.Team
        {
            name = t.Name,
            material = new Material(t.Color, t.Name),
            spawn = t.Spawn,
        }).ToArray();

        var canvas = Platform.UI.Ui.CreateCanvas("MatchHUD");
        var ui = canvas.SceneObject.AddComponent<UIGame>();
        ui.gameManager = director;
        director.ui = ui;

        BuildTeamChips(canvas, teams, ui);
        BuildCounters(canvas, ui);
        BuildLog(canvas, ui);
        BuildCentre(canvas, ui);
        BuildGameOverMenu(canvas, ui);
        BuildControls(canvas, ui);
        var controller = BuildClockAndSettings(canvas);
        return new MatchHud { Director = director, Ui = ui, Controller = controller };
    }

    /// <summary>
    /// Capture the flag: a panel right of the clock with one line per team's flag (a small flag in the team's colour,
    /// then where the flag is). <paramref name="flags"/> holds each team's flag spawner by team index.
    /// </summary>
    public FlagStatus AddFlagStatus(IReadOnlyList<ObjectSpawner> flags)
    {
        var canvas = Ui.SceneObject.GetComponent<Canvas>()!;
        var panel = Platform.UI.Ui.CreatePanel(canvas, "FlagStatus", new Vector2(270, 62));
        panel.Color = Shade;
        panel.CornerRadius = 8;
        panel.RaycastTarget = false;
        panel.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(92, 10), new Vector2(270, 62), new Vector2(0f, 0f));
        var status = canvas.SceneObject.AddComponent<FlagStatus>();
        status.flags = flags.ToArray();
        status.labels = new Label?[flags.Count];
        for (int i = 0; i < flags.Count && i < Director.teams.Length; i++)
        {
            float y = 6 + i * 26;
            var color = Director.teams[i].material.Color;
            var pole = Platform.UI.Ui.CreateImage(panel, "Pole" + i, Ink, new Vector2(3, 20));
            pole.RaycastTarget = false;
            pole.RectTransform.Anchor(Vector2.Zero, new Vector2(12, y + 2), new Vector2(3, 20));
            var cloth = Platform.UI.Ui.CreateImage(panel, "Cloth" + i, color, new Vector2(16, 11));
            cloth.RaycastTarget = false;
            cloth.RectTransform.Anchor(Vector2.Zero, new Vector2(15, y + 2), new Vector2(16, 11));
            var label = Platform.UI.Ui.CreateLabel(panel, "Flag" + i, "", 17, new Vector2(220, 24));
            label.Alignment = TextAlign.Left;
            label.Color = Ink;
            label.RichTextEnabled = true;
            label.RectTransform.Anchor(Vector2.Zero, new Vector2(40, y), new Vector2(220, 24));
            status.labels[i] = label;
        }
        return status;
    }

    // Two chips left and two right of the clock: the team's colour as a band, its score big, its players as a bar.
    private static void BuildTeamChips(Canvas canvas, IReadOnlyList<MatchTeam> teams, UIGame ui)
    {
        float[] x = [-380, -250, 250, 380];
        for (int i = 0; i < teams.Count; i++)
        {
            var chip = Platform.UI.Ui.CreatePanel(canvas, "Team" + i, new Vector2(120, 62));
            chip.Color = Shade;
            chip.CornerRadius = 8;
            chip.RaycastTarget = false;
            chip.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(x[i], 10), new Vector2(120, 62), new Vector2(0.5f, 0f));
            var band = Platform.UI.Ui.CreateImage(chip, "Band", teams[i].Color, new Vector2(120, 6), ImageShape.RoundedRectangle);
            band.CornerRadius = 3;
            band.RaycastTarget = false;
            band.RectTransform.Anchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(120, 6), new Vector2(0.5f, 0f));
            var score = Platform.UI.Ui.CreateLabel(chip, "Score", "0", 30, new Vector2(110, 36));
            score.Color = Lighten(teams[i].Color);
            score.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(110, 36), new Vector2(0.5f, 0f));
            AddPulse(score);
            ui.teamScore.Add(score);
            var size = Platform.UI.Ui.CreateBar(chip, "Players", 8, teams[i].Color, new Vector2(100, 8));
            size.WholeNumbers = true;
            size.Value = 0;
            size.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(100, 8), new Vector2(0.5f, 1f));
            ui.teamSize.Add(size);
        }
    }

    private static void BuildCounters(Canvas canvas, UIGame ui)
    {
        var panel = Platform.UI.Ui.CreatePanel(canvas, "Counters", new Vector2(170, 62));
        panel.Color = Shade;
        panel.CornerRadius = 8;
        panel.RaycastTarget = false;
        panel.RectTransform.Anchor(Vector2.Zero, new Vector2(14, 10), new Vector2(170, 62));
        ui.killCounter = [Counter(panel, "Kills", "KILLS", 6), Counter(panel, "Deaths", "DEATHS", 32)];
    }

    private static Label Counter(Panel panel, string name, string caption, float y)
    {
        var title = Platform.UI.Ui.CreateLabel(panel, name + "Caption", caption, 18, new Vector2(90, 24));
        title.Alignment = TextAlign.Left;
        title.Color = Ink;
        title.RectTransform.Anchor(Vector2.Zero, new Vector2(12, y), new Vector2(90, 24));
        var value = Platform.UI.Ui.CreateLabel(panel, name, "0", 20, new Vector2(50, 24));
        value.Alignment = TextAlign.Right;
        value.Color = Palette.Fire;
        value.RectTransform.Anchor(new Vector2(1f, 0f), new Vector2(-12, y), new Vector2(50, 24));
        AddPulse(value);
        return value;
    }

    // Under the counters, clear of the joystick in the lower left at every window shape.
    private static void BuildLog(Canvas canvas, UIGame ui)
    {
        var panel = Platform.UI.Ui.CreatePanel(canvas, "MessageLog", new Vector2(340, 190));
        panel.Color = new Color(0.10f, 0.09f, 0.08f, 0.35f);
        panel.CornerRadius = 8;
        panel.RaycastTarget = false;
        panel.ClipsChildren = true;
        panel.RectTransform.Anchor(Vector2.Zero, new Vector2(14, 82), new Vector2(340, 190));
        var log = Platform.UI.Ui.CreateLabel(panel, "Text", "", 17);
        log.Alignment = TextAlign.BottomLeft;
        log.Color = Ink;
        log.RichTextEnabled = true;
        log.RectTransform.Fill(8);
        ui.textMsg = log;

        var input = Platform.UI.Ui.CreateTextInput(canvas, "ChatInput", "Enter to chat", new Vector2(262, 40));
        input.CharacterLimit = 80;
        input.FontSize = 18;
        input.RectTransform.Anchor(Vector2.Zero, new Vector2(14, 280), new Vector2(262, 40));
        ui.inputMsg = input;
        var send = Platform.UI.Ui.CreateButton(canvas, "SendButton", "SEND", new Vector2(72, 40), Accent);
        send.RectTransform.Anchor(Vector2.Zero, new Vector2(282, 280), new Vector2(72, 40));
        send.SceneObject.AddComponent<SendMsgButton>();
    }

    private static void BuildCentre(Canvas canvas, UIGame ui)
    {
        var death = Platform.UI.Ui.CreateLabel(canvas, "DeathText", "", 40, new Vector2(560, 110));
        death.Color = Ink;
        death.ShadowColor = TextShadow;
        death.RichTextEnabled = true;
        // Above the middle, where the camera holds the wreck: the countdown must not sit on it.
        death.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(560, 110));
        ui.deathText = death;
        var delay = Platform.UI.Ui.CreateLabel(canvas, "SpawnDelay", "", 88, new Vector2(200, 100));
        delay.Color = Palette.Fire;
        delay.ShadowColor = TextShadow;
        delay.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -65), new Vector2(200, 100));
        ui.spawnDelayText = delay;
        // Visible from the start with no text: the result only fills it in.
        var result = Platform.UI.Ui.CreateLabel(canvas, "GameOverText", "", 56, new Vector2(900, 90));
        result.Color = Ink;
        result.ShadowColor = TextShadow;
        result.RichTextEnabled = true;
        result.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 90));
        ui.gameOverText = result;
    }

    private static void BuildGameOverMenu(Canvas canvas, UIGame ui)
    {
        var menu = Platform.UI.Ui.CreatePanel(canvas, "GameOverMenu", new Vector2(520, 260));
        menu.Color = PanelColor;
        menu.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 260));
        var title = Platform.UI.Ui.CreateLabel(menu, "Title", "GAME OVER", 40, new Vector2(460, 60));
        title.Color = Ink;
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(460, 60), new Vector2(0.5f, 0f));
        // The winner stays readable once the menu replaces the big result line.
        var winner = Platform.UI.Ui.CreateLabel(menu, "Winner", "", 28, new Vector2(460, 44));
        winner.Color = Ink;
        winner.RichTextEnabled = true;
        winner.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(460, 44), new Vector2(0.5f, 0f));
        ui.gameOverMenuText = winner;
        var restart = Platform.UI.Ui.CreateButton(menu, "RestartButton", "PLAY AGAIN", new Vector2(210, 64), Accent);
        restart.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(-115, -40), new Vector2(210, 64), new Vector2(0.5f, 1f));
        restart.OnClick.AddListener(ui.Restart);
        var quit = Platform.UI.Ui.CreateButton(menu, "QuitButton", "LOBBY", new Vector2(210, 64), Muted);
        quit.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(115, -40), new Vector2(210, 64), new Vector2(0.5f, 1f));
        quit.OnClick.AddListener(ui.Disconnect);
        menu.SceneObject.SetActive(false);
        ui.gameOverMenu = menu.SceneObject;
    }

    private static void BuildControls(Canvas canvas, UIGame ui)
    {
        var joystick = Platform.UI.Ui.CreateJoystick(canvas, "Joystick", 220);
        joystick.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(60, -50), new Vector2(220, 220));
        joystick.RectTransform.KeyRole = KeyRole.Joystick;
        // The drive stands still on an axis of exactly 0 (a stick let go); a lone key must still drive.
        joystick.KeyboardCrossAxis = 0.01f;
        // A dark base keeps the white handle readable on snow and pale concrete as well as on sand.
        joystick.BaseColor = new Color(0.08f, 0.1f, 0.14f, 0.3f);
        ui.controls = joystick;

        var fireColor = Palette.Ember with { A = 0.85f };
        var fire = RoundButton(canvas, "FireButton", "FIRE", fireColor, new Vector2(-70, -70), 150);
        fire.RectTransform.KeyRole = KeyRole.Fire;
        var fireButton = fire.SceneObject.AddComponent<Joybutton>();
        fire.SceneObject.AddComponent(new ButtonLook
        {
            IsOn = () => fireButton.Pressed,
            offColor = fireColor,
            onColor = Palette.Fire,
            caption = fire.SceneObject.GetComponentInChildren<Label>(),
            offText = "FIRE",
            onText = "FIRE",
        });
        ui.controlsFire = fireButton;

        var reverse = RoundButton(canvas, "ReverseButton", "REV", Palette.ShieldBlue with { A = 0.85f }, new Vector2(-250, -60), 96);
        reverse.RectTransform.KeyRole = KeyRole.Reverse;
        ui.controlsBack = reverse.SceneObject.AddComponent<BackButton>();
    }

    private static TDMUIController BuildClockAndSettings(Canvas canvas)
    {
        var clockPanel = Platform.UI.Ui.CreatePanel(canvas, "ClockPanel", new Vector2(160, 44));
        clockPanel.Color = Shade;
        clockPanel.RaycastTarget = false;
        clockPanel.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(160, 44));
        var clock = Platform.UI.Ui.CreateLabel(clockPanel, "Clock", "0", 26);
        clock.Color = Ink;
        clock.RectTransform.Fill(4);
        var controller = clockPanel.SceneObject.AddComponent(new TDMUIController { scoreLabel = clock });

        var w = ArenaSettingsPanel.BuildWidgets();
        var menu = w.Panel.SceneObject.AddComponent<TDMSettingsMenu>();
        controller.settingsMenu = menu;
        w.Open.OnClick.AddListener(controller.OnOpenSettings);
        w.Resume.OnClick.AddListener(menu.Close);
        w.Quit.OnClick.AddListener(controller.Quit);
        w.Music.OnValueChanged.AddListener(menu.OnMusicValue);
        w.Effects.OnValueChanged.AddListener(menu.OnEffectsValue);
        return controller;
    }

    private static Image RoundButton(Canvas canvas, string name, string caption, Color color, Vector2 position, float diameter)
    {
        var image = Platform.UI.Ui.CreateImage(canvas, name, color, new Vector2(diameter, diameter), ImageShape.Circle);
        image.OutlineColor = new Color(1, 1, 1, 0.7f);
        image.OutlineWidth = 3;
        image.RectTransform.Anchor(new Vector2(1f, 1f), position, new Vector2(diameter, diameter));
        var label = Platform.UI.Ui.CreateLabel(image, "Caption", caption, diameter * 0.24f);
        label.Color = Ink;
        label.RectTransform.Fill();
        return image;
    }

    private static void AddPulse(Label label) =>
        label.SceneObject.AddComponent<WidgetAnimator>().AddState("Animation", new ScalePulse { Peak = 1.4f, Duration = 0.35f });

    // Team colours are saturated for the tanks; on the dark chips the number reads better a touch lighter.
    private static Color Lighten(Color c) => Color.Lerp(c, Color.White, 0.25f);
}
