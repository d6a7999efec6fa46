/*
 * Checks the match director and its HUD inside a running offline match: team fill, scoring,
 * respawn points, the death countdown, the decided match and the ways back to the lobby. The
 * constructor brings a headless engine from the lobby into the arena, so a test body starts with
 * one local tank standing in a live room. Tests then write room properties or call the director,
 * the tank or the HUD directly and step frames to let the effects arrive. Times are counted in
 * frames at 60 to the second, so 3 * 60 frames stand for three seconds. Warnings gathered from the
 * engine's log go into the failure messages and must stay empty in some tests.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.UI;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The match director in an offline match: the local room, the local player master, the stand-in tank.</summary>
public sealed class MatchDirectorTests : IDisposable
{
    private readonly List<string> _warnings = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The order matters: the player's choices and the offline mode are stored before StartMatch,
    /// and the tank is looked up only after the wait has seen the arena and exactly one tank. Local
    /// is then handed to the director, and two more frames run before a test body begins.
    /// </summary>
    public MatchDirectorTests()
    {
        // Messages that start with "audio:" are left out, so the tests that assert an empty list
        // judge only the other warnings and errors.
        _host = new HeadlessHost(DirectorWorld.BuildList(), new HostOptions { StartScene = SceneNames.Lobby, LogToStandardError = false },
            e => e.Log.Written += entry => { if (entry.Level >= LogLevel.Warning && !entry.Message.StartsWith("audio:", StringComparison.Ordinal)) _warnings.Add(entry.Message); });
        SessionWorld.Store(E, "Ada");
        E.Settings.SetInt(PrefsKeys.networkMode, (int)NetworkMode.Offline);
        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        Step(() => DirectorWorld.InArena(E) && DirectorWorld.Tanks(E).Count == 1, "the local tank spawning in the arena");
        Local = DirectorWorld.TankOf(E, Network.LocalPlayer!.ActorNumber);
        Director.localPlayer = Local;
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    private Engine E => _host.Engine;
    private MultGameManager Director => DirectorWorld.Director(E);
    private UIGame Hud => DirectorWorld.Hud(E);
    private Player Local { get; }

    /// <summary>
    /// Runs frames until the condition holds and fails after cap frames; the default of 600 is ten
    /// seconds. The journal and the warnings are put into the message so that a timeout shows how
    /// far the session got.
    /// </summary>
    private void Step(Func<bool> condition, string what, int cap = 600) =>
        Assert.True(_host.StepUntil(condition, cap), $"{what} did not happen within {cap} frames; journal: {string.Join(" | ", SessionJournal.Of(E).Lines)}; warnings: {string.Join(" | ", _warnings)}");

    /// <summary>
    /// Replaces one room property as a whole and steps one frame, so the director is asked about
    /// the new values only after the engine has run with them.
    /// </summary>
    private void SetRoom(string key, int[] values)
    {
        Network.SetRoomProperties(new PropertyTable { [key] = values });
        _host.Step();
    }

    /// <summary>
    /// True only while all three controls are active; one hidden control is enough to make it
    /// false.
    /// </summary>
    private bool ControlsShown => Hud.controls!.SceneObject.ActiveSelf && Hud.controlsFire!.SceneObject.ActiveSelf && Hud.controlsBack!.SceneObject.ActiveSelf;

    // The tank dies as the master's death call makes it, naming the killer's view (0: none); the owner's copy then
    // asks the director for the death screen.
    private void Die(Player? killer) => Local.RpcRespawn((short)(killer?.GetView().ViewId ?? 0));

    /// <summary>
    /// Teams beyond teamCount must not take part, though the room's array keeps four slots. With
    /// sizes 4 2 2 1 and three teams, slot 3 holds the smallest number but is ignored; teams 1 and
    /// 2 tie at 2 and the lower index, 1, wins. With 1 1 0 0 and two teams, the empty slots are
    /// ignored too, and the tie gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1, 1, 3 }, 4, 1)]
    [InlineData(new[] { 0, 0, 0, 0 }, 4, 0)]
    [InlineData(new[] { 3, 3, 1, 1 }, 2, 0)]
    [InlineData(new[] { 1, 1, 0, 0 }, 2, 0)]
    [InlineData(new[] { 4, 2, 2, 1 }, 3, 1)]
    public void TeamFillPicksTheEmptiestConfiguredTeamAndTheLowestIndexOnTies(int[] size, int teamCount, int expected)
    {
        Director.teams = Director.teams[..teamCount];
        SetRoom(RoomExtensions.size, size);
        Assert.Equal(expected, Director.GetTeamFill());
    }

    /// <summary>
    /// The rows sit around a limit of 30: 29 is not enough, 30 ends the match and 31 still counts
    /// as reached. In the second row the 30 stands in slot 2 while only teams 0 and 1 are
    /// configured, so the match goes on.
    /// </summary>
    [Theory]
    [InlineData(new[] { 29, 30, 0, 0 }, 2, true)]
    [InlineData(new[] { 29, 29, 30, 0 }, 2, false)]
    [InlineData(new[] { 0, 0, 0, 31 }, 4, true)]
    [InlineData(new[] { 29, 29, 29, 29 }, 4, false)]
    public void TheMatchIsOverWhenAConfiguredTeamReachesTheScoreLimit(int[] score, int teamCount, bool over)
    {
        Director.teams = Director.teams[..teamCount];
        SetRoom(RoomExtensions.score, score);
        Assert.Equal(over, Director.IsGameOver());
    }

    /// <summary>
    /// Points go to slot 2 of a room whose scores start at zero, so the other three slots must stay
    /// 0. A capture is worth 10 in CTF and nothing in TDM, and a mode value that the other rows do
    /// not use adds nothing even for a kill.
    /// </summary>
    [Theory]
    [InlineData(GameMode.TDM, ScoreType.Kill, 1)]
    [InlineData(GameMode.TDM, ScoreType.Capture, 0)]
    [InlineData(GameMode.CTF, ScoreType.Kill, 1)]
    [InlineData(GameMode.CTF, ScoreType.Capture, 10)]
    [InlineData((GameMode)7, ScoreType.Kill, 0)]
    public void ScoresDependOnTheModeAndGoToTheTeamsSlot(GameMode mode, ScoreType type, int points)
    {
        Director.gameMode = mode;
        Director.AddScore(type, 2);
        _host.Step();
        Assert.Equal([0, 0, points, 0], Network.CurrentRoom!.GetScore()!);
    }

    [Fact]
    public void RespawnPointsFallInsideTheTeamsBoxAtItsHeightAndWithoutABoxOnTheSpawnItself()
    {
        var spawn = Director.teams[1].spawn!;
        var bounds = spawn.GetComponent<BoxCollider>()!.Bounds;
        // ToList draws the 200 points once; left lazy, the bounds check and the spread check below
        // would each draw a different set.
        var points = Enumerable.Range(0, 200).Select(_ => Director.GetSpawnPosition(1)).ToList();
        Assert.All(points, p => Assert.True(p.X >= bounds.Min.X && p.X <= bounds.Max.X && p.Z >= bounds.Min.Z && p.Z <= bounds.Max.Z && p.Y == spawn.Transform.Position.Y, $"{p} outside {bounds}"));
        Assert.True(points.Distinct().Count() > 150, "the points do not spread over the box");

        // With the collider gone there is no area to pick from, so each call must return the
        // spawn's exact position. The frame is stepped before asking, to let the removal take
        // effect.
        spawn.GetComponent<BoxCollider>()!.Destroy();
        _host.Step();
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal(spawn.Transform.Position, Director.GetSpawnPosition(1)));
    }

    /// <summary>
    /// Raising the box by 10 separates its volume from the object's height. The point must still
    /// take X and Z from the box and Y from the object, so it lies outside the box, and a picker
    /// that waited for a point contained in the box could not accept it.
    /// </summary>
    [Fact]
    public void ABoxAboveItsObjectStillYieldsAPointOfItsRectangleAtTheObjectsHeight()
    {
        var spawn = Director.teams[2].spawn!;
        spawn.GetComponent<BoxCollider>()!.Center = new Vector3(0, 10, 0);
        _host.Step();
        var bounds = spawn.GetComponent<BoxCollider>()!.Bounds;
        var p = Director.GetSpawnPosition(2);
        Assert.Equal(spawn.Transform.Position.Y, p.Y);
        Assert.False(bounds.Contains(p));
        Assert.InRange(p.X, bounds.Min.X, bounds.Max.X);
        Assert.InRange(p.Z, bounds.Min.Z, bounds.Max.Z);
    }

    /// <summary>
    /// The killer is on team 2, whose colour gives the blue tag, and the own death counter is
    /// killCounter[1]. Its animation must have played exactly once.
    /// </summary>
    [Fact]
    public void ADeathShowsTheKillerInItsColourCountsItAndCountsDownFiveToOneBeforeOneRespawn()
    {
        var killer = DirectorWorld.Killer(E, "Rex", 2);
        _host.Step();
        Die(killer);
        Assert.False(ControlsShown);
        Assert.Equal("KILLED BY\n<color=#0000FF>Rex</color>", Hud.deathText!.Text);
        Assert.True(Hud.deathText.SceneObject.ActiveSelf);
        Assert.Equal("1", Hud.killCounter[1].Text);
        Assert.Equal(1, Hud.killCounter[1].SceneObject.GetComponent<WidgetAnimator>()!.PlayCounts["Animation"]);

        var shown = new List<string>();
        // Samples the countdown each frame and records a text only when it differs from the last
        // one recorded, so the 60 or so frames showing "5" give one entry. The loop ends when the
        // tank is active again, or after six seconds, one more than the delay.
        for (int frame = 0; frame < 6 * 60 && !Local.SceneObject.ActiveSelf; frame++)
        {
            if (Hud.spawnDelayText!.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != Hud.spawnDelayText.Text)) shown.Add(Hud.spawnDelayText.Text);
            _host.Step();
        }
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        Assert.True(Local.SceneObject.ActiveSelf, "the tank did not come back");
        Assert.True(ControlsShown);
        Assert.Equal("", Hud.deathText.Text);
        Assert.Equal("", Hud.spawnDelayText!.Text);
        Assert.False(Hud.deathText.SceneObject.ActiveSelf || Hud.spawnDelayText.SceneObject.ActiveSelf);

        // The respawn call flips the tank between dead and alive, so a surplus call would show as
        // a tank that is inactive again within these two seconds.
        _host.Step(120);
        Assert.True(Local.SceneObject.ActiveSelf, "a second respawn toggled the tank dead again");
        Assert.Empty(_warnings);
    }

    // A bot's countdown is restarted at each death: every death brings one return, after the full delay.
    [Fact]
    public void ABotComesBackOnceAfterEachOfItsDeaths()
    {
        var bot = DirectorWorld.Killer(E, "Rex", 2);
        _host.Step();
        for (int death = 1; death <= 3; death++)
        {
            bot.RpcRespawn(0);
            Assert.False(bot.SceneObject.ActiveSelf);
            float diedAt = E.Time.Time;
            Step(() => bot.SceneObject.ActiveSelf, $"the bot's return after death {death}", 7 * 60);
            // The lower bound gives way only to float rounding; the upper one allows 0.05 s, three
            // frames. A timer left over from an earlier death would bring the bot back too soon
            // and break the lower bound.
            Assert.InRange(E.Time.Time - diedAt, Director.respawnTime - 0.001f, Director.respawnTime + 0.05f);
            _host.Step(60);
            Assert.True(bot.SceneObject.ActiveSelf, $"a second return toggled the bot dead again after death {death}");
        }
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Without a killer the text falls back to YOURSELF in the colour of the local player's team 0.
    /// The counter stays "0", and the animation has no entry at all in PlayCounts, so it has not
    /// played.
    /// </summary>
    [Fact]
    public void ADeathWithoutAKillerShowsYourselfInTheOwnTeamColourAndCountsNothing()
    {
        Die(killer: null);
        Assert.Equal("KILLED BY\n<color=#FF0000>YOURSELF</color>", Hud.deathText!.Text);
        Assert.Equal("0", Hud.killCounter[1].Text);
        Assert.False(Hud.killCounter[1].SceneObject.GetComponent<WidgetAnimator>()!.PlayCounts.ContainsKey("Animation"));
    }

    [Fact]
    public void AMatchDecidedDuringTheCountdownKeepsTheResultUpSendsNoRespawnAndShowsTheMenuThreeSecondsLater()
    {
        Die(DirectorWorld.Killer(E, "Rex", 1));
        _host.Step(60);
        Director.DisplayGameOver(1);
        Assert.Equal("TEAM <color=#00FF00>Green</color> WINS!", Hud.gameOverText!.Text);
        Assert.False(Local.Enabled);

        // Stops two frames short of three seconds to show that the menu is not early; the wait
        // below then grants five frames for it to appear.
        _host.Step(3 * 60 - 2);
        Assert.False(Hud.gameOverMenu!.ActiveSelf, "the menu came before 3 s");
        Assert.True(Hud.gameOverText.SceneObject.ActiveSelf);
        Assert.False(Local.SceneObject.ActiveSelf, "the countdown respawned the tank after the match was decided");
        Assert.False(ControlsShown);
        Assert.False(Hud.spawnDelayText!.SceneObject.ActiveSelf, "the countdown still shows under the result");

        Step(() => Hud.gameOverMenu.ActiveSelf, "the game-over menu", cap: 5);
        Assert.False(Hud.gameOverText.SceneObject.ActiveSelf);
        Assert.Equal("TEAM Green WINS!", Hud.gameOverMenuText!.VisibleText);
        // Counted from the death, the result came at frame 60 and the menu near 240, while the
        // five-second respawn would fall at 300. These 120 frames carry the run past that point,
        // so the inactive tank below shows that the respawn was really dropped.
        _host.Step(120);
        Assert.False(Network.IsConnected);
        Assert.Equal(DirectorWorld.Arena, E.Scenes.ActiveScene.Name);
        Assert.False(Local.SceneObject.ActiveSelf);
        Assert.False(ControlsShown);
    }

    [Fact]
    public void RestartFromTheMenuReturnsToTheLobbyAndPressesPlayHalfASecondAfterTheLoad()
    {
        Director.DisplayGameOver(0);
        Step(() => Hud.gameOverMenu!.ActiveSelf && !Network.IsConnected, "the game-over menu and the disconnect");
        // Taken after the disconnect, so any later rise in the count belongs to the session that
        // the restart opens.
        int connects = SessionJournal.Of(E).Count("connected");

        Hud.Restart();
        Step(() => E.Scenes.ActiveScene.Name == SceneNames.Lobby && !E.Scenes.IsLoadPending, "the lobby loading");
        Assert.NotNull(E.FindObject("RestartNow"));
        var menu = E.FindObjectOfType<UIMain>()!;
        // Half a second is 30 frames. After 28 neither the loading window nor a new connection may
        // be there, and the next five frames must bring the connection.
        _host.Step(28);
        Assert.False(menu.loadingWindow.ActiveSelf, "Play was pressed before 0.5 s");
        Assert.Equal(connects, SessionJournal.Of(E).Count("connected"));
        Step(() => SessionJournal.Of(E).Count("connected") > connects, "a new session starting", cap: 5);
        Assert.Null(E.FindObject("RestartNow"));
        Step(() => DirectorWorld.InArena(E), "the new match's arena");
    }

    [Fact]
    public void TheHudsQuitAndDisconnectTakeThePlayerToTheLobbyOutOfTheRoom()
    {
        Hud.Disconnect();
        // Nothing is stepped between the lobby becoming active and the checks below, so the
        // connection and the room must already be gone when the load is done.
        Step(() => E.Scenes.ActiveScene.Name == SceneNames.Lobby && !E.Scenes.IsLoadPending, "the lobby loading");
        Assert.False(Network.IsConnected);
        Assert.False(Network.InRoom);
    }
}
