/*
 * Checks how command-line options for the lobby become a launch request and what the lobby does
 * with it. LobbyLaunch.FromOptions returns a request, or null with a message when an option is
 * bad. A request left in the static LobbyLaunch.Pending is taken up when the lobby starts, so it
 * has to be set before the LobbyWorld is built. The tests then read the flushed settings, the menu
 * and the static Network to see what was stored and whether Play was pressed.
 */
using Zerin.Platform.Net;

namespace Zerin.Tests.Online;

public class LobbyLaunchTests
{
    // Each row: what the command line gave, and the error it earns (none: accepted).
    [Theory]
    [InlineData(true, null, true, null, null, null, "--online, --lan and --offline choose one")]
    [InlineData(false, "", false, null, null, null, "--lan needs a server address")]
    [InlineData(false, "a b", false, null, null, null, "--lan needs a server address")]
    [InlineData(false, null, true, "DM", null, null, "--game-mode takes TDM or CTF")]
    [InlineData(false, null, true, "1", null, null, "--game-mode takes TDM or CTF")]
    [InlineData(false, null, true, null, "ab", null, "--player-name needs 3 to 16")]
    [InlineData(false, null, true, null, "   ", null, "--player-name needs 3 to 16")]
    [InlineData(false, null, true, null, "seventeen-letters", null, "--player-name needs 3 to 16")]
    [InlineData(false, null, true, null, null, 3, "--tank takes a tank number from 0 to 2")]
    [InlineData(false, null, true, null, null, -1, "--tank takes a tank number from 0 to 2")]
    [InlineData(false, "127.0.0.1", false, "ctf", "    ", 2, null)]
    [InlineData(true, null, false, "TDM", "sixteen-letters!", 0, null)]
    public void TheLobbyOptionsAreCheckedAsTheLobbyWouldCheckThem(bool online, string? lan, bool offline, string? mode, string? name, int? tank, string? error)
    {
        // The 3 is the number of tanks, so 0 and 2 pass while -1 and 3 fail. For names, three
        // spaces fail but four pass, and sixteen characters pass but seventeen fail.
        var launch = LobbyLaunch.FromOptions(online, lan, offline, mode, name, tank, 3, out string? problem);
        if (error == null)
        {
            Assert.Null(problem);
            Assert.NotNull(launch);
        }
        else
        {
            Assert.Null(launch);
            Assert.StartsWith(error, problem);
        }
    }

    /// <summary>
    /// With nothing given the result is null too, so a null launch alone does not mean that an
    /// option was wrong.
    /// </summary>
    [Fact]
    public void NoLobbyOptionAsksNothingOfTheLobby() =>
        Assert.Null(LobbyLaunch.FromOptions(false, null, false, null, null, null, 3, out _));

    [Fact]
    public void TheLobbyStoresTheOptionsAndPressesPlayOnce()
    {
        LobbyLaunch.Pending = LobbyLaunch.FromOptions(false, null, true, "CTF", "Headless1", 2, 3, out _);
        using var w = new LobbyWorld();
        var flushed = w.Flushed();
        Assert.Equal((int)NetworkMode.Offline, flushed["ZR_networkMode"].GetInt32());
        Assert.Equal((int)GameMode.CTF, flushed["ZR_gameMode"].GetInt32());
        Assert.Equal("Headless1", flushed["ZR_playerName"].GetString());
        Assert.Equal("2", flushed["ZR_activeTank"].GetString());
        Assert.Equal("Headless1", w.Menu.nameField.Text);
        Assert.Equal(new[] { false, false, true }, w.Cards.Select(c => c.selected!.ActiveInHierarchy));
        Assert.True(w.Menu.IsConnecting, "Play should have been pressed");
        Assert.True(Network.System.OfflineMode);
        Assert.Null(LobbyLaunch.Pending);

        // A later visit to the lobby (back from an arena) is the player's again.
        Network.Disconnect();
        // The lobby starts afresh here. If Pending had survived the first start, this new menu
        // would press Play again.
        w.Engine.Scenes.Load(SceneNames.Lobby);
        w.Host.Step(2);
        Assert.False(w.Menu.IsConnecting);
    }

    [Fact]
    public void StoringWithoutANetworkModeOpensTheLobbyWithoutPlaying()
    {
        // No network choice is given, yet the name alone is enough for a request: it is stored,
        // and the player still has to press Play.
        LobbyLaunch.Pending = LobbyLaunch.FromOptions(false, null, false, null, "Quiet", null, 3, out _);
        using var w = new LobbyWorld();
        Assert.Equal("Quiet", w.Flushed()["ZR_playerName"].GetString());
        Assert.False(w.Menu.IsConnecting);
        Assert.False(w.Menu.loadingWindow.ActiveInHierarchy);
    }
}
