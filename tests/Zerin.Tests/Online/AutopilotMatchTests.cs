/*
 * Lets two clients that drive themselves play a team deathmatch against each other and compares
 * what both saw at the end. Autopilot builds a client in the lobby with its name, mode and score
 * limit set. The test starts the match on one client after the other and then steps the shared
 * harness frame by frame until both report the end. Score and winner text are read inside each
 * client's own context, because the network and director are reached through static members.
 */
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>Whole online matches played by <c>--autopilot</c> clients on the stepped harness.</summary>
public sealed class AutopilotMatchTests : IDisposable
{
    private const int ScoreLimit = 3;

    private static readonly ServerSettings Settings = new() { AppId = "zerin-autopilot-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    private readonly NetHarness _net = new(Transport.Memory, Settings);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The setup callback runs for each client, since the values it sets belong to that engine's
    /// thread. The last argument supplies the session journal as the client's log lines.
    /// </summary>
    private EngineClient Autopilot(string name) => new(_net, name, SessionWorld.Build(), SessionWorld.Lobby, e =>
    {
        SessionWorld.Store(e, name, GameMode.TDM);
        // As --autopilot and --score-limit set them, for this engine's thread.
        Zerin.Autopilot.Requested = true;
        MultGameManager.ScoreLimitOverride = ScoreLimit;
    }, e => SessionJournal.Of(e).Lines);

    private static MultGameManager Director(Engine e) => MultGameManager.GetInstance() ?? throw new InvalidOperationException("no director");

    /// <summary>
    /// Gives one number for each team, as in "3 1", or empty text outside a room. A single string
    /// makes the two clients easy to compare.
    /// </summary>
    private static string Score() => string.Join(" ", Network.CurrentRoom?.GetScore() ?? []);

    [Fact]
    public void TwoAutopilotClientsPlayATeamDeathmatchToTheLimitAndAgreeOnScoreAndWinner()
    {
        var clients = new[] { Autopilot("p0"), Autopilot("p1") };
        foreach (var c in clients)
        {
            c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
            c.WaitFor(e => SessionWorld.InArena(e) && e.FindObjectOfType<BotDriver>() != null, "its own tank in the arena, driven by the bot driver");
        }
        foreach (var c in clients) c.WaitFor(e => SessionWorld.Tanks(e).Count == 2, "both tanks in the arena");
        // Both must have landed in the same arena, or the shared score would mean little.
        Assert.All(clients, c => Assert.Equal(clients[0].Get(e => e.Scenes.ActiveScene.Name), c.Get(e => e.Scenes.ActiveScene.Name)));

        // Two tanks alone have to find each other first: a few minutes of game time (about 3.5 at this limit).
        const int cap = 60 * 60 * 8;
        bool Over() => clients.All(c => c.Get(e => Director(e).IsGameOver()));
        // Stops at the first frame on which both clients agree that it is over. The cap of 28800
        // frames is 8 minutes at 60 frames a second.
        for (int frame = 0; frame < cap && !Over(); frame++) _net.RunFrame();
        Assert.True(Over(), $"no team reached {ScoreLimit} on both clients within {cap / 3600} min of game time; "
            + $"score {clients[0].Get(_ => Score())} / {clients[1].Get(_ => Score())}");
        // The end of the match can be known before the text is up, so each client gets up to 60
        // more frames to show it.
        foreach (var c in clients)
            c.WaitFor(e => Director(e).ui!.gameOverText!.Text.Length > 0, "the winner shown", cap: 60);

        var scores = clients.Select(c => c.Get(_ => Score())).ToList();
        Assert.Equal(scores[0], scores[1]);
        var score = scores[0].Split(' ').Select(int.Parse).ToArray();
        // The best score must be exactly the limit: a team that went past it would mean that
        // scoring ran on after the end.
        Assert.Equal(ScoreLimit, score.Max());
        // Scores are listed by team index, so this position also finds the winner's name in the
        // director's team list.
        int winner = Array.IndexOf(score, ScoreLimit);
        var texts = clients.Select(c => c.Get(e => Director(e).ui!.gameOverText!.Text)).ToList();
        Assert.Equal(texts[0], texts[1]);
        Assert.Contains(clients[0].Get(e => Director(e).teams[winner].name), texts[0]);
        Assert.All(clients, c => Assert.DoesNotContain(c.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal)));
    }
}
