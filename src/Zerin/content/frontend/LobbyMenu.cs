/*
 * Creates the lobby's widgets and connects them to its logic. Build makes the UIMain object, then
 * the menu canvas with its summary panel and tank cards, then a second canvas with the settings,
 * loading and error windows. After that it hands the widgets to UIMain, adds the listeners and
 * hides the windows. TankRow and LanList build the repeated parts and return the components that
 * run them, while Modal, Text and MenuButton hold the shared layout.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Content.Frontend;

/// <summary>The lobby's interface as built: the menu and the tank choice entries, in tank-index order.</summary>
internal sealed record LobbyWidgets(UIMain Menu, IReadOnlyList<TankChoice> Cards, LanServerList LanList);

/// <summary>
/// The lobby's interface. On the left the title and a panel saying how Play will go (name, game mode, network)
/// with the settings and Play buttons; back and rate at the top right; the tank cards along the bottom right,
/// clear in the middle so the turning models show through. Settings, loading and connection-error windows sit
/// on a second canvas above, each over a dimmed screen that keeps the menu from taking clicks.
/// </summary>
internal static class LobbyMenu
{
    /// <summary>
    /// Offsets from this anchor run right and down, so positive values move a widget into its
    /// parent.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Color Caption = new(0.62f, 0.70f, 0.84f);
    private static readonly Color Value = new(0.96f, 0.97f, 1f);
    /// <summary>
    /// Partly transparent, so the lobby stays visible behind an open window.
    /// </summary>
    private static readonly Color Dim = new(0.04f, 0.05f, 0.08f, 0.62f);
    private static readonly Color Window = new(0.08f, 0.10f, 0.15f, 0.97f);
    private static readonly Color CardFrame = new(1f, 1f, 1f, 0.55f);
    private static readonly Color CardStrip = new(0.08f, 0.1f, 0.14f, 0.86f);

    /// <summary>
    /// The header takes 78 and the footer 84 of the 430 height, which leaves 268 clear for the
    /// model.
    /// </summary>
    private static readonly Vector2 CardSize = new(232, 430);
    private const float CardGap = 18;

    /// <summary>
    /// The position of a tank in the list becomes the value of its card. The windows are hidden
    /// when this returns, and the result gives the caller the menu, the cards and the server list.
    /// </summary>
    public static LobbyWidgets Build(IReadOnlyList<LobbyTank> tanks)
    {
        // First in the scene, so its first frame (which writes the first-start settings) comes before the cards'.
        var menu = new SceneObject("UIMain").AddComponent(new UIMain());
        Canvas canvas = Ui.CreateCanvas("Lobby");

        // The same text as the title, 4 units further right and down and partly transparent. It is
        // made before the title so that the title draws over it.
        Label shadow = Text(canvas, "TitleShadow", "ONLINE BATTLE", 76, new Vector2(64, 40), new Vector2(700, 96), new Color(0.1f, 0.1f, 0.14f, 0.45f));
        Label title = Text(canvas, "Title", "ONLINE BATTLE", 76, new Vector2(60, 36), new Vector2(700, 96), Color.White);
        Label subtitle = Text(canvas, "Subtitle", "T E A M   M A T C H E S   ·   U P   T O   1 2   P L A Y E R S", 20,
            new Vector2(66, 128), new Vector2(700, 30), new Color(0.16f, 0.24f, 0.40f));
        _ = shadow; _ = title; _ = subtitle;

        // How Play will go, and the two buttons that change or start it.
        Panel summary = Ui.CreatePanel(canvas, "Summary", new Vector2(420, 470));
        summary.RectTransform.Anchor(TopLeft, new Vector2(60, 190), summary.RectTransform.SizeDelta);
        Text(summary, "PlayerCaption", "PLAYER", 18, new Vector2(30, 22), new Vector2(360, 26), Caption);
        // This label and the mode and network values below start empty and are handed to UIMain
        // further down.
        Label playerValue = Text(summary, "PlayerValue", "", 32, new Vector2(30, 46), new Vector2(360, 42), Value);
        Text(summary, "ModeCaption", "GAME MODE", 18, new Vector2(30, 102), new Vector2(360, 26), Caption);
        Label modeValue = Text(summary, "ModeValue", "", 26, new Vector2(30, 126), new Vector2(360, 36), Value);
        Text(summary, "NetworkCaption", "NETWORK", 18, new Vector2(30, 176), new Vector2(360, 26), Caption);
        Label networkValue = Text(summary, "NetworkValue", "", 26, new Vector2(30, 200), new Vector2(360, 36), Value);
        Button openSettings = MenuButton(summary, "SettingsButton", "SETTINGS", StartScreenMenu.Secondary, new Vector2(30, 268), new Vector2(360, 58));
        Button play = MenuButton(summary, "PlayButton", "PLAY", StartScreenMenu.Primary, new Vector2(30, 348), new Vector2(360, 90));
        // MenuButton takes no font size, so the larger text is set on the button's child label.
        play.GetComponentInChildren<Label>()!.FontSize = 40;

        Button back = Ui.CreateButton(canvas, "BackButton", "BACK", new Vector2(150, 54), StartScreenMenu.Quiet);
        // Anchor and pivot are both the top right corner, so the offset is the gap between that
        // corner and the button's own.
        back.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-40, 40), back.RectTransform.SizeDelta, new Vector2(1, 0));
        back.RectTransform.KeyRole = KeyRole.Back;
        Button rate = Ui.CreateButton(canvas, "RateButton", "RATE US", new Vector2(170, 54), StartScreenMenu.Quiet);
        // The 206 is the Back button's margin of 40, its width of 150 and a gap of 16.
        rate.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-206, 40), rate.RectTransform.SizeDelta, new Vector2(1, 0));

        var cards = TankRow(canvas, tanks);

        // The windows, above the menu.
        Canvas windows = Ui.CreateCanvas("LobbyWindows", sortOrder: 1);
        // The root is the dimmed screen that is shown and hidden; the panel is the parent for the
        // contents. The contents form two columns, from 40 to 420 and from 460 to 820, which
        // leaves a margin of 40 on each side of the 860 width.
        var (settingsRoot, settingsPanel) = Modal(windows, "Settings", new Vector2(860, 530));
        Text(settingsPanel, "Title", "SETTINGS", 34, new Vector2(40, 24), new Vector2(400, 46), Color.White);

        Text(settingsPanel, "NameCaption", "PLAYER NAME", 18, new Vector2(40, 90), new Vector2(380, 26), Caption);
        TextInput nameField = Ui.CreateTextInput(settingsPanel, "NameField", "3 letters or more", new Vector2(380, 52));
        nameField.FontSize = 24;
        nameField.CharacterLimit = LobbyLaunch.NameLimit;
        nameField.RectTransform.Anchor(TopLeft, new Vector2(40, 118), nameField.RectTransform.SizeDelta);
        // Sits 4 below the name field, which ends at 170. It is hidden at the end of Build.
        Label nameError = Text(settingsPanel, "NameError", "Type a name of at least 3 characters.", 19, new Vector2(40, 174), new Vector2(380, 26), StartScreenMenu.ErrorText);

        Text(settingsPanel, "NetworkCaption", "NETWORK", 18, new Vector2(40, 208), new Vector2(380, 26), Caption);
        // The dropdown reports the index of an option, so what OnNetworkChanged receives depends
        // on the order of LobbyTexts.NetworkModes. The game mode and bot dropdowns depend on their
        // lists in the same way.
        Dropdown networkDrop = Ui.CreateDropdown(settingsPanel, "NetworkDrop", LobbyTexts.NetworkModes, new Vector2(380, 48));
        networkDrop.RectTransform.Anchor(TopLeft, new Vector2(40, 236), networkDrop.RectTransform.SizeDelta);

        // The caption hangs under the field's object, so it comes and goes with it; the found servers follow it.
        TextInput serverField = Ui.CreateTextInput(settingsPanel, "ServerField", "server address", new Vector2(380, 48));
        serverField.FontSize = 22;
        serverField.CharacterLimit = 64;
        serverField.RectTransform.Anchor(TopLeft, new Vector2(40, 326), serverField.RectTransform.SizeDelta);
        // The offset is relative to the field, so -30 puts the caption above it.
        Text(serverField, "Caption", "LAN SERVER ADDRESS", 18, new Vector2(0, -30), new Vector2(380, 26), Caption);
        LanServerList lanList = LanList(settingsPanel, serverField);

        Text(settingsPanel, "ModeCaption", "GAME MODE", 18, new Vector2(460, 90), new Vector2(360, 26), Caption);
        Dropdown gameModeDrop = Ui.CreateDropdown(settingsPanel, "GameModeDrop", LobbyTexts.GameModes, new Vector2(360, 48));
        gameModeDrop.RectTransform.Anchor(TopLeft, new Vector2(460, 118), gameModeDrop.RectTransform.SizeDelta);

        Text(settingsPanel, "SoundCaption", "SOUND", 18, new Vector2(460, 208), new Vector2(360, 26), Caption);
        Toggle musicToggle = Ui.CreateToggle(settingsPanel, "MusicToggle", "Music", true, null, new Vector2(200, 38));
        musicToggle.RectTransform.Anchor(TopLeft, new Vector2(460, 240), musicToggle.RectTransform.SizeDelta);
        musicToggle.GetComponentInChildren<Label>()!.Color = Value;
        Text(settingsPanel, "VolumeCaption", "Volume", 22, new Vector2(460, 296), new Vector2(120, 30), Value);
        // The range is 0 to 1 and the slider starts at full volume.
        Slider volumeSlider = Ui.CreateSlider(settingsPanel, "VolumeSlider", 0, 1, 1, new Vector2(250, 28));
        volumeSlider.RectTransform.Anchor(TopLeft, new Vector2(570, 298), volumeSlider.RectTransform.SizeDelta);

        Text(settingsPanel, "BotsCaption", "BOT DIFFICULTY (OFFLINE)", 18, new Vector2(460, 350), new Vector2(360, 26), Caption);
        Dropdown botDifficultyDrop = Ui.CreateDropdown(settingsPanel, "BotDifficultyDrop", LobbyTexts.BotDifficulties, new Vector2(360, 48));
        botDifficultyDrop.RectTransform.Anchor(TopLeft, new Vector2(460, 378), botDifficultyDrop.RectTransform.SizeDelta);

        Button done = MenuButton(settingsPanel, "DoneButton", "DONE", StartScreenMenu.Primary, new Vector2(620, 446), new Vector2(200, 58));
        // The Back key role is also on the lobby's Back button and on the error window's Close
        // button.
        done.RectTransform.KeyRole = KeyRole.Back;

        var (loadingRoot, loadingPanel) = Modal(windows, "Loading", new Vector2(600, 220));
        Text(loadingPanel, "Title", "JOINING A MATCH", 30, new Vector2(80, 34), new Vector2(480, 42), Color.White);
        Image pulse = Ui.CreateImage(loadingPanel, "Pulse", Color.White, new Vector2(26, 26), ImageShape.Circle);
        pulse.RectTransform.Anchor(TopLeft, new Vector2(40, 42), pulse.RectTransform.SizeDelta);
        pulse.SceneObject.AddComponent<LoadingColor>();
        Label loadingText = Text(loadingPanel, "Status", "", 22, new Vector2(40, 96), new Vector2(520, 90), Value);
        // Text aligns to the left; this box is 90 high, so a status of several lines starts at its
        // top instead.
        loadingText.Alignment = TextAlign.TopLeft;

        var (errorRoot, errorPanel) = Modal(windows, "ConnectionError", new Vector2(640, 290));
        Text(errorPanel, "Title", "COULD NOT JOIN A MATCH", 30, new Vector2(40, 30), new Vector2(560, 42), StartScreenMenu.ErrorText);
        Label errorText = Text(errorPanel, "Reason", "", 22, new Vector2(40, 86), new Vector2(560, 100), Value);
        errorText.Alignment = TextAlign.TopLeft;
        Button closeError = MenuButton(errorPanel, "CloseButton", "CLOSE", StartScreenMenu.Quiet, new Vector2(210, 204), new Vector2(170, 58));
        closeError.RectTransform.KeyRole = KeyRole.Back;
        Button retry = MenuButton(errorPanel, "RetryButton", "TRY AGAIN", StartScreenMenu.Primary, new Vector2(400, 204), new Vector2(200, 58));

        // UIMain was added before these widgets existed, so the fields are set only here, and its
        // code must not use them before Build has finished. A new widget that UIMain works with
        // needs a line here as well.
        menu.loadingWindow = loadingRoot;
        menu.connectionErrorWindow = errorRoot;
        // UIMain gets the object rather than the label, because the text is fixed and the line is
        // just shown or hidden.
        menu.inputNameError = nameError.SceneObject;
        menu.settings = settingsRoot;
        menu.nameField = nameField;
        menu.networkDrop = networkDrop;
        menu.gameModeDrop = gameModeDrop;
        menu.botDifficultyDrop = botDifficultyDrop;
        menu.serverField = serverField;
        menu.musicToggle = musicToggle;
        menu.volumeSlider = volumeSlider;
        menu.loadingText = loadingText;
        menu.errorText = errorText;
        menu.summaryName = playerValue;
        menu.summaryMode = modeValue;
        menu.summaryNetwork = networkValue;

        // The listeners are added after the widgets have their starting values, so building the
        // widgets does not call the menu.
        networkDrop.OnValueChanged.AddListener(menu.OnNetworkChanged);
        gameModeDrop.OnValueChanged.AddListener(menu.OnGameModeChanged);
        botDifficultyDrop.OnValueChanged.AddListener(menu.OnBotDifficultyChanged);
        musicToggle.OnValueChanged.AddListener(menu.OnMusicChanged);
        volumeSlider.OnValueChanged.AddListener(menu.OnVolumeChanged);
        play.OnClick.AddListener(menu.Play);
        back.OnClick.AddListener(menu.Back);
        rate.OnClick.AddListener(menu.RateApp);
        openSettings.OnClick.AddListener(menu.OpenSettings);
        openSettings.OnClick.AddListener(() => settingsRoot.SetActive(true));
        // Two listeners share this click: the menu's own handling, and the name check below that
        // hides the window.
        done.OnClick.AddListener(menu.CloseSettings);
        // The panel closes on an accepted name only; a rejected one keeps it open with the error.
        done.OnClick.AddListener(() => { if (UIMain.IsNameAccepted(nameField.Text)) settingsRoot.SetActive(false); });
        closeError.OnClick.AddListener(() => errorRoot.SetActive(false));
        // Trying again goes through the same Play as the main button.
        retry.OnClick.AddListener(menu.Play);

        // Hidden last, when contents and listeners are in place. UIMain holds these four objects,
        // so showing one later is a SetActive call and needs no rebuilding.
        foreach (var o in new[] { settingsRoot, loadingRoot, errorRoot, nameError.SceneObject }) o.SetActive(false);
        return new LobbyWidgets(menu, cards, lanList);
    }

    // Cards along the bottom right, one toggle group over them: the frame and the strips leave the middle clear for
    // the model, the footer holds the select button or, on the chosen card, the marker.
    private static List<TankChoice> TankRow(Canvas canvas, IReadOnlyList<LobbyTank> tanks)
    {
        // One gap fewer than there are cards: three tanks give 3 × 232 + 2 × 18 = 732.
        float width = tanks.Count * CardSize.X + (tanks.Count - 1) * CardGap;
        // The extra 40 in height holds the heading above the cards.
        RectTransform row = Ui.CreateObject(canvas, "TankChoice", new Vector2(width, CardSize.Y + 40));
        // Anchor and pivot are both the bottom right corner, so a longer row grows to the left and
        // keeps its margin of 40.
        row.Anchor(Vector2.One, new Vector2(-40, -40), row.SizeDelta, Vector2.One);
        var group = row.SceneObject.AddComponent<ToggleGroup>();
        Label heading = Text(row, "Heading", "CHOOSE YOUR TANK", 24, new Vector2(4, 0), new Vector2(width, 34), Color.White);
        _ = heading;

        var cards = new List<TankChoice>();
        for (int i = 0; i < tanks.Count; i++)
        {
            RectTransform card = Ui.CreateObject(row, "Tank" + i, CardSize);
            // Cards start 250 apart, the width of 232 plus the gap of 18, and sit 40 down to clear
            // the heading.
            card.Anchor(TopLeft, new Vector2(i * (CardSize.X + CardGap), 40), CardSize);
            // The fill is clear and just the outline shows, so the model behind the card stays
            // visible.
            Image frame = card.SceneObject.AddComponent(new Image { Color = Color.Clear, Shape = ImageShape.RoundedRectangle, CornerRadius = 14 });
            frame.OutlineColor = CardFrame;
            frame.OutlineWidth = 2;
            // The frame spans the whole card, so it must not take the pointer.
            frame.RaycastTarget = false;

            Image header = Ui.CreateImage(card, "Header", CardStrip, new Vector2(CardSize.X, 78), ImageShape.RoundedRectangle);
            header.CornerRadius = 14;
            header.RectTransform.Anchor(TopLeft, Vector2.Zero, header.RectTransform.SizeDelta);
            Text(header, "Name", tanks[i].Name, 28, new Vector2(18, 10), new Vector2(200, 36), Color.White);
            Text(header, "Line", tanks[i].Line, 17, new Vector2(18, 44), new Vector2(200, 24), Caption);

            Image footer = Ui.CreateImage(card, "Footer", CardStrip, new Vector2(CardSize.X, 84), ImageShape.RoundedRectangle);
            footer.CornerRadius = 14;
            // The pivot is at the bottom as well, so the footer's lower edge meets the card's.
            footer.RectTransform.Anchor(new Vector2(0, 1), Vector2.Zero, footer.RectTransform.SizeDelta, new Vector2(0, 1));

            // Created without text, because the label is added separately below, to the right of
            // the toggle.
            Button select = Ui.CreateButton(footer, "SelectButton", "", new Vector2(196, 56), StartScreenMenu.Secondary);
            select.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, select.RectTransform.SizeDelta);
            // The group's toggle rides in the button; clicks go to the button, which selects the entry.
            Toggle toggle = Ui.CreateToggle(select, "Toggle", "", false, null, new Vector2(30, 30));
            toggle.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(16, 0), toggle.RectTransform.SizeDelta, new Vector2(0, 0.5f));
            toggle.RaycastTarget = false;
            // Every card's toggle joins the one group on the row, which ties the choices together.
            toggle.Group = group;
            // Starts at 56, 10 past the toggle, which runs from 16 to 46.
            Label selectText = Text(select, "Text", "SELECT", 24, new Vector2(56, 0), new Vector2(130, 56), Color.White);
            selectText.Alignment = TextAlign.Left;

            // The marker: a bright frame round the card and the footer's own line.
            RectTransform marker = Ui.CreateObject(card, "Selected", CardSize);
            // Covers the whole card, so the glow's outline runs over the thinner frame.
            marker.Fill();
            Image glow = marker.SceneObject.AddComponent(new Image { Color = Color.Clear, Shape = ImageShape.RoundedRectangle, CornerRadius = 14 });
            glow.OutlineColor = StartScreenMenu.Primary;
            glow.OutlineWidth = 5;
            // The marker lies over the whole card, select button included, so its images leave the
            // pointer alone.
            glow.RaycastTarget = false;
            Image badge = Ui.CreateImage(marker, "Badge", StartScreenMenu.Primary, new Vector2(196, 56), ImageShape.RoundedRectangle);
            // The badge has the select button's size, and 14 is half of what the 84-high footer
            // leaves around its 56, so it lands exactly where the button is.
            badge.RectTransform.Anchor(new Vector2(0.5f, 1), new Vector2(0, -14), badge.RectTransform.SizeDelta, new Vector2(0.5f, 1));
            badge.RaycastTarget = false;
            Label chosen = Ui.CreateLabel(badge, "Text", "✓ SELECTED", 24);
            chosen.RectTransform.Fill();
            chosen.Color = Color.White;

            // The fields are set before the component is added, so it is complete from the moment
            // it joins the card. The value is the tank's index in the list.
            var choice = new TankChoice { value = i, selectButton = select.SceneObject, selected = marker.SceneObject };
            card.SceneObject.AddComponent(choice);
            // The variable is declared inside the loop, so each button selects its own card.
            select.OnClick.AddListener(() => choice.IsSelected(true));
            // The card starts unmarked; TankChoice holds the marker in its selected field.
            marker.SceneObject.SetActive(false);
            cards.Add(choice);
        }
        return cards;
    }

    // Under the server field: a line saying what the search found and a button per server, which fills the field.
    private static LanServerList LanList(Panel panel, TextInput serverField)
    {
        RectTransform box = Ui.CreateObject(panel, "LanServers", new Vector2(380, 130));
        // The 56 is the server field's height of 48 plus a gap of 8. Taking the field's own
        // position keeps the list below it if the field is moved.
        box.Anchor(TopLeft, serverField.RectTransform.AnchoredPosition + new Vector2(0, 56), box.SizeDelta);
        // This inner object holds what is shown. LanServerList sits on the outer one, so hiding
        // the content leaves the component's own object active.
        RectTransform content = Ui.CreateObject(box, "Found");
        content.Fill();
        // From here box means the inner object, so the status line and rows go under it; the last
        // line gets back to the outer one through Parent.
        box = content;
        Label status = Text(box, "Status", "", 17, Vector2.Zero, new Vector2(380, 24), Caption);
        var rows = new List<Button>();
        // All the rows are made once and hidden, up to the list's own limit, so showing a server
        // needs a free row and no new button.
        for (int i = 0; i < LanServerList.MaxRows; i++)
        {
            Button row = Ui.CreateButton(box, "Server" + i, "", new Vector2(380, 32), new Color(0.20f, 0.26f, 0.36f));
            // The status line takes the first 24 and a gap of 4 follows. Rows are 32 high with 4
            // between them, so they start at 28, 64, 100 and so on.
            row.RectTransform.Anchor(TopLeft, new Vector2(0, 28 + i * 36), row.RectTransform.SizeDelta);
            Label text = Text(row, "Text", "", 17, new Vector2(12, 0), new Vector2(360, 32), Value);
            text.Alignment = TextAlign.Left;
            row.SceneObject.SetActive(false);
            rows.Add(row);
        }
        // The parent exists because the content was created under the outer box. The fields are
        // filled before the component is added.
        return box.SceneObject.Parent!.AddComponent(new LanServerList { serverField = serverField, content = content.SceneObject, status = status, rows = rows });
    }

    /// <summary>
    /// Builds a window as a dimmed image over the whole canvas with a centred panel inside.
    /// Toggling the returned root shows or hides both together; contents belong under the panel.
    /// The name goes to the root, which is the object to look for in the scene.
    /// </summary>
    private static (SceneObject Root, Panel Panel) Modal(Canvas windows, string name, Vector2 size)
    {
        Image dim = Ui.CreateImage(windows, name, Dim);
        dim.RectTransform.Fill();
        Panel panel = Ui.CreatePanel(dim, "Panel", size);
        panel.Color = Window;
        panel.CornerRadius = 16;
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return (dim.SceneObject, panel);
    }

    /// <summary>
    /// Makes a left-aligned label at an offset from the parent's top left corner. The box is both
    /// the label's size and the space its text is aligned in; callers that need another alignment
    /// set it on the result.
    /// </summary>
    private static Label Text(Component parent, string name, string text, float size, Vector2 at, Vector2 box, Color color)
    {
        Label l = Ui.CreateLabel(parent, name, text, size, box);
        l.Alignment = TextAlign.Left;
        l.Color = color;
        l.RectTransform.Anchor(TopLeft, at, box);
        return l;
    }

    /// <summary>
    /// The same top left placement for a button. Buttons anchored to other corners are created
    /// directly instead.
    /// </summary>
    private static Button MenuButton(Component parent, string name, string text, Color color, Vector2 at, Vector2 size)
    {
        Button b = Ui.CreateButton(parent, name, text, size, color);
        b.RectTransform.Anchor(TopLeft, at, size);
        return b;
    }
}
