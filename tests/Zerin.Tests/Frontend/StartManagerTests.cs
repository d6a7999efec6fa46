/*
 * Walks through the start screen as a player does, with mouse, keyboard and gamepad, and checks
 * layouts, name rule, scene changes, quitting and the persistent root. Most tests share the host
 * from the constructor, where a bare scene takes the arena's place; those that enter the lobby
 * build a host that includes it. EnterName leads from the choices to a filled name field, and the
 * two layout predicates say which screen is up. Scene loads need further frames after the click,
 * hence the extra steps before the active scene is read.
 */
using System.Numerics;
using Zerin.Content;
using Zerin.Content.Frontend;
using Zerin.Platform;
using Zerin.Platform.Input;

namespace Zerin.Tests.Frontend;

public class StartManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerHands _hands;
    private readonly List<LogEntry> _log = new();

    public StartManagerTests()
    {
        // The name is static and outlives a host, so it is cleared before the start screen is
        // built and again in Dispose. The tests that expect null after a rejection depend on this.
        StartManager.m_userName = null;
        // SceneNames.Solo stands in for the solo arena: the start screen only needs a scene of that name to load.
        _host = new HeadlessHost(new BuildList(
                StartScreen.Definition,
                new SceneDefinition(SceneNames.Solo, SceneNames.PathOf(SceneNames.Solo), _ => new SceneObject("Arena"))),
            new HostOptions { LogToStandardError = false });
        _host.Engine.Log.Written += _log.Add;
        _hands = new PlayerHands(_host);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        StartManager.m_userName = null;
    }

    /// <summary>
    /// Looked up on each use, because loading the start screen again creates a new StartManager. A
    /// test that keeps one in a local does so within a single visit to the screen.
    /// </summary>
    private StartManager Menu => _host.Engine.FindObjectOfType<StartManager>()!;
    private string Scene => _host.Engine.Scenes.ActiveScene.Name;

    /// <summary>
    /// Checks the hidden widgets as well as the shown ones, so a half-switched layout matches
    /// neither predicate. The error label is left out, since it can be visible in both layouts.
    /// </summary>
    private bool ChoiceLayoutShown(StartManager m) =>
        m.singleGameButton.SceneObject.ActiveInHierarchy && m.multiplayerGameButton.SceneObject.ActiveInHierarchy &&
        m.exitButton.SceneObject.ActiveInHierarchy && !m.backButton.SceneObject.ActiveInHierarchy &&
        !m.nameText.SceneObject.ActiveInHierarchy && !m.name.SceneObject.ActiveInHierarchy &&
        !m.startGameButton.SceneObject.ActiveInHierarchy;

    private bool NameLayoutShown(StartManager m) =>
        !m.singleGameButton.SceneObject.ActiveInHierarchy && !m.multiplayerGameButton.SceneObject.ActiveInHierarchy &&
        !m.exitButton.SceneObject.ActiveInHierarchy && m.backButton.SceneObject.ActiveInHierarchy &&
        m.nameText.SceneObject.ActiveInHierarchy && m.name.SceneObject.ActiveInHierarchy &&
        m.startGameButton.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Must be called on the choice layout with an empty field: it clicks the solo button, and the
    /// final check compares the whole text with what was typed. The field is already being edited
    /// then, so no click on it is needed.
    /// </summary>
    private void EnterName(string typed)
    {
        _hands.Click(Menu.singleGameButton);
        Assert.True(Menu.name.IsEditing, "the name field should be ready for typing after the solo button");
        _hands.Type(typed);
        Assert.Equal(typed, Menu.name.Text);
    }

    [Fact]
    public void OpensInTheChoiceLayoutWithTheErrorHidden()
    {
        Assert.Equal(SceneNames.StartScreen, Scene);
        // The start screen is first in the build list, which gives it index 0.
        Assert.Equal(0, _host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(ChoiceLayoutShown(Menu));
        Assert.False(Menu.inputNameError.ActiveInHierarchy);
    }

    // The name rule as the player meets it: typed into the field and sent with the start button.
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("   ", false)]
    [InlineData("    ", true)]
    [InlineData("a b", true)]
    public void StartButtonStartsTheArenaOnlyWithAnAcceptedName(string typed, bool accepted)
    {
        EnterName(typed);
        // Kept from before the click, so the rejected case examines the very menu that was used.
        var menu = Menu;
        _hands.Click(menu.startGameButton);
        // An accepted name asks for a scene load, which needs this further frame. A rejected one
        // must still be on the start screen after it.
        _host.Step();

        if (accepted)
        {
            Assert.Equal(SceneNames.Solo, Scene);
            Assert.Equal(typed, StartManager.m_userName);
        }
        else
        {
            Assert.Equal(SceneNames.StartScreen, Scene);
            Assert.True(menu.inputNameError.ActiveInHierarchy, "a rejected name shows the error");
            Assert.True(NameLayoutShown(menu), "a rejected name keeps the name layout");
            Assert.Null(StartManager.m_userName);
        }
    }

    [Fact]
    public void TheErrorStaysShownAfterBackAndTheSoloButtonAgain()
    {
        EnterName("ab");
        var menu = Menu;
        _hands.Click(menu.startGameButton);
        Assert.True(menu.inputNameError.ActiveInHierarchy);

        // Back and forth on the same menu: the layouts switch each time while the error from "ab"
        // stays visible.
        _hands.Click(menu.backButton);
        Assert.True(ChoiceLayoutShown(menu));
        Assert.True(menu.inputNameError.ActiveInHierarchy, "Back does not hide the error");

        _hands.Click(menu.singleGameButton);
        Assert.True(NameLayoutShown(menu));
        Assert.True(menu.inputNameError.ActiveInHierarchy, "the solo button does not hide the error");
    }

    [Fact]
    public void TheLastAcceptedNameOutlivesTheStartScreen()
    {
        EnterName("Max");
        _hands.Click(Menu.startGameButton);
        _host.Step();
        Assert.Equal(SceneNames.Solo, Scene);
        // The start screen is built anew with an empty field, while the static name still holds
        // "Max".
        _host.Engine.Scenes.Load(SceneNames.StartScreen);
        _host.Step(2);
        Assert.Equal(SceneNames.StartScreen, Scene);
        Assert.Equal("Max", StartManager.m_userName);

        EnterName("ab");
        _hands.Click(Menu.startGameButton);
        Assert.Equal("Max", StartManager.m_userName); // a rejection leaves the last name alone
    }

    /// <summary>
    /// Just "field left" is compared in the test; the other text serves as a label for the case
    /// without the extra click.
    /// </summary>
    public static TheoryData<string> WaysToBeOnTheNameLayout => new() { "typing in the field", "field left" };

    [Theory]
    [MemberData(nameof(WaysToBeOnTheNameLayout))]
    public void EscapeOnTheNameLayoutActsAsBack(string state)
    {
        // Two letters are too few for a valid name, so leaving the layout cannot depend on the
        // name being accepted.
        EnterName("Ma");
        var menu = Menu;
        if (state == "field left")
        {
            _hands.ClickAt(new Vector2(900, 400)); // the backdrop: no widget there
            Assert.False(menu.name.IsEditing);
        }
        _hands.Tap(Key.Escape);
        Assert.True(ChoiceLayoutShown(menu), $"Escape ({state}) should go back to the choices");
        Assert.Equal(SceneNames.StartScreen, Scene);

        // The second tap guards against Escape quitting the game from the choices.
        _hands.Tap(Key.Escape); // on the choices Escape has nothing to do
        Assert.True(ChoiceLayoutShown(menu));
        Assert.False(_host.Engine.Application.QuitRequested);
    }

    [Fact]
    public void EnterInTheFieldActsAsTheStartButton()
    {
        EnterName("ab");
        _hands.Tap(Key.Enter);
        Assert.True(Menu.inputNameError.ActiveInHierarchy);
        Assert.Equal(SceneNames.StartScreen, Scene);

        // The rejected text is still in the field, so typing "c" after this click makes "abc",
        // which is long enough.
        _hands.Click(Menu.name);
        _hands.Type("c");
        _hands.Tap(Key.Enter);
        _host.Step();
        Assert.Equal(SceneNames.Solo, Scene);
        Assert.Equal("abc", StartManager.m_userName);
    }

    [Fact]
    public void TheOnlineButtonOpensTheLobbyWhichKeepsTheStartScreensAudioRoot()
    {
        // The shared host has no lobby in its build list, so this test needs one of its own.
        using var host = new HeadlessHost(new BuildList(StartScreen.Definition, LobbyScene.Definition), new HostOptions { LogToStandardError = false });
        var hands = new PlayerHands(host);
        host.Step();
        // Taken before the lobby loads, so the comparison at the end shows that the same object
        // was carried over and not an equal one rebuilt.
        var audio = AudioManager.instance;
        hands.Click(host.Engine.FindObjectOfType<StartManager>()!.multiplayerGameButton);
        host.Step(2);
        Assert.Equal(SceneNames.Lobby, host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Engine.FindObjectOfType<UIMain>());
        Assert.Single(host.Engine.FindObjectsOfType<DontDestroyManager>());
        Assert.Same(audio, AudioManager.instance);
    }

    // A player with only a pad: the d-pad moves a shown focus, A presses, B goes back, through the start screen and the lobby.
    [Fact]
    public void AGamepadAloneWorksTheStartScreenAndTheLobby()
    {
        using var host = new HeadlessHost(new BuildList(StartScreen.Definition, LobbyScene.Definition), new HostOptions { LogToStandardError = false });
        var held = GamepadButtons.None;
        var ui = Platform.UI.UiSystem.For(host.Engine);
        // One frame with the button down, then one with it up, since a press needs both changes.
        // Other buttons in held keep their state.
        void Tap(GamepadButtons button)
        {
            foreach (var down in new[] { true, false })
            {
                held = down ? held | button : held & ~button;
                host.Engine.Input.SetGamepad(new GamepadState(true, Vector2.Zero, 0, held));
                host.Step();
            }
        }
        string Focus() => ui.Focused?.SceneObject.Name ?? "none";
        host.Step();
        var menu = host.Engine.FindObjectOfType<StartManager>()!;

        // The first A merely brings up the focus, on the solo button; the second A presses it.
        Tap(GamepadButtons.A);
        Assert.Equal("SoloButton", Focus());
        Tap(GamepadButtons.A);
        Assert.True(menu.name.SceneObject.ActiveInHierarchy, "A on the solo button did not open the name layout");
        // From the field being edited the pad moves on; B goes back to the choices.
        Tap(GamepadButtons.DPadDown);
        Tap(GamepadButtons.DPadDown);
        // Where the focus lands is left open; it must just have left the field, which must also
        // have stopped editing.
        Assert.NotEqual("NameField", Focus());
        Assert.False(menu.name.IsEditing, "the field kept editing after the pad moved away");
        Tap(GamepadButtons.B);
        Assert.True(menu.singleGameButton.SceneObject.ActiveInHierarchy, "B did not go back to the choices");

        // After B this A again only shows the focus. Had it pressed the solo button, the choices
        // would be hidden and the next press down could not reach the online button.
        Tap(GamepadButtons.A);
        Tap(GamepadButtons.DPadDown);
        Assert.Equal("OnlineButton", Focus());
        Tap(GamepadButtons.A);
        host.Step(2);
        Assert.Equal(SceneNames.Lobby, host.Engine.Scenes.ActiveScene.Name);

        // The lobby is a new scene, so a d-pad press is made first to bring up a focus there.
        Tap(GamepadButtons.DPadDown);
        Assert.True(ui.GamepadFocusShown && ui.Focused != null, "the lobby shows no pad focus");
        Tap(GamepadButtons.B);
        host.Step(2);
        Assert.Equal(SceneNames.StartScreen, host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TheExitButtonQuits()
    {
        // Checked beforehand so that the request seen afterwards must come from the click.
        Assert.False(_host.Engine.Application.QuitRequested);
        _hands.Click(Menu.exitButton);
        Assert.True(_host.Engine.Application.QuitRequested);
    }

    [Fact]
    public void ComingBackToTheStartScreenKeepsOnePersistentRoot()
    {
        var first = DontDestroyManager.instance;
        Assert.NotNull(first);
        EnterName("abc");
        _hands.Click(Menu.startGameButton);
        // The arena scene has no manager of its own, so an instance found here is the one carried
        // over.
        _host.Step();
        Assert.Same(first, DontDestroyManager.instance);
        _host.Engine.Scenes.Load(SceneNames.StartScreen);
        // Enough frames for the load and for the second copy of the root to be built and to
        // destroy itself, which it does at the end of its first frame.
        _host.Step(3);
        Assert.Same(first, DontDestroyManager.instance);
        Assert.Single(_host.Engine.FindObjectsOfType<DontDestroyManager>(includeInactive: true));
        // This is the new menu: it opens on the choices with the error hidden, whatever the
        // previous visit left behind.
        Assert.True(ChoiceLayoutShown(Menu));
        Assert.False(Menu.inputNameError.ActiveInHierarchy);
    }
}
