/*
 * Answers a tank's questions about teams, spawn points and scores, and runs the local player's
 * respawn countdown, writing its texts through UIGame. Sizes and scores are read from the current
 * network room on each call, so the director keeps no copy. Awake publishes the director through a
 * static property, which UIGame also reads to colour its message lines. DisplayDeath starts the
 * countdown, which ends in the local player's CmdRespawn unless DisplayGameOver stops it first.
 */
using System.Collections;
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin;

// Stand-in for the match director and HUD, which are built in another tree: the same public members, with just
// enough behaviour for the tank's tests. The real director and HUD replace this whole file.

public enum ScoreType
{
    Kill = 0,
    Capture = 1,
}

public sealed class MultGameManager : Component, IMatchDirector
{
    public sealed class Team
    {
        public string name = "";
        public Material material = new(Color.White);
        public SceneObject? spawn;
    }

    /// <summary>
    /// Held per thread: a director that awakes on one thread is not visible from another, and the
    /// last to awake on a thread wins.
    /// </summary>
    [ThreadStatic] private static MultGameManager? _instance;

    public static MultGameManager? instance { get => _instance; set => _instance = value; }

    public Player? localPlayer;
    public GameMode gameMode = GameMode.TDM;
    public UIGame? ui;
    /// <summary>
    /// Index i here is also slot i of the room's size and score arrays.
    /// </summary>
    public Team[] teams = [];
    public int maxScore = 30;
    public int respawnTime = 5;
    public bool friendlyFire;
    /// <summary>
    /// Kept so that DisplayGameOver can stop a countdown still running.
    /// </summary>
    private Routine? _spawnRoutine;

    protected override void Awake() => instance = this;

    public static MultGameManager? GetInstance() => instance;

    public static bool isMaster => Network.IsMasterClient;

    public bool IsGameOverMenuShowing => ui?.gameOverMenu is { ActiveInHierarchy: true };

    /// <summary>
    /// The unsigned cast covers both bounds in one test: -1 turns into a huge number, fails it and
    /// gives null.
    /// </summary>
    public SceneObject? GetTeamSpawn(int teamIndex) => (uint)teamIndex < (uint)teams.Length ? teams[teamIndex].spawn : null;

    public int GetTeamFill()
    {
        var size = Network.CurrentRoom?.GetSize() ?? [];
        int best = 0;
        // Strictly less keeps the lowest index on a tie: sizes 3, 2, 2 give team 1. With no room
        // or no sizes the loop is skipped and the answer is 0.
        for (int i = 1; i < teams.Length && i < size.Length; i++) if (size[i] < size[best]) best = i;
        return best;
    }

    /// <summary>
    /// Needs a valid index and a team whose spawn is set; without a box collider the spawn's own
    /// position is returned.
    /// </summary>
    public Vector3 GetSpawnPosition(int teamIndex)
    {
        var spawn = teams[teamIndex].spawn!;
        if (spawn.GetComponent<BoxCollider>() is not { } box) return spawn.Transform.Position;
        // Half extents in world units: a box size of 10 at scale 2 gives 10, so X ranges 10 either
        // side of the centre. Height stays that of the spawn object.
        var half = box.Size * 0.5f * spawn.Transform.LossyScale;
        var c = spawn.Transform.Position + box.Center;
        return new Vector3(Engine.Random.RangeInclusive(c.X - half.X, c.X + half.X), spawn.Transform.Position.Y,
            Engine.Random.RangeInclusive(c.Z - half.Z, c.Z + half.Z));
    }

    public void AddScore(ScoreType scoreType, int teamIndex)
    {
        // Only kills score here; a capture leaves the room's score as it was.
        if (scoreType == ScoreType.Kill) Network.CurrentRoom?.AddScore(teamIndex, 1);
    }

    public bool IsGameOver()
    {
        var score = Network.CurrentRoom?.GetScore() ?? [];
        // Reaching the limit is enough: 30 of 30 ends the match. Without a room there are no
        // scores, so the answer is false.
        for (int i = 0; i < teams.Length && i < score.Length; i++) if (score[i] >= maxScore) return true;
        return false;
    }

    public void DisplayDeath()
    {
        ui?.SetDeathText("", teams[0]);
        _spawnRoutine = StartRoutine(SpawnRoutine());
    }

    public IEnumerator SpawnRoutine()
    {
        // Runs at the routine's first step, so the delay counts from there. Each yield waits
        // before the time left is read again.
        float target = Time.Time + respawnTime;
        while (target - Time.Time > 0)
        {
            ui?.SetSpawnDelay(target - Time.Time);
            yield return null;
        }
        ui?.DisableDeath();
        localPlayer?.CmdRespawn();
    }

    public void DisplayGameOver(int teamIndex)
    {
        // Stopped first, so that no respawn goes out for a match that has ended.
        StopRoutine(_spawnRoutine);
        if (localPlayer != null) localPlayer.Enabled = false;
        ui?.SetGameOverText(teams[teamIndex]);
    }

    public IEnumerator DisplayGameOver()
    {
        yield break;
    }
}

public sealed class UIGame : Component
{
    public Joystick? controls;
    public Joybutton? controlsFire;
    public BackButton? controlsBack;
    public List<Slider> teamSize = new();
    public List<Label> teamScore = new();
    public Label[] killCounter = [];
    public Label? deathText;
    public Label? spawnDelayText;
    public Label? gameOverText;
    public SceneObject? gameOverMenu;
    public Label? textMsg;
    public TextInput? inputMsg;
    public MultGameManager? gameManager;

    public void SendMsg(string text, string owner, int team) => Log($"{Tag(team)}{owner}: </color>{text}\n");

    public void SetPlayerConnected(string name, int team) => Log($"{Tag(team)}{name} connected</color>\n");

    public void SetDeathText(string playerName, MultGameManager.Team team) { }

    public void SetSpawnDelay(float time)
    {
        // Rounded up, so 4.2 seconds left shows 5, and the countdown shows at least 1 while time
        // remains.
        if (spawnDelayText != null) spawnDelayText.Text = ((int)MathF.Ceiling(time)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void DisableDeath()
    {
        if (spawnDelayText != null) spawnDelayText.Text = "";
    }

    public void SetGameOverText(MultGameManager.Team team)
    {
        if (gameOverText != null) gameOverText.Text = $"TEAM <color=#{team.material.Color.ToHex()}>{team.name}</color> WINS!";
    }

    public void ShowGameOver() { }

    /// <summary>
    /// Gives only the opening colour tag, which callers must close; white when there is no director
    /// or the team index is out of range.
    /// </summary>
    private static string Tag(int team) =>
        MultGameManager.GetInstance() is { } d && (uint)team < (uint)d.teams.Length ? $"<color=#{d.teams[team].material.Color.ToHex()}>" : "<color=#FFFFFF>";

    private void Log(string line)
    {
        if (textMsg != null) textMsg.Text += line;
    }
}

public sealed class SendMsgButton : Component;
