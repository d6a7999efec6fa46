/*
 * Tests the solo GameManager over whole rounds: captions, win counting, reviving tanks, reloading
 * the arena and camera targets. Each test starts a SoloArenaFixture with spawn points for humans
 * and bots; those that play a round step into play, kill tanks and step one frame so the director
 * can judge the result. Tanks killed before the same step count as dying together, so where that
 * step stands decides between a win and a draw.
 */
using System.Numerics;

namespace Zerin.Tests.Solo;

public class GameManagerTests
{
    private static readonly Vector3[] OneHuman = [new(0, 0, 0)];
    private static readonly Vector3[] OneBot = [new(60, 0, 60)];

    [Fact]
    public void HumanWinEndsTheMatchWithTheTimeAndReloadsTheArena()
    {
        using var arena = new SoloArenaFixture(OneHuman, OneBot);
        Assert.Equal("ROUND 1", arena.Message);
        arena.StepIntoPlay();
        // Kept because the reload replaces the director. A different object found later is the
        // sign that the arena was loaded anew.
        var firstDirector = arena.Director;
        arena.Kill(arena.Bot());
        arena.Host.Step();

        string clock = firstDirector.m_UIcontroller.Text;
        Assert.Equal("<color=#0000FF>Max </color> WINS THE GAME!\n\n\n\nYour time is: <color=#3CB371>" + clock + "</color>", arena.Message);
        Assert.False(arena.Human().GetComponent<TankMovement>()!.Enabled);

        arena.StepUntil(() => arena.Engine.FindObjectOfType<GameManager>() != firstDirector, 5.2f, "the arena is loaded anew");
        // Counted from the start of the arena: the reload falls between 8 and 8.2 seconds.
        Assert.InRange(arena.Engine.Time.Time, 3f + 5f, 3f + 5f + 0.2f);
        arena.Host.Step(2);
        Assert.Equal(1, arena.Director.m_RoundNumber);
        Assert.Equal("ROUND 1", arena.Message);
        Assert.Empty(arena.Errors);
    }

    [Fact]
    public void BotWinShowsTheCountersAndRoundTwoRevivesEveryTank()
    {
        using var arena = new SoloArenaFixture(OneHuman, [new(60, 0, 60), new(-60, 0, 60)]);
        arena.StepIntoPlay();
        // Hurts this bot without killing it: 120 off 200 leaves 80. The 200 checked in round two
        // shows that a survivor is refilled too, not just the dead revived.
        arena.Bot(1).GetComponent<TankHealthBot>()!.TakeDamage(120);
        arena.Kill(arena.Human());
        arena.Host.Step();

        Assert.Equal(
            "<color=#FF0000>AI </color> WINS THE ROUND!\n\n\n\n" +
            "<color=#0000FF>Max </color>: 0 WINS\n" +
            "<color=#FF0000>AI </color>: 1 WINS\n", arena.Message);

        arena.StepUntil(() => arena.Message == "ROUND 2", 5.2f, "the caption of round 2");
        Assert.True(arena.Human().ActiveSelf);
        Assert.Equal(200, arena.Human().GetComponent<TankHealth>()!.m_CurrentHealth);
        Assert.Equal(200, arena.Bot(1).GetComponent<TankHealthBot>()!.m_CurrentHealth);
        // Height is set to 0 before comparing, so the test speaks for the ground position alone.
        Assert.Equal(new Vector3(0, 0, 0), arena.Human().Transform.Position with { Y = 0 });
        // While the caption is up the bots must not move yet, so their movement stays off although
        // they are alive again.
        Assert.False(arena.Bot(0).GetComponent<TankMovementBot>()!.Enabled);
        Assert.False(arena.Director.m_Tanks[0].m_OverlayObject.ActiveSelf);
    }

    /// <summary>
    /// Both die before the director's next look, so nobody is left: the caption says draw, yet the
    /// bots' counter rises.
    /// </summary>
    [Fact]
    public void LastTanksDyingInOneFrameIsADrawCountedForTheBots()
    {
        using var arena = new SoloArenaFixture(OneHuman, OneBot, roundsToWin: 1);
        arena.StepIntoPlay();
        arena.Kill(arena.Human());
        arena.Kill(arena.Bot());
        arena.Host.Step();
        Assert.Equal("DRAW!", arena.Message);
        Assert.Equal(1, arena.Director.m_BotWins);

        // Play goes on although the bots already have the 1 win that roundsToWin asks for. Bot
        // wins do not end the match, and the counter goes on to 2.
        arena.StepIntoPlay();
        arena.Kill(arena.Human());
        arena.Host.Step();
        Assert.EndsWith("<color=#FF0000>AI </color>: 2 WINS\n", arena.Message);
    }

    [Fact]
    public void OnlyASlotsOwnWinsCountTowardTheMatch()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0), new(20, 0, 0)], OneBot, roundsToWin: 2);
        // Round 1: slot 1 survives, the round head still names slot 0.
        arena.StepIntoPlay();
        arena.Kill(arena.Human(0));
        arena.Kill(arena.Bot());
        arena.Host.Step();
        Assert.StartsWith("<color=#0000FF>Max </color> WINS THE ROUND!", arena.Message);
        Assert.Contains("<color=#0000FF>Max </color>: 1 WINS\n", arena.Message);

        // Round 2: slot 0 wins; each slot has one win, so the match goes on.
        arena.StepIntoPlay();
        arena.Kill(arena.Human(1));
        arena.Kill(arena.Bot());
        arena.Host.Step();
        Assert.Null(arena.Director.m_GameWinner);
        // This counter adds up both slots, 1 + 1 = 2. It equals roundsToWin, yet there is no game
        // winner, because the match is decided by the wins of a single slot.
        Assert.Equal(2, arena.Director.m_PlayerWins);

        arena.StepIntoPlay();
        Assert.Equal(3, arena.Director.m_RoundNumber);
        arena.Kill(arena.Human(1));
        arena.Kill(arena.Bot());
        arena.Host.Step();
        // Slot 0 won rounds 2 and 3, which brings its own count to 2 and ends the match.
        Assert.Same(arena.Director.m_Tanks[0], arena.Director.m_GameWinner);
        Assert.StartsWith("<color=#0000FF>Max </color> WINS THE GAME!", arena.Message);
    }

    [Fact]
    public void TheCameraFramesOnlyTheHumanTanks()
    {
        using var arena = new SoloArenaFixture([new(4, 0, 6)], OneBot);
        Assert.Equal([arena.Human()], arena.Director.m_CameraControl.m_Targets);
        // With a single target the camera rig stands over that tank, to three decimals. If the bot
        // at (60, 0, 60) were framed as well, X and Z would be pulled away from 4 and 6.
        Assert.Equal(4, arena.Director.m_CameraControl.Transform.Position.X, 3);
        Assert.Equal(6, arena.Director.m_CameraControl.Transform.Position.Z, 3);
    }
}
