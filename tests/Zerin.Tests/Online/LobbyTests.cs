/*
 * Drives the lobby menu as a player would and checks what reaches the settings file, the audio,
 * the network and the screen. Most tests build a LobbyWorld, which starts the lobby on a settings
 * directory; its before callback stores values ahead of that start, and Flushed reads what has
 * been written. Passing the same directory to a second world plays the next start of the game.
 * Network and AudioManager are reached through statics, so their state is not held by the menu.
 * The texts for failed connections are checked directly, without a lobby.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;
using Zerin.Platform.UI;

namespace Zerin.Tests.Online;

public class LobbyTests
{
    private static readonly string[] SevenKeys =
    [
        "ZR_playerName", "ZR_networkMode", "ZR_gameMode", "ZR_serverAddress", "ZR_playMusic", "ZR_appVolume", "ZR_activeTank",
    ];

    [Fact]
    public void FirstStartFlushesTheSevenKeysAndTheNextStartChangesNone()
    {
        using var first = new LobbyWorld();
        var flushed = first.Flushed();
        // Both sides are sorted, so the order in the file is free, but an extra key fails just as
        // a missing one does.
        Assert.Equal(SevenKeys.Order(), flushed.Keys.Order());
        Assert.Matches("^User[0-9]{4}$", flushed["ZR_playerName"].GetString()!);
        Assert.Equal(0, flushed["ZR_networkMode"].GetInt32());
        Assert.Equal(0, flushed["ZR_gameMode"].GetInt32());
        Assert.Equal("127.0.0.1", flushed["ZR_serverAddress"].GetString());
        // The music switch and the tank are stored as text, "true" and "0", not as a JSON boolean
        // and number, hence GetString for both.
        Assert.Equal("true", flushed["ZR_playMusic"].GetString());
        Assert.Equal(1.0, flushed["ZR_appVolume"].GetDouble());
        Assert.Equal("0", flushed["ZR_activeTank"].GetString());
        // Comparing the whole text also catches a value that is rewritten in another form.
        string before = File.ReadAllText(first.SettingsPath);
        // The first host is ended before another world opens the same directory.
        first.Host.Dispose();

        // Another seed would draw another name: a second start must keep the stored one and every other value.
        using var second = new LobbyWorld(first.Dir, seed: 99);
        second.Host.Step(5);
        Assert.Equal(before, File.ReadAllText(second.SettingsPath));
        Assert.Equal(flushed["ZR_playerName"].GetString(), second.Menu.nameField.Text);
    }

    [Fact]
    public void AFirstStartNameIsUserAndFourDigitsFrom0001To9998()
    {
        var random = new SeededRandom(7);
        var numbers = new List<int>();
        // Over 9998 possible numbers, 200,000 even draws give each about 20 chances, so both ends
        // should turn up. The fixed seed gives the same draws on every run.
        for (int i = 0; i < 200_000; i++)
        {
            string name = UIMain.FirstStartName(random);
            Assert.Matches("^User[0-9]{4}$", name);
            // Skips the four letters of "User"; "User0001" gives 1, which is the lowest number
            // expected below.
            numbers.Add(int.Parse(name[4..]));
        }
        Assert.Equal(1, numbers.Min());
        Assert.Equal(9998, numbers.Max());
    }

    // The name check as Play and the settings panel's close button meet it.
    [Theory]
    [InlineData("ab", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("abc", true)]
    [InlineData("    ", true)]
    [InlineData(" a ", true)]
    public void TheNameCheckGuardsPlayAndTheSettingsPanel(string typed, bool accepted)
    {
        // Offline mode lets an accepted Play go through without any server, and OfflineMode then
        // tells whether it did.
        using var w = new LobbyWorld(before: s => s.SetInt(PrefsKeys.networkMode, (int)NetworkMode.Offline));
        var menu = w.Menu;
        string stored = w.Settings.GetString(PrefsKeys.playerName);
        menu.nameField.Text = typed;

        menu.CloseSettings();
        // An accepted name is stored exactly as typed: " a " keeps its spaces. A refused one
        // leaves the name from the first start in place.
        Assert.Equal(accepted ? typed : stored, w.Settings.GetString(PrefsKeys.playerName));
        Assert.Equal(!accepted, menu.inputNameError.ActiveInHierarchy);
        Assert.Equal(!accepted, menu.settings.ActiveInHierarchy);

        // Closed by hand, because a refused name has left the panel open. If it is open again
        // after Play, Play itself has opened it.
        menu.settings.SetActive(false);
        menu.Play();
        Assert.Equal(accepted, menu.loadingWindow.ActiveInHierarchy);
        Assert.Equal(accepted, Network.System.OfflineMode);
        Assert.Equal(!accepted, menu.settings.ActiveInHierarchy);
    }

    // Play reads the stored network mode; what the dropdown shows but the panel never saved does not count.
    [Theory]
    [InlineData(NetworkMode.Offline, NetworkMode.Online, null)]
    [InlineData(NetworkMode.LAN, NetworkMode.Offline, "Connecting to 127.0.0.7:5055")]
    [InlineData(NetworkMode.Online, NetworkMode.LAN, "Connecting to 127.0.0.1:5055")]
    public void PlayGoesByTheStoredNetworkMode(NetworkMode stored, NetworkMode shown, string? status)
    {
        using var w = new LobbyWorld(before: s =>
        {
            // The stored LAN address ends in 7 and the service host set below ends in 1, so the
            // status line shows which of the two Play used.
            s.SetInt(PrefsKeys.networkMode, (int)stored);
            s.SetString(PrefsKeys.serverAddress, "127.0.0.7");
        });
        // Online goes to the service settings' server: no service here, so point them at loopback explicitly.
        Network.System.Settings = new ServiceSettings { Host = "127.0.0.1", Port = 5055 };
        // Changes the dropdown without closing the panel, so the stored mode stays as it was.
        w.Menu.networkDrop.Value = (int)shown;
        w.Menu.Play();

        // Offline mode answers at once, so its first line is already gone.
        if (status != null) Assert.StartsWith(status, w.Menu.loadingText!.Text);
        Assert.True(w.Menu.loadingWindow.ActiveInHierarchy);
        Assert.Equal(stored == NetworkMode.Offline, Network.System.OfflineMode);
        // Read straight after Play with no step between, so a LAN or online attempt is still under
        // way.
        Assert.Equal(stored != NetworkMode.Offline, Network.System.Client.State == ClientState.Connecting);
        // Network is static, so the attempt is ended here and not left running for the next test.
        Network.Disconnect();
    }

    [Theory]
    [InlineData(NetworkMode.LAN, true)]
    [InlineData(NetworkMode.Online, false)]
    [InlineData(NetworkMode.Offline, false)]
    public void OnlyLanShowsTheServerFieldAndItsList(NetworkMode chosen, bool shown)
    {
        // Start in the other state, so each row is a change the player makes.
        using var w = new LobbyWorld(before: s => s.SetInt(PrefsKeys.networkMode, shown ? (int)NetworkMode.Offline : (int)NetworkMode.LAN));
        w.Menu.settings.SetActive(true);
        Assert.Equal(!shown, w.Menu.serverField.SceneObject.ActiveInHierarchy);
        w.Menu.networkDrop.Value = (int)chosen;
        Assert.Equal(shown, w.Menu.serverField.SceneObject.ActiveInHierarchy);
        // The server field follows the dropdown at once, while the list is checked only after a
        // step has run.
        w.Host.Step();
        Assert.Equal(shown, w.Engine.FindObjectOfType<LanServerList>(true)!.content.ActiveInHierarchy);
    }

    [Fact]
    public void TheGameModeIsFlushedWhenChosenWithThePanelStillOpen()
    {
        using var w = new LobbyWorld();
        w.Menu.settings.SetActive(true);
        w.Menu.gameModeDrop.Value = (int)GameMode.CTF;
        // The panel has not been closed yet, so the value in the file can only come from the
        // dropdown change itself.
        Assert.Equal((int)GameMode.CTF, w.Flushed()["ZR_gameMode"].GetInt32());
        Assert.True(w.Menu.settings.ActiveInHierarchy);
        Assert.Equal("Capture the flag", w.Menu.summaryMode!.Text);
    }

    [Fact]
    public void MusicAndVolumeApplyAtOnceAndAreNotStored()
    {
        using var w = new LobbyWorld();
        var audio = AudioManager.instance!;
        Assert.True(audio.musicSource.Enabled);
        w.Menu.musicToggle.IsOn = false;
        w.Menu.volumeSlider.Value = 0.25f;
        Assert.False(audio.musicSource.Enabled);
        Assert.Equal(0.25f, AudioSystem.Of(w.Engine).Volume);
        // Unlike the game mode, these two changes reach only the running audio. The file keeps the
        // first-start values, "true" and 1.
        var flushed = w.Flushed();
        Assert.Equal("true", flushed["ZR_playMusic"].GetString());
        Assert.Equal(1.0, flushed["ZR_appVolume"].GetDouble());
    }

    [Fact]
    public void TheStoredMusicAndVolumeAreAppliedAtStart()
    {
        using var w = new LobbyWorld(before: s =>
        {
            // Capitals make sure that the stored text is read without regard to case; the lobby
            // itself writes "true" in small letters.
            s.SetString(PrefsKeys.playMusic, "FALSE");
            s.SetFloat(PrefsKeys.appVolume, 0.4f);
        });
        Assert.False(w.Menu.musicToggle.IsOn);
        Assert.False(AudioManager.instance!.musicSource.Enabled);
        // Four decimals are compared, so a small rounding of 0.4 does not fail the test.
        Assert.Equal(0.4f, AudioSystem.Of(w.Engine).Volume, 4);
    }

    // The choice reaches the file when it is made: a process that ends right after keeps it.
    [Fact]
    public void ATankChoiceIsFlushedAtOnceAndSelectedOnTheNextStartAndAfterAReload()
    {
        using var w = new LobbyWorld();
        var cards = w.Cards;
        Assert.Equal(3, cards.Count);
        Assert.True(cards[0].selected!.ActiveInHierarchy, "the first start should show tank 0 chosen");
        w.Hands.Click(cards[2].selectButton.GetComponent<Button>()!);

        Assert.Equal("2", w.Flushed()["ZR_activeTank"].GetString());
        Assert.False(cards[0].selected!.ActiveInHierarchy);
        Assert.True(cards[0].selectButton.ActiveInHierarchy);
        Assert.True(cards[2].selected!.ActiveInHierarchy);
        Assert.False(cards[2].selectButton.ActiveInHierarchy);
        // The chosen card hides its button and shows its selected mark instead. The toggle sits
        // under that hidden button, so the search has to include inactive objects.
        Assert.True(cards[2].selectButton.GetComponentInChildren<Toggle>(true)!.IsOn);
        Assert.False(cards[0].selectButton.GetComponentInChildren<Toggle>(true)!.IsOn);

        w.Engine.Scenes.Load(SceneNames.Lobby);
        w.Host.Step(2);
        // The cards are fetched again because the reload has replaced the scene; the variable
        // cards still refers to the old ones.
        Assert.Equal(new[] { false, false, true }, w.Cards.Select(c => c.selected!.ActiveInHierarchy));
        w.Host.Dispose();

        // The same directory with a new world: the choice can only come from the settings file.
        using var next = new LobbyWorld(w.Dir);
        Assert.Equal(new[] { false, false, true }, next.Cards.Select(c => c.selected!.ActiveInHierarchy));
    }

    [Theory]
    [InlineData("com.zerin.tanks", "https://zerin.games/store/com.zerin.tanks")]
    [InlineData("com.example.XXXXXX", null)]
    public void TheRateButtonOpensTheStorePageUnlessTheIdentifierIsAPlaceholder(string identifier, string? opened)
    {
        using var w = new LobbyWorld();
        // Set after the lobby has started and before the click, so the button has to read the
        // identifier when it is pressed.
        w.Engine.Application.Identifier = identifier;
        w.Hands.Click(w.Engine.FindObject("RateButton")!.GetComponent<Button>()!);
        // Either one page is opened and nothing is warned, or the list stays empty and the warning
        // is logged.
        Assert.Equal(opened == null ? [] : new[] { opened }, w.Engine.Application.OpenedUrls);
        Assert.Equal(opened == null, w.Log.Contains("Warning: UIMain: You didn't replace your app links!"));
    }

    /// <summary>
    /// Keeps the default out of the placeholder branch tested above, where the rate button opens no
    /// page.
    /// </summary>
    [Fact]
    public void TheDefaultIdentifierIsNoPlaceholder() =>
        Assert.DoesNotContain("XXXXXX", new AppServices().Identifier);

    [Fact]
    public void BackLoadsTheStartScreen()
    {
        using var w = new LobbyWorld();
        w.Hands.Click(w.Engine.FindObject("BackButton")!.GetComponent<Button>()!);
        Assert.Equal(SceneNames.StartScreen, w.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AConnectionErrorAfterTheMenuHasGoneTouchesNothing()
    {
        using var w = new LobbyWorld();
        // Kept from before the scene change, since the menu can no longer be looked up once the
        // start screen is loaded.
        var old = w.Menu;
        w.Engine.Scenes.Load(SceneNames.StartScreen);
        w.Host.Step(2);
        // The event is static and outlives the scene. A handler left on it would run against the
        // destroyed menu here; with no handler at all the event is null, hence the "?.".
        NetworkManagerCustom.connectionFailedEvent?.Invoke();
        Assert.True(old.IsDestroyed);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLanListShowsTheServersFoundAndAClickFillsTheServerField()
    {
        using var w = new LobbyWorld(before: s => s.SetInt(PrefsKeys.networkMode, (int)NetworkMode.LAN));
        var list = w.Engine.FindObjectOfType<LanServerList>(true)!;
        var search = new FakeSearch();
        // Has to be in place before the settings are opened, because opening them in LAN mode
        // starts the search.
        list.Search = search;
        w.Hands.Click(w.Engine.FindObject("SettingsButton")!.GetComponent<Button>()!);
        Assert.True(search.Searching, "opening the settings in LAN mode should start a search");
        // The fake has found nothing, so once the answer time is over the list must say so and not
        // show empty rows.
        w.Host.StepSeconds(LanServerList.AnswerSeconds, 61);
        Assert.StartsWith("No server answered", list.status.Text);

        // Added while the search is on, so one step is enough to show them. The two servers cover
        // both wordings: "2 rooms, 5 players" and "1 room, 1 player".
        search.Found.Add(new LanServerInfo("Den", System.Net.IPAddress.Loopback, 5055, 2, 5, 32, "1", 1));
        search.Found.Add(new LanServerInfo("Attic", System.Net.IPAddress.IPv6Loopback, 5056, 1, 1, 32, "1", 1));
        w.Host.Step();
        // There are three rows for two servers, so the last one has to stay hidden.
        Assert.Equal(new[] { true, true, false }, list.rows.Select(r => r.SceneObject.ActiveInHierarchy));
        Assert.Equal("Den  ·  127.0.0.1:5055  ·  2 rooms, 5 players", list.rows[0].GetComponentInChildren<Label>()!.Text);
        // The IPv6 address stands in brackets, which keeps its own colons apart from the one
        // before the port.
        Assert.Equal("Attic  ·  [::1]:5056  ·  1 room, 1 player", list.rows[1].GetComponentInChildren<Label>()!.Text);

        w.Host.Step(); // shown in this frame's step, on screen for a finger from the next
        w.Hands.Click(list.rows[1]);
        // The field receives the address with its brackets but without the port.
        Assert.Equal("[::1]", w.Menu.serverField.Text);
        int searches = search.Starts;
        // Long enough for one more pause and one more answer time, so at least one further search
        // must have begun by then.
        w.Host.StepSeconds(LanServerList.RepeatSeconds + LanServerList.AnswerSeconds, 240);
        Assert.True(search.Starts > searches, "the list should search again while it shows");

        w.Menu.networkDrop.Value = (int)NetworkMode.Online;
        w.Host.Step();
        Assert.False(search.Searching, "leaving LAN mode should stop the search");
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void TheErrorWindowSaysWhyTheConnectionEnded(DisconnectCause cause, DisconnectCode code, string reason, string expected)
    {
        // The address is handed in separately because the NetDisconnect does not carry it.
        string text = LobbyTexts.Failure(new NetDisconnect(cause, code, reason), "127.0.0.1:5055");
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Public and static, as xUnit requires of MemberData. A wrong version and a full server have
    /// sentences of their own, while a bad nickname gets the general refusal with the server's
    /// reason added. When the server ends the connection, the address is left out.
    /// </summary>
    public static TheoryData<DisconnectCause, DisconnectCode, string, string> Failures => new()
    {
        { DisconnectCause.ConnectFailed, DisconnectCode.None, "no server answered", "No server answered at 127.0.0.1:5055. Is the room server running?" },
        { DisconnectCause.Rejected, DisconnectCode.WrongVersion, "the server runs version 2, the client 1",
            "The server at 127.0.0.1:5055 runs another version of the game: the server runs version 2, the client 1." },
        { DisconnectCause.Rejected, DisconnectCode.ServerFull, "the server is full", "The server at 127.0.0.1:5055 is full. Try again later." },
        { DisconnectCause.Rejected, DisconnectCode.BadNickname, "a nickname needs 1 to 16 printable characters",
            "The server at 127.0.0.1:5055 refused the connection: a nickname needs 1 to 16 printable characters." },
        { DisconnectCause.Timeout, DisconnectCode.None, "the server stopped answering", "Timed out: the server at 127.0.0.1:5055 stopped answering." },
        { DisconnectCause.ServerDisconnect, DisconnectCode.ServerShutdown, "the server is shutting down", "The server ended the connection: the server is shutting down." },
    };

    /// <summary>
    /// Lets a test decide what a search finds and count how often one was started, without touching
    /// the network.
    /// </summary>
    private sealed class FakeSearch : ILanSearch
    {
        public List<LanServerInfo> Found { get; } = new();
        public bool Searching { get; private set; }
        public int Starts { get; private set; }
        /// <summary>
        /// The list sees the results read-only through the interface, while the test adds to the
        /// same List through the public property.
        /// </summary>
        IReadOnlyList<LanServerInfo> ILanSearch.Found => Found;
        /// <summary>
        /// Each start empties the results, so servers have to be added after the search has begun,
        /// and a repeated search loses them again. Stop leaves them in place.
        /// </summary>
        public void Start() { Searching = true; Starts++; Found.Clear(); }
        public void Stop() => Searching = false;
    }
}
