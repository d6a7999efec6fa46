/*
 * Runs a lobby client against a room server inside a NetHarness, whose frames the test steps by
 * hand, so waiting costs no real time. Each test builds the harness, starts a client directly in
 * the lobby, points its network settings at the harness and only then presses Play. It then steps
 * until the error window shows and compares the text with the cause: no answer, a refusal or a
 * dropped connection. Client state is read and changed through client.Do and client.Get.
 */
using Zerin.Content.Frontend;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Platform.Storage;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The lobby against a room server: the timeout on the stepped clock and the reasons a connection fails.</summary>
public class LobbySessionTests
{
    /// <summary>
    /// The refusal test depends on version 2 here: its client claims version 1, and the expected
    /// text names both.
    /// </summary>
    private static readonly ServerSettings Server = new() { AppId = "zerin", AppVersion = "2" };

    /// <summary>
    /// Order matters: the lobby stands at index 1, the number that Lobby passes as startScene.
    /// </summary>
    private static readonly BuildList Scenes = new(
        new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ => new SceneObject("StartScreen")),
        LobbyScene.Definition);

    /// <summary>
    /// Mode and name are stored during configuration, so the menu finds them when it starts. Play
    /// goes by the stored mode, and the name has to be at least three characters long to get past
    /// its check.
    /// </summary>
    private static EngineClient Lobby(NetHarness net, string name, NetworkMode mode) =>
        new(net, name, Scenes, startScene: 1, configure: e =>
        {
            e.Settings = SettingsStore.InMemory();
            e.Settings.SetInt(PrefsKeys.networkMode, (int)mode);
            e.Settings.SetString(PrefsKeys.playerName, name);
        });

    private static UIMain Menu(Engine e) => e.FindObjectOfType<UIMain>()!;

    private static bool ErrorShown(Engine e) => Menu(e).connectionErrorWindow.ActiveInHierarchy;

    // No answer at all: the server's replies are held far longer than the lobby waits.
    [Fact]
    public void WithNoAnswerTheLobbyGivesUpAfterTenSecondsOfGameTimeAndASecondPlayChangesNothing()
    {
        using var net = new NetHarness(Transport.Memory, Server);
        using var client = Lobby(net, "Ada", NetworkMode.Online);
        net.RunFrame();
        client.Do(e =>
        {
            Network.System.Settings = net.Service;
            Menu(e).Play();
        });
        Assert.Single(net.Hub!.Connections);
        // The connection exists only once Play has been pressed, so the delay is set afterwards.
        // Sixty seconds is far beyond the ten that the lobby waits.
        net.Hub.Connections[0].Delay = 60;

        net.RunFrames(300);
        client.Do(e => Menu(e).Play()); // five seconds in, still loading: ignored
        Assert.Single(net.Hub.Connections);
        Assert.True(client.Get(e => Menu(e).loadingWindow.ActiveInHierarchy), "the loading window should still show after 5 s");

        // 300 + 290 = 590 frames, about 9.8 seconds at 60 frames a second, so the timeout must not
        // have struck yet.
        net.RunFrames(290);
        Assert.True(client.Get(e => Menu(e).loadingWindow.ActiveInHierarchy && !ErrorShown(e)),
            "the lobby gave up before 10 s of game time (or the second Play restarted nothing but showed the error)");
        int frames = net.StepUntil(() => client.Get(ErrorShown), "the connection-error window after the timeout", cap: 30);
        // Ten seconds are 600 frames, so the window should come 9 to 12 frames after the 590. Had
        // the second Play restarted the clock, the wait would last until about frame 900 and the
        // cap of 30 would end the test.
        Assert.InRange(590 + frames, 599, 602); // the timeout counts from the first Play
        Assert.False(client.Get(e => Menu(e).loadingWindow.ActiveInHierarchy));
        Assert.Equal(LobbyTexts.TimedOut, client.Get(e => Menu(e).errorText!.Text));
        Assert.Equal(ClientState.Disconnected, client.Get(_ => Network.System.Client.State));

        // The timeout's own disconnect, or any later notice, neither reopens the loading window nor changes the reason.
        net.RunFrames(30);
        Assert.Equal(LobbyTexts.TimedOut, client.Get(e => Menu(e).errorText!.Text));
        Assert.True(client.Get(ErrorShown));
    }

    // The server's own reason reaches the player: here it runs another version than the client.
    [Theory]
    [InlineData(Transport.Memory)]
    [InlineData(Transport.Udp)]
    public void AServerRefusingTheClientsVersionShowsThatReason(Transport transport)
    {
        using var net = new NetHarness(transport, Server);
        using var client = Lobby(net, "Bea", NetworkMode.Online);
        net.RunFrame();
        client.Do(e =>
        {
            // Only the version differs from the harness's own settings, so the client still
            // reaches the server and is turned away by it.
            Network.System.Settings = net.Service with { AppVersion = "1" };
            Menu(e).Play();
        });
        net.StepUntil(() => client.Get(ErrorShown), "the connection-error window after the refusal", cap: 120);
        string reason = client.Get(e => Menu(e).errorText!.Text);
        Assert.Contains("runs another version of the game", reason);
        Assert.Contains("the server runs version 2, the client 1", reason);
        Assert.False(client.Get(e => Menu(e).loadingWindow.ActiveInHierarchy));

        // The lobby stays the lobby, and a new Play goes again.
        Assert.Equal(SceneNames.Lobby, client.Get(e => e.Scenes.ActiveScene.Name));
        // The settings still carry version 1, so this attempt would be refused as well. The check
        // comes before another frame is run, while the loading window is up and the old error is
        // hidden.
        client.Do(e => Menu(e).Play());
        Assert.True(client.Get(e => Menu(e).loadingWindow.ActiveInHierarchy && !ErrorShown(e)));
    }

    [Fact]
    public void ADroppedConnectionSaysTheServerStoppedAnswering()
    {
        using var net = new NetHarness(Transport.Memory, Server);
        using var client = Lobby(net, "Cyd", NetworkMode.Online);
        net.RunFrame();
        client.Do(e =>
        {
            Network.System.Settings = net.Service;
            Menu(e).Play();
        });
        // The drop has to wait for a finished connection; earlier it would end a connection
        // attempt instead of an established session.
        net.StepUntil(() => client.Get(_ => Network.IsConnectedAndReady), "the connection to the room server");
        net.Hub!.Connections[0].Drop();
        net.StepUntil(() => client.Get(ErrorShown), "the connection-error window after the drop", cap: 120);
        // The pattern leaves the address open but fixes the rest of the sentence from start to
        // end.
        Assert.Matches("^Timed out: the server at .* stopped answering\\.$", client.Get(e => Menu(e).errorText!.Text));
    }
}
