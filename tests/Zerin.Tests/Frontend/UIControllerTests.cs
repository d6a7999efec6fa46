/*
 * Runs a UIController in a headless host and checks what it makes of its clock label and its
 * settings panel. Each test starts a fresh host in a scene named "Arena", steps frames so that the
 * components come up, and then finds the controller through the engine. Keys and clicks go in
 * through PlayerHands, and the outcome is read from the panel's active flag or the active scene's
 * name. The clock tests set the thread's culture, because the label's text depends on it, and put
 * the old one back in a finally block.
 */
using System.Globalization;
using Zerin.Content;
using Zerin.Content.Frontend;
using Zerin.Platform;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Tests.Frontend;

public class UIControllerTests
{
    // An arena reduced to what the controller works with: the clock label and the controller, which brings the
    // standard settings button and panel itself.
    private static readonly SceneDefinition Arena = new("Arena", "Scenes/Arena", _ =>
    {
        Canvas hud = Ui.CreateCanvas("HUD");
        Label clock = Ui.CreateLabel(hud, "Clock", "");
        new SceneObject("Controller").AddComponent(new UIController { scoreLabel = clock });
    });

    /// <summary>
    /// The start screen is in the build list beside the arena because tests load it by name and the
    /// quit button leads there.
    /// </summary>
    private static HeadlessHost Host() =>
        new(new BuildList(StartScreen.Definition, Arena), new HostOptions { StartScene = "Arena", LogToStandardError = false });

    /// <summary>
    /// Searches again on each call instead of keeping a reference: reloading the arena makes a new
    /// controller with a new label.
    /// </summary>
    private static UIController Controller(HeadlessHost h) => h.Engine.FindObjectOfType<UIController>()!;

    // The format itself is ArenaClock's (see its tests); here the label as the arena shows it.
    [Theory]
    [InlineData(1.5f, "en-US", "1.5")]
    [InlineData(1.5f, "de-DE", "1,5")]
    [InlineData(123.456789f, "en-US", "123.4568")]
    public void TheClockShowsRealSecondsSinceStartInTheCurrentCulture(float seconds, string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var host = Host();
            // One long frame is enough, since the label shows elapsed time and not a count of
            // frames.
            host.StepSeconds(seconds);
            Assert.Equal(expected, Controller(host).scoreLabel.Text);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void TheClockIgnoresTheTimeScaleAndCountsOnAcrossSceneChanges()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var host = Host();
            // With the time scale at 0 a clock on scaled time would stay at 0, while four frames
            // of 0.25 s have to read 1.
            host.Engine.Time.TimeScale = 0;
            host.StepSeconds(0.25f, 4);
            Assert.Equal("1", Controller(host).scoreLabel.Text);

            // The arena's label goes away with its scene, but the time does not: 1 s before, 0.5 s
            // on the start screen and 0.5 s after the reload make the expected 2.
            host.Engine.Scenes.Load(SceneNames.StartScreen);
            host.StepSeconds(0.25f, 2);
            host.Engine.Scenes.Load("Arena");
            host.StepSeconds(0.25f, 2); // loaded at the end of the first, counting from the second
            Assert.Equal("2", Controller(host).scoreLabel.Text);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void TheArenaStartsWithThePanelHidden()
    {
        using var host = Host();
        host.Step();
        // The arena definition builds no panel, so whatever is found here was made by the
        // controller.
        var menu = Controller(host).settingsMenu;
        Assert.NotNull(menu);
        Assert.False(menu!.SceneObject.ActiveSelf);
        Assert.True(host.Engine.FindObject("SettingsButton")!.ActiveInHierarchy);
    }

    [Fact]
    public void EscapeOpensThePanelAndClosesItWhenOpen()
    {
        using var host = Host();
        var hands = new PlayerHands(host);
        host.Step(2);
        var panel = Controller(host).settingsMenu!.SceneObject;
        // The second round shows that closing the panel leaves it ready to open again. The
        // messages count the key presses through: round 1 gives 2 * 1 + 1 = 3 and then 4.
        for (int round = 0; round < 2; round++)
        {
            hands.Tap(Key.Escape);
            Assert.True(panel.ActiveSelf, $"Escape #{2 * round + 1} should open the panel");
            hands.Tap(Key.Escape);
            Assert.False(panel.ActiveSelf, $"Escape #{2 * round + 2} should close the panel");
        }
        Assert.Equal("Arena", host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TheButtonsOpenResumeAndQuitToTheStartScreen()
    {
        using var host = Host();
        var hands = new PlayerHands(host);
        host.Step(2);
        var panel = Controller(host).settingsMenu!.SceneObject;

        hands.Click(host.Engine.FindObject("SettingsButton")!.GetComponent<Button>()!);
        Assert.True(panel.ActiveSelf);
        hands.Click(host.Engine.FindObject("ResumeButton")!.GetComponent<Button>()!);
        Assert.False(panel.ActiveSelf);

        // Resume has just closed the panel, so it is opened again before Quit is clicked.
        hands.Click(host.Engine.FindObject("SettingsButton")!.GetComponent<Button>()!);
        hands.Click(host.Engine.FindObject("QuitButton")!.GetComponent<Button>()!);
        // A requested scene is loaded at the end of a frame, so one more step is needed before the
        // active scene is read.
        host.Step();
        Assert.Equal(SceneNames.StartScreen, host.Engine.Scenes.ActiveScene.Name);
        Assert.False(host.Engine.Application.QuitRequested, "quit in the arena leads to the start screen, not out");
    }

    [Fact]
    public void APanelTheArenaBringsIsKept()
    {
        // Keeps the name "Arena", which StartScene refers to, but attaches a panel while the scene
        // is being built. The panel's name is the mark by which it is recognised later.
        var own = new SceneDefinition("Arena", "Scenes/Arena", _ =>
        {
            Canvas hud = Ui.CreateCanvas("HUD");
            var controller = new SceneObject("Controller").AddComponent(new UIController { scoreLabel = Ui.CreateLabel(hud, "Clock", "") });
            ArenaSettingsPanel.BuildSolo(controller).SceneObject.Name = "OwnPanel";
        });
        using var host = new HeadlessHost(new BuildList(StartScreen.Definition, own), new HostOptions { StartScene = "Arena", LogToStandardError = false });
        host.Step();
        Assert.Equal("OwnPanel", Controller(host).settingsMenu!.SceneObject.Name);
        // Inactive objects are counted too: a second panel would be hidden like the first and
        // would otherwise go unnoticed.
        Assert.Single(host.Engine.FindObjectsOfType<SettingsMenu>(includeInactive: true));
    }
}
