using System.Collections;
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>How a master-side event scores: a kill or a flag capture.</summary>
public enum ScoreType
{
    Kill = 0,
    Capture = 1,
}

/// <summary>
/// The online arena's match director, one per arena on every client. Scores and team membership live in the room and
/// player properties; the director only answers questions about them, adds points on the master, and runs the local
/// client's death screen, respawn countdown and game-over sequence.
/// </summary>
public sealed class MultGameManager : Component, IMatchDirector
{
    /// <summary>One team of the arena: index i of <see cref="teams"/> is slot i of the room's arrays.</summary>
    public sealed class Team
    {
        public string name = "";
        public Material material = new(Color.White);

        /// <summary>First-spawn point; a box collider on it is the team's respawn area.</summary>
        public SceneObject? spawn;
    }

    [ThreadStatic] private static MultGameManager? _instance;

    /// <summary>The arena's director (per engine thread); the next arena's director replaces it.</summary>
    public static MultGameManager? instance { get => _instance; set => _instance = value; }

    public Player? localPlayer;
    public GameMode gameMode = GameMode.TDM;
    public UIGame? ui;
    public Team[] teams = [];
    public int maxScore = 30;
    public int respawnTime = 5;
    public bool friendlyFire;

    /// <summary>A developer's lower score limit for trial matches (the --score-limit flag); per engine thread.</summary>
    public static int? ScoreLimitOverride { get => _scoreLimitOverride; set => _scoreLimitOverride = value; }

    [ThreadStatic] private static int? _scoreLimitOverride;

    protected override void Awake()
    {
        instance = this;
        _spawn = new PlayerReturn(this); // made with the director, so the first death makes none
        if (ScoreLimitOverride is int limit) maxScore = limit;
    }

    public static MultGameManager? GetInstance() => instance;

    /// <summary>True when this client is the room's master client.</summary>
    public static bool isMaster => Network.IsMasterClient;

    public bool IsGameOverMenuShowing => ui?.gameOverMenu is { ActiveInHierarchy: true };

    public SceneObject? GetTeamSpawn(int teamIndex) => (uint)teamIndex < (uint)teams.Length ? teams[teamIndex].spawn : null;

    /// <summary>The team with the fewest players ("size"), the lowest index on ties; slots past the team list are
    /// ignored.</summary>
    public int GetTeamFill()
    {
        var size = Network.CurrentRoom?.GetSize();
        if (size == null || size.Length == 0) return 0;
        int best = 0, smallest = size[0];
        for (int i = 0; i < teams.Length && i < size.Length; i++)
        {
            if (size[i] >= smallest) continue;
            best = i;
            smallest = size[i];
        }
        return best;
    }

    /// <summary>A respawn point: the spawn's own position, or a random point of its box's ground rectangle at the height
    /// of the box object.</summary>
    public Vector3 GetSpawnPosition(int teamIndex)
    {
        var spawn = teams[teamIndex].spawn!;
        Vector3 p = spawn.Transform.Position;
        if (spawn.GetComponent<BoxCollider>() is not { } box) return p;
        Bounds b = box.Bounds;
        var random = Engine.Random;
        Vector3 candidate = p;
        for (int i = 0; i < 10; i++)
        {
            candidate = new Vector3(random.RangeInclusive(b.Min.X, b.Max.X), p.Y, random.RangeInclusive(b.Min.Z, b.Max.Z));
            if (b.Contains(candidate)) return candidate;
        }
        return candidate;
    }

    /// <summary>Master client: a kill is worth 1 in both modes, a capture 10 in capture the flag and nothing in team
    /// deathmatch.</summary>
    public void AddScore(ScoreType scoreType, int teamIndex)
    {
        int points = (gameMode, scoreType) switch
        {
            (GameMode.TDM, ScoreType.Kill) => 1,
            (GameMode.CTF, ScoreType.Kill) => 1,
            (GameMode.CTF, ScoreType.Capture) => 10,
            _ => 0,
        };
        if (points == 0 || Network.CurrentRoom is not { } room) return;
        room.AddScore(teamIndex, points);
    }

    /// <summary>True when one of the configured teams has reached <see cref="maxScore"/> in the room's "score" as this
    /// client last received it.</summary>
    /// <summary>"RpcGameOver" has arrived on this client: the match is over and nothing comes back any more.</summary>
    public bool IsDecided => _decided;

