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

    protected override void Awake() => instance = this;

    public static MultGameManager? GetInstance() => instance;

    /// <summary>True when this client is the room's master client.</summary>
    public static bool isMaster => Network.IsMasterClient;

    public bool IsGameOverMenuShowing => ui?.gameOverMenu is { ActiveInHierarchy: true };

    public SceneObject? GetTeamSpawn(int teamIndex) => (uint)teamIndex < (uint)teams.Length ? teams[teamIndex].spawn : null;

    public int GetTeamFill() => throw new NotImplementedException();

    public Vector3 GetSpawnPosition(int teamIndex) => throw new NotImplementedException();

    public void AddScore(ScoreType scoreType, int teamIndex) => throw new NotImplementedException();

    public bool IsGameOver() => throw new NotImplementedException();

    public void DisplayDeath() => throw new NotImplementedException();

    public IEnumerator SpawnRoutine() => throw new NotImplementedException();

    public void DisplayGameOver(int teamIndex) => throw new NotImplementedException();

    public IEnumerator DisplayGameOver() => throw new NotImplementedException();
}
