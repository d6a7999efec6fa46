/*
 * Runs offline matches from the lobby scene and watches the bot tanks in them. Open creates the
 * host and collects logged errors, and each test then stores a player and starts a match through
 * the network manager. From there a test either acts on one bot directly or steps the whole match
 * and samples it at intervals. The score limit and the autopilot request are static settings, so
 * Dispose puts them back for the tests that follow.
 */
using System.Globalization;
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Tests.Online;

/// <summary>Bot tanks offline: their own values behind the accessors, and whole matches among the driven bots.</summary>
public sealed class BotTests : IDisposable
{
    private HeadlessHost? _host;
    private readonly List<string> _errors = new();

    public void Dispose()
    {
        // Reset even for tests that never set them, so that no later match inherits a limit or a
        // self-driving player.
        MultGameManager.ScoreLimitOverride = null;
        Autopilot.Requested = false;
        _host?.Dispose();
    }

    /// <summary>
    /// Only errors are recorded; a match test asserts at its end that there were none. The seed is
    /// passed in so that a match can be run with different ones.
    /// </summary>
    private HeadlessHost Open(ulong seed = 7) => _host = new HeadlessHost(SessionWorld.Build(),
        new HostOptions { StartScene = SceneNames.Lobby, LogToStandardError = false, Seed = seed },
        e => e.Log.Written += entry => { if (entry.Level == LogLevel.Error) _errors.Add(entry.Message); });

    /// <summary>
    /// Valid only after Open has been called, as there is no host before that.
    /// </summary>
    private Engine E => _host!.Engine;

    /// <summary>
    /// Puts all the values into one line, so a single comparison also catches a change in a value
    /// that the action should have left alone. The invariant culture keeps the decimal point as the
    /// expected texts have it.
    /// </summary>
    private static string Reads(NetworkIdentity id) => string.Create(CultureInfo.InvariantCulture,
        $"{id.GetName()} team {id.GetTeam()} health {id.GetHealth():0.###} shield {id.GetShield():0.###} ammo {id.GetAmmo()} bullet {id.GetBullet()}");

    /// <summary>
    /// The first text selects the action in the test's switch, so both places must be changed
    /// together; "created" has no case there and shows the starting values. The fractions are what
    /// would reveal truncation: 100 - 13.7 leaves 86.3, and a shield of 20.5 takes the whole hit
    /// and keeps 6.8. When the last shot is spent, the bullet kind drops back to 0 as well.
    /// </summary>
    public static TheoryData<string, string> AccessorCases => new()
    {
        { "created", "Botty team 2 health 100 shield 0 ammo 0 bullet 0" },
        { "hit 13.7", "Botty team 2 health 86.3 shield 0 ammo 0 bullet 0" },
        { "shield 20.5 then hit 13.7", "Botty team 2 health 100 shield 6.8 ammo 0 bullet 0" },
        { "ammo 3 of kind 2, one shot", "Botty team 2 health 100 shield 0 ammo 2 bullet 2" },
        { "ammo 1 of kind 2, one shot", "Botty team 2 health 100 shield 0 ammo 0 bullet 0" },
        { "team 1, cleared", "Botty team 1 health 0 shield 0 ammo 0 bullet 0" },
    };

