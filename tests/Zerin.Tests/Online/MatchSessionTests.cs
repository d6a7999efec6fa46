/*
 * Runs several client engines against one in-memory server and checks that what one player does
 * reaches the others. Enter brings the clients into the same arena one after another, and the
 * tests then act on a single client and wait on the rest. Do, Get and WaitFor run their callbacks
 * for the client they are called on, so the static Network inside a callback stands for that
 * client's own connection.
 */
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The director and HUD with several client engines in one room, stepped in lock step.</summary>
public sealed class MatchSessionTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-match-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    private readonly NetHarness _net = new(Transport.Memory, Settings);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Each client must have its own tank before the next one starts, which fixes the order of
    /// joining and so the teams. Only then does every client wait until it sees all the tanks,
    /// since the earlier ones learn of the later ones over the network.
    /// </summary>
    private List<EngineClient> Enter(int count)
    {
        var clients = new List<EngineClient>();
        for (int i = 0; i < count; i++)
        {
            var c = _net.Player("p" + i, build: DirectorWorld.BuildList());
            c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
            c.WaitFor(e => DirectorWorld.InArena(e) && DirectorWorld.Tanks(e).Any(t => t.Creator == Network.System.LocalActor), "its own tank in the arena");
            clients.Add(c);
        }
        foreach (var c in clients) c.WaitFor(e => DirectorWorld.Tanks(e).Count == count, $"all {count} tanks");
        return clients;
    }

    /// <summary>
    /// Reads the static Network, so it has to be called from inside a client's callback and needs
    /// that client to be in a room.
    /// </summary>
    private static string Size() => string.Join(" ", Network.CurrentRoom!.GetSize()!);

    /// <summary>
    /// Three players fill teams 0, 1 and 2, and the second one leaves, so the sizes go from 1 1 1 0
    /// to 1 0 1 0 on both remaining clients.
    /// </summary>
    [Theory]
    [InlineData("hud", SceneNames.Lobby)]
    [InlineData("arena", SceneNames.StartScreen)]
    public void LeavingTheArenaDuringPlayLeavesTheRoomSoTheOthersDropTheTank(string button, string lands)
    {
        var clients = Enter(3);
        var leaver = clients[1];
        // Read before the leave, because the others' tanks are matched against this number after
        // the leaver has gone.
        int actor = leaver.Get(_ => Network.LocalPlayer!.ActorNumber);
        leaver.Do(e =>
        {
            if (button == "hud") DirectorWorld.Hud(e).Quit();
            else e.FindObjectOfType<TDMUIController>()!.Quit();
        });

        foreach (var c in new[] { clients[0], clients[2] })
        {
            c.WaitFor(e => DirectorWorld.Tanks(e).All(t => t.Creator != actor), "the leaver's tank going");
            c.WaitFor(_ => Size() == "1 0 1 0", "\"size\" 1 0 1 0");
        }
        leaver.WaitFor(e => e.Scenes.ActiveScene.Name == lands && !e.Scenes.IsLoadPending, lands);
        Assert.False(leaver.Get(_ => Network.InRoom));
    }

    [Fact]
    public void TheDecidedMatchShowsTheWinnerEverywhereThenTheMenuAndEachClientStaysInTheArenaDisconnected()
    {
        var clients = Enter(3);
        // Two kills at one point each bring team 2 to the lowered limit of 2. The score travels
        // through the room, but maxScore is a field of each client's own director and is therefore
        // set again on every client below.
        clients[0].Do(e =>
        {
            var director = DirectorWorld.Director(e);
            director.maxScore = 2;
            director.AddScore(ScoreType.Kill, 2);
            director.AddScore(ScoreType.Kill, 2);
        });
        // As the winning kill's "RpcGameOver" does on each client once it arrives.
        foreach (var c in clients)
        {
            c.Do(e => DirectorWorld.Director(e).maxScore = 2);
            c.WaitFor(e => DirectorWorld.Director(e).IsGameOver(), "the score limit reaching this client");
            c.Do(e => DirectorWorld.Director(e).DisplayGameOver(2));
        }
        Assert.All(clients, c => Assert.Equal("TEAM <color=#0000FF>Blue</color> WINS!", c.Get(e => DirectorWorld.Hud(e).gameOverText!.Text)));

        foreach (var c in clients) c.WaitFor(e => DirectorWorld.Hud(e).gameOverMenu!.ActiveSelf, "the game-over menu", cap: 3 * 60 + 5);
        foreach (var c in clients) c.WaitFor(_ => !Network.IsConnected, "the disconnect");
        // Another second of frames shows that losing the connection neither loads another scene
        // nor closes the menu.
        _net.RunFrames(60);
        Assert.All(clients, c => Assert.Equal(DirectorWorld.Arena, c.Get(e => e.Scenes.ActiveScene.Name)));
        Assert.All(clients, c => Assert.True(c.Get(e => DirectorWorld.Hud(e).gameOverMenu!.ActiveSelf)));
    }
}