    public bool IsGameOver()
    {
        var score = Network.CurrentRoom?.GetScore();
        if (score == null) return false;
        for (int i = 0; i < teams.Length && i < score.Length; i++)
            if (score[i] >= maxScore) return true;
        return false;
    }

    /// <summary>The local tank has died: the killer's name (or "YOURSELF") in its team colour, the death count, the
    /// countdown. A match already decided keeps the result on screen and counts down nothing.</summary>
    public void DisplayDeath()
    {
        if (localPlayer == null || _decided) return;
        Player p = localPlayer;
        if (localPlayer.killedBy?.GetComponent<Player>() is { } killer) p = killer;
        string name;
        if (p != localPlayer)
        {
            name = p.GetView().GetName();
            if (ui != null && ui.killCounter.Length > 1) UIGame.Increment(ui.killCounter[1]);
        }
        else name = "YOURSELF";
        int team = p.Identity?.GetTeam() ?? 0;
        if ((uint)team < (uint)teams.Length) ui?.SetDeathText(name, teams[team]);
        _spawn?.Cancel();
        StartRoutine(SpawnRoutine());
    }

    /// <summary>The respawn countdown, on the director because the dead tank's object is inactive. One kept body,
    /// started again at each death.</summary>
    public IEnumerator SpawnRoutine()
    {
        if (_spawn is not { IsRunning: false }) _spawn = new PlayerReturn(this);
        return _spawn.Restart();
    }

    private sealed class PlayerReturn(MultGameManager director) : RoutineBody
    {
        private float _target;

        protected override bool Step(int step)
        {
            if (step == 0) _target = director.Time.Time + director.respawnTime;
            float left = _target - director.Time.Time;
            if (left > 0)
            {
                director.ui?.SetSpawnDelay(left);
                Current = null;
                return true;
            }
            director.ui?.DisableDeath();
            director.localPlayer?.CmdRespawn();
            return false;
        }
    }

    /// <summary>A bot tank of this client has died: it returns after the same delay as the player, with no screen.</summary>
    public void RespawnLater(Player bot)
    {
        // A dead bot cannot die again before it is back; should a second death come anyway, it gets a countdown of its own.
        if (bot._returnCountdown is not { IsRunning: false }) bot._returnCountdown = new BotReturn(this, bot);
        StartRoutine(bot._returnCountdown.Restart());
    }

    /// <summary>Makes the bot's return countdown ahead of its first death.</summary>
    internal void PrepareReturn(Player bot) => bot._returnCountdown ??= new BotReturn(this, bot);

    /// <summary>A bot's countdown: the wait, then the return. One per bot, started again at each death.</summary>
    internal sealed class BotReturn(MultGameManager director, Player bot) : RoutineBody
    {
        protected override bool Step(int step)
        {
            if (step == 0)
            {
                Current = Wait.Seconds(director.respawnTime);
                return true;
            }
            if (!bot.IsDestroyed && !director._decided) bot.CmdRespawn();
            return false;
        }
    }

    /// <summary>"RpcGameOver" arrived: the local tank stops, the winner shows, and 3 s later the menu, then the
    /// disconnect. A running respawn countdown ends here, so the controls stay hidden and no respawn goes out.</summary>
    public void DisplayGameOver(int teamIndex)
    {
        if (_decided) return;
        _decided = true;
        _spawn?.Cancel();
        if (localPlayer != null) localPlayer.Enabled = false;
        if (ui != null)
        {
            ui.deathText?.SceneObject.SetActive(false);
            ui.spawnDelayText?.SceneObject.SetActive(false);
            if ((uint)teamIndex < (uint)teams.Length) ui.SetGameOverText(teams[teamIndex]);
        }
        StartRoutine(DisplayGameOver());
    }

    /// <summary>The result for 3 s, then the game-over menu and the disconnect (the session manager keeps the arena
    /// on screen while the menu shows).</summary>
    public IEnumerator DisplayGameOver()
    {
        yield return Wait.Seconds(3f);
        ui?.ShowGameOver();
        Network.Disconnect();
    }

    private PlayerReturn? _spawn;
    private bool _decided;
}