    [Theory]
    [MemberData(nameof(AccessorCases))]
    public void OfflineTheAccessorsKeepABotsOwnValuesWithoutTruncation(string act, string reads)
    {
        Open();
        // The template has to be registered before Instantiate can find it by the name "Bot".
        E.Templates.Register(new Template("Bot", r =>
        {
            r.AddComponent<NetworkIdentity>();
            r.AddComponent(new PlayerBot { myName = "Botty", teamIndex = 2 });
        }));
        SessionWorld.Store(E, "Human");
        NetworkManagerCustom.instance!.StartMatch((int)NetworkMode.Offline);
        _host!.Step();
        // Checked before the bot is created, so that a failed join is reported as such and not as
        // a missing bot.
        Assert.True(Network.InRoom, "the offline room was not joined");
        var bot = Network.Instantiate("Bot", Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerBot>()!;
        var view = bot.GetView();
        switch (act)
        {
            case "hit 13.7": bot.TakeDamage(new Bullet(), 13.7f); break;
            // The shield is set before the hit, so the damage comes off it first and health stays
            // at 100.
            case "shield 20.5 then hit 13.7": view.SetShield(20.5); bot.TakeDamage(new Bullet(), 13.7f); break;
            case "ammo 3 of kind 2, one shot": view.SetAmmo(3, 2); view.DecreaseAmmo(1); break;
            case "ammo 1 of kind 2, one shot": view.SetAmmo(1, 2); view.DecreaseAmmo(1); break;
            case "team 1, cleared": view.SetTeam(1); view.Clear(); break;
        }
        Assert.Equal(reads, Reads(view));
        Assert.Equal("Human", Network.LocalPlayer!.NickName);
        // The bot's values must stay with the bot: had they been written to the local player, his
        // name or health would have changed.
        Assert.Equal(0, Network.LocalPlayer.GetHealth());
    }

    /// <summary>
    /// A null option leaves the list untouched and so tests the default.
    /// </summary>
    [Theory]
    [InlineData(null, BotDifficulty.Normal)]
    [InlineData(0, BotDifficulty.Easy)]
    [InlineData(2, BotDifficulty.Hard)]
    public void TheLobbysDifficultyIsStoredAndTheNextOfflineMatchsBotsPlayAtIt(int? option, BotDifficulty plays)
    {
        var dir = Directory.CreateTempSubdirectory("zerin-bots-").FullName;
        try
        {
            // The lobby is disposed at the end of this block, before the second host opens the
            // same settings file.
            using (var lobby = new LobbyWorld(dir))
            {
                // The list sits in the settings view, which must be active before it can be
                // clicked.
                lobby.Menu.settings.SetActive(true);
                var drop = lobby.Menu.botDifficultyDrop!;
                Assert.Equal("Normal", drop.CaptionText);
                if (option is { } chosen)
                {
                    lobby.Hands.Click(drop);
                    Assert.True(drop.IsExpanded, "the difficulty list did not open on a click");
                    lobby.Hands.ClickAt(drop.OptionRect(chosen).Center);
                    // The position in the list is also the stored number: choosing entry 2 must
                    // write 2, the value of Hard.
                    Assert.Equal((int)plays, lobby.Flushed()["ZR_botDifficulty"].GetInt32());
                }
            }
            // The next start of the game, on the same settings file.
            using var next = new HeadlessHost(SessionWorld.Build(), new HostOptions { StartScene = SceneNames.Lobby, LogToStandardError = false, Seed = 3 },
                e => e.Settings = new Zerin.Platform.Storage.SettingsStore(Path.Combine(dir, "settings.json")));
            var e = next.Engine;
            SessionWorld.Store(e, "Human", GameMode.TDM);
            NetworkManagerCustom.instance!.StartMatch((int)NetworkMode.Offline);
            // Four teams of three are 12 tanks, and one of them is the player's, so 11 drivers are
            // expected. Inactive ones count too, as a bot may already be dead by then.
            Assert.True(next.StepUntil(() => e.FindObjectsOfType<BotDriver>(includeInactive: true).Count == 11, 600),
                "eleven bot drivers did not come within 600 frames");
            Assert.All(e.FindObjectsOfType<BotDriver>(includeInactive: true), d => Assert.Equal(BotSkill.For(plays), d.skill));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private const int TdmLimit = 10;
    private const float HomeRadius = 7f;
    /// <summary>
    /// 12 seconds at 60 frames a second, which makes 720 frames.
    /// </summary>
    private const int HomeFrames = 12 * 60;

    [Theory]
    [InlineData(7ul)]
    [InlineData(11ul)]
    [InlineData(23ul)]
    [InlineData(42ul)]
    [InlineData(1001ul)]
    public void OfflineBotsFightATeamDeathmatchToTheLimitAndNeverTakeThePlayersPlace(ulong seed)
    {
        Open(seed);
        // Four teams of three: a limit of 10 gives every team time to score before one of them ends it.
        MultGameManager.ScoreLimitOverride = TdmLimit;
        // The player's own tank drives itself too, so no team plays one tank short.
        Autopilot.Requested = true;
        SessionWorld.Store(E, "Human", GameMode.TDM);
        NetworkManagerCustom.instance!.StartMatch((int)NetworkMode.Offline);
        // Waits for the full line-up, because the sets and sizes read below are taken once and
        // would miss a bot that came later.
        Assert.True(_host!.StepUntil(() => E.FindObjectsOfType<PlayerBot>(includeInactive: true).Count == 11, 600),
            "eleven bots did not make up the four teams within 600 frames");
        var director = MultGameManager.GetInstance()!;
        var rig = E.FindObjectOfType<CameraControl>()!;
        // The scene objects are kept for the whole match: a dead bot is switched off and later on
        // again, so the same object stands for it throughout.
        var bots = E.FindObjectsOfType<PlayerBot>(includeInactive: true).Select(b => b.SceneObject).ToHashSet();
        // The sizes include the player, who fills the twelfth place.
        Assert.Equal([3, 3, 3, 3], Network.CurrentRoom!.GetSize()!);
        Assert.Equal(11, bots.Select(b => b.GetComponent<PlayerBot>()!.myName).Distinct().Count());

        const int cap = 60 * 60 * 6;
        int frames = 0;
        bool diedAndCameBack = false;
        var seenDead = new HashSet<SceneObject>();
        // How long each bot has stood, alive, on its own spawn: a hurt bot must not hide there for good.
        var atHome = bots.ToDictionary(b => b, _ => 0);
        int longestAtHome = 0;
        while (!director.IsGameOver() && frames < cap)
        {
            _host!.Step();
            frames++;
            // The checks run twice a second and not on each frame, so a death is noticed only if
            // the bot is down on a sampled frame.
            if (frames % 30 != 0) continue;
            // Neither the local player nor the camera's targets may ever be a bot, or the person
            // would be watching a tank that is not theirs.
            Assert.True(director.localPlayer != null && !bots.Contains(director.localPlayer.SceneObject), $"frame {frames}: a bot became the local player");
            Assert.DoesNotContain(rig.m_Targets, t => bots.Contains(t));
            foreach (var b in bots)
            {
                // A bot seen dead at one sample and active at a later one has respawned.
                if (!b.ActiveSelf) seenDead.Add(b);
                else if (seenDead.Contains(b)) diedAndCameBack = true;
                var spawn = director.GetTeamSpawn(b.GetComponent<PlayerBot>()!.GetView().GetTeam())!.Transform.Position;
                // Each sample near the spawn adds the 30 frames since the last one; being away or
                // dead starts again from 0. So 24 samples in a row give 720, which is still
                // allowed, and a 25th gives 750 and fails.
                atHome[b] = b.ActiveSelf && Vector3.Distance(b.Transform.Position, spawn) < HomeRadius ? atHome[b] + 30 : 0;
                longestAtHome = Math.Max(longestAtHome, atHome[b]);
            }
        }
        var score = Network.CurrentRoom!.GetScore()!;
        Assert.True(director.IsGameOver(), $"no team reached {TdmLimit} within {cap} frames; score {string.Join(" ", score)}");
        // A team stuck at 0 would mean that its bots never found or beat anyone, even though
        // another team ended the match.
        Assert.All(score, s => Assert.True(s > 0, $"a team scored nothing: {string.Join(" ", score)}"));
        Assert.True(diedAndCameBack, "no bot died and came back");
        Assert.True(longestAtHome <= HomeFrames, $"a bot stood {longestAtHome / 60f:0.#} s on its own spawn (at most {HomeFrames / 60} s); match of {frames / 60} s, score {string.Join(" ", score)}");
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(7ul)]
    [InlineData(103ul)]
    [InlineData(110ul)]
    public void OfflineBotsPlayCaptureTheFlagAndATeamCaptures(ulong seed)
    {
        Open(seed);
        // High enough that kills alone cannot end the match before a capture.
        MultGameManager.ScoreLimitOverride = 100;
        Autopilot.Requested = true;
        SessionWorld.Store(E, "Human", GameMode.CTF);
        NetworkManagerCustom.instance!.StartMatch((int)NetworkMode.Offline);
        // Two teams of three are 6 tanks, so 5 bots join the player.
        Assert.True(_host!.StepUntil(() => E.FindObjectsOfType<PlayerBot>(includeInactive: true).Count == 5, 600),
            "five bots did not make up the two teams within 600 frames");
        string arena = E.Scenes.ActiveScene.Name;
        Assert.StartsWith("CTF_", arena);

        // A capture scores 10 at once; a kill scores 1. Every 30 frames: the goals each team's drivers hold.
        const int cap = 60 * 60 * 5;
        // A copy, so that the comparison in the loop is against the old numbers even if the room's
        // own array changes.
        var last = Network.CurrentRoom!.GetScore()!.ToArray();
        // -1 stands for no capture yet; otherwise it is the index of the team that scored it.
        int frames = 0, captured = -1, allTake = 0;
        var seen = new HashSet<string>();
        while (captured < 0 && frames < cap)
        {
            _host.Step();
            frames++;
            var score = Network.CurrentRoom!.GetScore()!;
            // Compared on each frame, because over a longer span ten kills would look the same as
            // a capture. A jump from 4 to 14 in one frame is a capture; 4 to 5 is a kill.
            for (int t = 0; t < score.Length; t++)
                if (score[t] - last[t] >= 10) captured = t;
            last = score.ToArray();
            if (frames % 30 != 0) continue;
            // Only active drivers are grouped. With the autopilot on, the player's tank is
            // expected to have one as well, so a team with all its tanks alive has three.
            foreach (var team in E.FindObjectsOfType<BotDriver>().GroupBy(d => d.Team))
            {
                var names = team.Select(d => d.goal.Name).ToList();
                foreach (var n in names) seen.Add(n ?? "none");
                // Counts only complete teams: two survivors both going for the flag while the
                // third is dead are no fault in the split.
                if (names.Count == 3 && names.All(n => n == "take")) allTake++;
            }
        }
        Assert.True(captured >= 0, $"no team captured on {arena} within {cap / 3600} min of game time; score {string.Join(" ", last)}");
        // The scores were copied after the capture was found, so this reads the total including
        // it.
        Assert.True(last[captured] >= 10, $"team {captured} captured on {arena} but shows {last[captured]}");
        // The team split the work: some stayed by their own flag, and never did all three go for the enemy's.
        Assert.Contains("defend", seen);
        Assert.Equal(0, allTake);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Controls that do not change from frame to frame, so the speed measured depends on the
    /// reverse mode alone.
    /// </summary>
    private sealed class Stick : ITankControls
    {
        public float Horizontal => 0.3f;
        public float Vertical => 1f;
        public bool Pressed => false;
        public bool Hold => false;
        public bool Reverse { get; set; }
    }

    /// <summary>
    /// Forward and backward speeds differ, and the negative sign stands for driving against the
    /// tank's heading.
    /// </summary>
    [Theory]
    [InlineData(false, 13f)]
    [InlineData(true, -5f)]
    public void ADriversReverseModeDrivesTheTankBackwardAndThePersonsButtonLeavesItAlone(bool reverse, float speed)
    {
        Open();
        SessionWorld.Store(E, "Human", GameMode.TDM);
        NetworkManagerCustom.instance!.StartMatch((int)NetworkMode.Offline);
        Assert.True(_host!.StepUntil(() => E.FindObjectsOfType<PlayerBot>(includeInactive: true).Count == 11, 600),
            "eleven bots did not make up the four teams within 600 frames");
        _host.Step(30);
        // One tank alone on the field, on a stick held still.
        var tank = E.FindObjectsOfType<PlayerBot>()[0];
        // The other tanks, the player's included, are switched off so that nobody shoots or blocks
        // the one being measured.
        foreach (var other in E.FindObjectsOfType<Player>()) if (other != tank) other.SceneObject.SetActive(false);
        var stick = new Stick { Reverse = reverse };
        // Takes the place of the controls the bot was using, so its driver no longer steers it.
        tank.controls = stick;
        // Lets the tank settle on the new controls before the measurement starts.
        _host.Step(10);
        // The on-screen button toggles the person's reverse mode, never a driver's.
        tank.backButton ??= new SceneObject("Rev", E).AddComponent<BackButton>();
        // Acts as if the on-screen button had been pressed, just before measuring: a tank that
        // listened to it would turn round and miss the expected speed.
        tank.backButton.changed = true;
        // Position and heading are taken together before the run, so the distance is measured
        // along the heading the tank had at its start.
        var from = tank.Transform.Position;
        var forward = tank.Transform.Forward;
        _host.Step(30);
        // 30 frames are half a second. Covering 6.5 units along the heading gives 13, and 2.5
        // units backward gives -5.
        float along = Vector3.Dot(tank.Transform.Position - from, forward) / 0.5f;
        Assert.True(MathF.Abs(along - speed) < 1f, $"drove {along:0.##} units/s along its heading, not {speed}");
        Assert.Equal(reverse, tank.back);
    }
}
