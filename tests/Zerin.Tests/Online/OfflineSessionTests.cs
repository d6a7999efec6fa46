/*
 * Covers the session manager in offline mode, from StartMatch in the lobby to the player's tank in
 * an arena, and what happens when that path is repeated or has no arena to go to. Each test stores
 * the player's choices first, because StartMatch is given only the network mode, and then steps
 * frames until the expected state shows up. The journal records the session's events in order, and
 * the shared warning list tells whether the path ran without complaint. Two tests build a host of
 * their own with a different list of arenas.
 */
using Zerin.Content.Online;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Tests.Online;

/// <summary>A session in offline mode: no socket, one local room, the local player is master.</summary>
public sealed class OfflineSessionTests : IDisposable
{
    private readonly List<string> _warnings = new();
    private readonly HeadlessHost _host;

    public OfflineSessionTests()
    {
        _host = Host(SessionWorld.Build());
    }

    /// <summary>
    /// Every host made here writes into the same _warnings list, so a test that adds a second host
    /// sees the warnings of both. Audio messages are filtered out.
    /// </summary>
    private HeadlessHost Host(BuildList build, ulong seed = 1) => new(build, new HostOptions { StartScene = SceneNames.Lobby, LogToStandardError = false, Seed = seed },
        e => e.Log.Written += entry => { if (entry.Level >= LogLevel.Warning && !entry.Message.StartsWith("audio:", StringComparison.Ordinal)) _warnings.Add(entry.Message); });

    private Engine E => _host.Engine;

    private List<string> Journal => SessionJournal.Of(E).Lines;

    public void Dispose() => _host.Dispose();

    private void Step(Func<bool> condition, string what, int cap = 300) =>
        Assert.True(_host.StepUntil(condition, cap), $"{what} did not happen within {cap} frames; journal: {string.Join(" | ", Journal)}; warnings: {string.Join(" | ", _warnings)}");

