/*
 * Drives the settings panel of the running solo arena with mouse, keys and gamepad, and checks its
 * effect on volumes, pause and scene changes. The constructor starts the game directly in the
 * arena, collects logged errors and steps two frames; each test then works on that fresh host. The
 * properties look their objects up anew on each use, so they follow scene changes and activation.
 * PlayerHands turns clicks and taps into input plus frames, so game time can move on during a
 * click until the pause takes hold.
 */
using Zerin.Content;
using Zerin.Content.Frontend;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.UI;

namespace Zerin.Tests.Frontend;

/// <summary>The settings panel in the real solo arena, with two AI tanks.</summary>
public class SettingsMenuTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlayerHands _hands;
    private readonly List<string> _errors = new();

    public SettingsMenuTests()
    {
        // The host starts in the arena, so no name screen supplies a name. The field is static,
        // and Dispose clears it for the tests that follow.
        StartManager.m_userName = "Max";
        Autopilot.Requested = false;
        // The start screen is in the list although the game does not begin there, because the quit
        // button loads it. The 2 gives the two AI tanks that the tests index.
        _host = new HeadlessHost(new BuildList(StartScreen.Definition, MainScene.Create(2)),
            new HostOptions { StartScene = SceneNames.Solo, LogToStandardError = false });
        // Errors are collected rather than thrown, and the tests assert at their end that the list
        // is empty.
        _host.Engine.Log.Written += e => { if (e.Level == LogLevel.Error) _errors.Add(e.Message); };
        _hands = new PlayerHands(_host);
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        StartManager.m_userName = null;
    }

    private Engine Engine => _host.Engine;
    /// <summary>
    /// Reached through the controller's reference, which also works while the panel is closed and
    /// inactive.
    /// </summary>
    private SettingsMenu Menu => Engine.FindObjectOfType<UIController>()!.settingsMenu!;
    /// <summary>
    /// The sliders are told apart by their order in the panel: index 0 is the music, index 1 the
    /// effects. Reordering them there would swap the two properties.
    /// </summary>
    private Slider MusicSlider => Menu.SceneObject.GetComponentsInChildren<Slider>(includeInactive: true)[0];
    private Slider EffectsSlider => Menu.SceneObject.GetComponentsInChildren<Slider>(includeInactive: true)[1];
    private AudioSource Music => Engine.FindObjectOfType<GameManager>()!.GetComponent<AudioSource>()!;
    /// <summary>
    /// Inactive tanks count too, because one test switches the player's tank off and still goes on
    /// using it.
    /// </summary>
    private TankMovement Player => Engine.FindObjectOfType<TankMovement>(includeInactive: true)!;
    private List<TankMovementBot> Bots => Engine.FindObjectsOfType<TankMovementBot>();

    private void Open() => _hands.Click(Engine.FindObject("SettingsButton")!.GetComponent<Button>()!);
    private void Resume() => _hands.Click(Engine.FindObject("ResumeButton")!.GetComponent<Button>()!);

    [Fact]
    public void OpeningShowsTheVolumesNowHeard()
    {
        // Two different values, so a panel that mixed up the sliders would fail.
        Music.Volume = 0.3f;
        Player.m_MovementAudio.Volume = 0.7f;
        Open();
        Assert.True(Menu.SceneObject.ActiveSelf);
        Assert.Equal(0.3f, MusicSlider.Value, 4);
        Assert.Equal(0.7f, EffectsSlider.Value, 4);
        Assert.Same(Player, Menu.tankMovement);
        Assert.Same(Engine.FindObjectOfType<GameManager>(), Menu.gameManager);
        Assert.Empty(_errors);
    }

    [Fact]
    public void TheSlidersSetTheMusicAndTheEnginesOfActiveTanksButNotTheWeapons()
    {
        // The list is held because a later search would leave out the bot that is switched off
        // below.
        var bots = Bots;
        Assert.Equal(2, bots.Count);
        var weapons = new List<AudioSource> { Player.GetComponent<TankShooting>()!.m_ShootingAudio };
        weapons.AddRange(bots.Select(b => b.GetComponent<TankShootingBot>()!.m_ShootingAudio));
        // ToList takes the volumes now. A lazy query would be read at the comparison and match
        // itself.
        var weaponVolumes = weapons.Select(w => w.Volume).ToList();
        var dead = SettingsMenu.EngineAudioOf(bots[1])!;
        float deadVolume = dead.Volume;
        bots[1].SceneObject.SetActive(false); // as a dead tank is

        Open();
        _hands.Press(MusicSlider, 0.8f);
        _hands.Press(EffectsSlider, 0.45f); // the templates start at 0.25

        // Two decimals are enough, since the value comes from a pointer position on the track.
        Assert.Equal(0.8f, Music.Volume, 2);
        Assert.Equal(0.45f, Player.m_MovementAudio.Volume, 2);
        Assert.Equal(0.45f, SettingsMenu.EngineAudioOf(bots[0])!.Volume, 2);
        Assert.Equal(deadVolume, dead.Volume); // found only among the active objects
        Assert.Equal(weaponVolumes, weapons.Select(w => w.Volume).ToList());
        Assert.Empty(_errors);
    }

    [Fact]
    public void OpeningWhileThePlayersTankIsInactiveLeavesTheEffectsSliderAlone()
    {
        Open();
        _hands.Press(EffectsSlider, 0.6f);
        // The value read back, not 0.6, is what must persist, since a press may land slightly
        // beside the fraction asked for.
        float shown = EffectsSlider.Value;
        Resume();

        Player.SceneObject.SetActive(false); // as a dead tank is
        Player.m_MovementAudio.Volume = 0.9f;
        // The slider's 0.6, the player's 0.9 and the bot's 0.1 all differ, so the assertions show
        // which source a wrong value came from.
        var bot = SettingsMenu.EngineAudioOf(Bots[0])!;
        bot.Volume = 0.1f;
        Music.Volume = 0.45f;
        Open();

        // The first opening had found the player's tank. The second must drop that reference, not
        // keep the old one.
        Assert.Null(Menu.tankMovement);
        Assert.Equal(shown, EffectsSlider.Value);
        Assert.Equal(0.1f, bot.Volume); // nothing was written back to the engines
        Assert.Equal(0.45f, MusicSlider.Value, 4); // the music slider still follows its source
        Assert.Empty(_errors);
    }

    [Fact]
    public void QuitLeadsBackToTheStartScreenWithOnePersistentRoot()
    {
        Open();
        _hands.Click(Engine.FindObject("QuitButton")!.GetComponent<Button>()!);
        // Gives the load asked for by the click time to finish before the active scene is read.
        _host.Step(2);
        Assert.Equal(SceneNames.StartScreen, Engine.Scenes.ActiveScene.Name);
        Assert.Null(Engine.FindObjectOfType<GameManager>());
        Assert.Single(Engine.FindObjectsOfType<DontDestroyManager>(includeInactive: true));
        Assert.Equal("Max", StartManager.m_userName);
        Assert.Equal(1f, Engine.Time.TimeScale); // the start screen does not inherit the pause
    }

    [Fact]
    public void TheBattleStandsStillWhileThePanelIsOpenAndTheClockLabelCountsOn()
    {
        var director = Engine.FindObjectOfType<GameManager>()!;
        var clock = Engine.FindObjectOfType<UIController>()!.scoreLabel;
        // Waits up to 600 frames for the message to clear and the player to get control, so that
        // the pause falls into a running round and not into its introduction.
        Assert.True(_host.StepUntil(() => director.m_MessageText.Text == "" && Player.Enabled, 600), "round 1 did not start");
        var bot = Bots[0].SceneObject;
        _host.Step(30);
        Open();
        // The snapshots are taken after the panel has opened, because the frames of the click
        // itself may still advance the game.
        float gameTime = Engine.Time.Time;
        var botAt = bot.Transform.Position;
        string clockText = clock.Text;
        int round = director.m_RoundNumber;
        _host.Step(600); // ten seconds: rounds would have come and gone
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.Equal(gameTime, Engine.Time.Time);
        Assert.Equal(botAt, bot.Transform.Position);
        Assert.Equal(round, director.m_RoundNumber);
        // The label must change although game time stood still, so it cannot be fed from
        // Engine.Time.Time.
        Assert.NotEqual(clockText, clock.Text);

        Resume();
        Assert.False(Menu.SceneObject.ActiveSelf);
        Assert.Equal(1f, Engine.Time.TimeScale);
        _host.Step(30);
        Assert.True(Engine.Time.Time > gameTime, "game time did not move on after resuming");
        Assert.Empty(_errors);
    }

    [Fact]
    public void EscapeOpensAndClosesThePanelWithThePause()
    {
        // The tap takes one frame down and one up; the further steps let the panel and the time
        // scale settle.
        _hands.Tap(Platform.Input.Key.Escape);
        _host.Step(2);
        Assert.True(Menu.SceneObject.ActiveSelf, "Escape did not open the panel");
        Assert.Equal(0f, Engine.Time.TimeScale);
        _hands.Tap(Platform.Input.Key.Escape);
        _host.Step(2);
        Assert.False(Menu.SceneObject.ActiveSelf, "Escape did not close the panel");
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    // In play the pad drives; with the panel over the controls it works the panel, and drives again once it closes.
    [Fact]
    public void AGamepadWorksThePanelWhileItIsOpenAndDrivesTheTankOtherwise()
    {
        var ui = UiSystem.For(Engine);
        var stick = Engine.FindObjectOfType<Joystick>()!;
        var held = Platform.Input.GamepadButtons.None;
        var lean = System.Numerics.Vector2.Zero;
        // Sends the pad's state before each step, reading lean and held at that moment, so
        // changing these locals changes the next frame's input.
        void Frame(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Engine.Input.SetGamepad(new Platform.Input.GamepadState(true, lean, 0, held));
                _host.Step();
            }
        }
        // One frame with the button down and one with it up. The bit operations leave other held
        // buttons and the stick as they are.
        void Tap(Platform.Input.GamepadButtons button) { held |= button; Frame(); held &= ~button; Frame(); }

        lean = new System.Numerics.Vector2(0, 1);
        // The stick is pushed fully up, so the on-screen joystick should show nearly 1 on its
        // vertical axis.
        Frame(2);
        Assert.False(ui.GamepadNavigates, "the pad works menus in play");
        Assert.True(stick.Vertical > 0.9f, "the pad's stick does not drive the on-screen joystick");
        lean = System.Numerics.Vector2.Zero;
        Tap(Platform.Input.GamepadButtons.Start);
        _host.Step(2);
        Assert.True(Menu.SceneObject.ActiveSelf, "Start did not open the panel");
        // Another frame with pad input after the panel has opened, so that the navigation flag
        // reflects the open panel.
        Frame();
        Assert.True(ui.GamepadNavigates, "the pad still drives under the open panel");
        Tap(Platform.Input.GamepadButtons.A);
        // It is enough that the focus lies somewhere inside the panel; which widget has it is left
        // open.
        Assert.True(ui.GamepadFocusShown && ui.Focused != null && ui.Focused.SceneObject.Transform.IsChildOf(Menu.SceneObject.Transform),
            $"the pad's focus is not on the panel but on {ui.Focused?.SceneObject.Name ?? "nothing"}");

        Tap(Platform.Input.GamepadButtons.B);
        _host.Step(2);
        Assert.False(Menu.SceneObject.ActiveSelf, "B did not close the panel");
        Frame();
        Assert.False(ui.GamepadNavigates, "the pad works menus after the panel closed");
        Assert.Empty(_errors);
    }
}