    /// <summary>
    /// The mode decides the number of team slots and the prefix of the arena's name. Four slots
    /// filled to three each give 12, the room's MaxPlayers; the two slots of the CTF row give only
    /// 6, yet MaxPlayers is still 12.
    /// </summary>
    [Theory]
    [InlineData(GameMode.TDM, 0, 4, "TDM_")]
    [InlineData(GameMode.TDM, 2, 4, "TDM_")]
    [InlineData(GameMode.CTF, 1, 2, "CTF_")]
    public void StartMatchOfflineCreatesTheRoomLoadsAnArenaOfTheModeAndSpawnsTheChosenTankAtTeamZero(GameMode mode, int tank, int slots, string prefix)
    {
        SessionWorld.Store(E, "Solo", mode, tank);
        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        Step(() => SessionWorld.Tanks(E).Count == 1, "the local tank spawning");

        // The whole journal is compared, so a repeated or additional event fails the test just as
        // a missing one does.
        Assert.Equal(["connected", "created", "joined master=True"], Journal);
        Assert.StartsWith(prefix, E.Scenes.ActiveScene.Name);
        Assert.Equal(E.Scenes.ActiveScene.BuildIndex, SessionWorld.Manager.onlineSceneIndex);
        var room = Network.CurrentRoom!;
        Assert.Equal((byte)mode, room.Properties.Get("mode"));
        Assert.Equal(12, room.MaxPlayers);
        // The player's team and every other one are made up to full teams with bots.
        Assert.Equal(Enumerable.Repeat(BotRoster.TeamSize, slots), room.GetSize()!);
        Assert.Equal(new int[slots], room.GetScore()!);
        Assert.Equal(0, Network.LocalPlayer!.GetTeam());

        var (creator, body) = SessionWorld.Tanks(E)[0];
        Assert.Equal(Network.LocalPlayer!.ActorNumber, creator);
        Assert.Equal(OnlineTanks.Choices[tank].TemplateName, body.Name);
        // The tank must stand exactly on the spawn of team 0, in position and rotation, with no
        // random offset.
        var spawn = SessionWorld.TeamsOf(E).spawns[0].Transform;
        Assert.Equal(spawn.Position, body.Transform.Position);
        Assert.Equal(spawn.Rotation, body.Transform.Rotation);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// A second tank is created for the same player and the first is then switched off. A search
    /// limited to active objects would return the second; the manager must still return the first.
    /// </summary>
    [Fact]
    public void ThePlayersFirstTankInRootOrderIsFoundEvenWhileItWaitsInactiveToRespawn()
    {
        SessionWorld.Store(E, "Solo");
        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        Step(() => SessionWorld.Tanks(E).Count == 1, "the local tank spawning");
        var tank = SessionWorld.Tanks(E)[0].Tank;
        Network.Instantiate(OnlineTanks.Choices[1].TemplateName, default, System.Numerics.Quaternion.Identity);
        tank.SetActive(false);

        Assert.Same(tank, SessionWorld.Manager.GetPlayerObject(Network.LocalPlayer!));
    }

    /// <summary>
    /// The second StartMatch meets a connection that is still open. It must close that session and
    /// open another without reporting a failed connection, hence two "created" entries and no
    /// "connection failed".
    /// </summary>
    [Fact]
    public void PlayAfterLeavingTheArenaWithoutDisconnectingEndsTheOldSessionAndStartsAFreshOne()
    {
        SessionWorld.Store(E, "Solo");
        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        Step(() => SessionWorld.Tanks(E).Count == 1, "the local tank spawning");
        // The HUD's quit: back to the lobby, the connection untouched.
        E.Scenes.Load(SessionWorld.Manager.offlineSceneIndex);
        _host.Step();

        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        Step(() => SessionWorld.Tanks(E).Count == 1, "the tank of the new session");
        Assert.Equal(2, SessionJournal.Of(E).Count("created"));
        Assert.Equal(0, SessionJournal.Of(E).Count("connection failed"));
        // Full teams of three again, not more, so nothing from the first room is carried over into
        // the count.
        Assert.Equal([3, 3, 3, 3], Network.CurrentRoom!.GetSize()!);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void TwoTeamDeathmatchArenasAreEachPickedAboutHalfOfTheTimeAndTheCaptureArenaNever()
    {
        // Two arenas fit the mode and one does not; the misfit sits between them in the build
        // order, so picking from a plain index range would hit it.
        using var host = Host(SessionWorld.Build([SessionWorld.Empty("TDM_A"), SessionWorld.Empty("CTF_B"), SessionWorld.Empty("TDM_C")]));
        var e = host.Engine;
        SessionWorld.Store(e, "Solo");
        var picks = new Dictionary<string, int>();
        const int rounds = 200;
        for (int i = 0; i < rounds; i++)
        {
            SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
            // The arenas follow the fixed scenes in the build order, so an index above Solo means
            // that one of them is active.
            Assert.True(host.StepUntil(() => e.Scenes.ActiveScene.BuildIndex > SessionWorld.Solo, 10), $"round {i}: no arena loaded");
            picks[e.Scenes.ActiveScene.Name] = picks.GetValueOrDefault(e.Scenes.ActiveScene.Name) + 1;
            // Each round ends the session and goes back to the lobby, so the next pick starts from
            // the same state.
            Network.Disconnect();
            e.Scenes.Load(SceneNames.Lobby);
            host.Step();
        }
        Assert.False(picks.ContainsKey("CTF_B"), "a capture-the-flag arena was picked for team deathmatch");
        // An even choice gives about 100 of 200 with a standard deviation of about 7, so 70 to 130
        // leaves more than four deviations on either side. The host is also given a fixed seed.
        Assert.InRange(picks.GetValueOrDefault("TDM_A"), 70, 130);
        Assert.Equal(rounds, picks.GetValueOrDefault("TDM_A") + picks.GetValueOrDefault("TDM_C"));
    }

    /// <summary>
    /// The room is created before an arena is looked for, so a CTF match with only a TDM arena ends
    /// in a joined room, with no scene change and no tank.
    /// </summary>
    [Fact]
    public void WithNoArenaForTheModeOnlyTheWarningIsLoggedAndTheClientStaysInItsRoomInTheLobby()
    {
        using var host = Host(SessionWorld.Build([SessionWorld.Empty("TDM_A")]));
        var e = host.Engine;
        SessionWorld.Store(e, "Solo", GameMode.CTF);
        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        host.Step(30);

        Assert.Equal([NetworkManagerCustom.NoArenaWarning], _warnings);
        Assert.Equal(SceneNames.Lobby, e.Scenes.ActiveScene.Name);
        Assert.True(Network.InRoom);
        Assert.Empty(SessionWorld.Tanks(e));
    }

    /// <summary>
    /// The manager outlives the scene change, so loading the lobby again brings a second one. The
    /// newcomer has to go without taking over the static instance or the view id, both of which
    /// must still lead to the first.
    /// </summary>
    [Fact]
    public void ASecondSessionManagerInAReloadedLobbyRemovesItselfAndTheFirstKeepsViewId999()
    {
        var first = SessionWorld.Manager;
        E.Scenes.Load(SceneNames.StartScreen);
        _host.Step();
        E.Scenes.Load(SceneNames.Lobby);
        _host.Step(2);

        Assert.Same(first, NetworkManagerCustom.instance);
        Assert.Single(E.FindObjectsOfType<NetworkManagerCustom>(includeInactive: true));
        Assert.Same(first.Identity, Network.GetIdentity(NetworkManagerCustom.ViewId));
        Assert.Empty(_warnings);

        // The first still runs the session.
        SessionWorld.Store(E, "Solo");
        first.StartMatch((int)NetworkMode.Offline);
        Step(() => SessionWorld.Tanks(E).Count == 1, "the local tank spawning");
        Assert.Equal(1, SessionJournal.Of(E).Count("created"));
    }
}
