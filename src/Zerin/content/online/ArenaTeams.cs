using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Content.Online;

/// <summary>
/// The stand-in online arenas' teams, answering the session manager's questions until the match director lands (it
/// replaces this): team fill from the room's "size", a spawn point and a colour per team, the score limit.
/// </summary>
public sealed class ArenaTeams : Component, IMatchDirector
{
    /// <summary>Spawn point of team i: its position and rotation place the team's tanks.</summary>
    public List<SceneObject> spawns = new();

    /// <summary>Colour of team i.</summary>
    public List<Color> colors = new();

    /// <summary>Name of team i.</summary>
    public List<string> names = new();

    /// <summary>A team that reaches this score has won.</summary>
    public int maxScore = 30;

    /// <summary>The arena's game-over menu, if it has one.</summary>
    public SceneObject? gameOverMenu;

    public bool IsGameOverMenuShowing => gameOverMenu is { ActiveInHierarchy: true };

    public int GetTeamFill()
    {
        var size = Network.CurrentRoom?.GetSize();
        if (size == null || size.Length == 0) return 0;
        int best = 0, smallest = size[0];
        for (int i = 0; i < spawns.Count && i < size.Length; i++)
        {
            if (size[i] >= smallest) continue;
            best = i;
            smallest = size[i];
        }
        return best;
    }

    public SceneObject? GetTeamSpawn(int teamIndex) => (uint)teamIndex < (uint)spawns.Count ? spawns[teamIndex] : null;

    public bool IsGameOver()
    {
        var score = Network.CurrentRoom?.GetScore();
        if (score == null) return false;
        for (int i = 0; i < spawns.Count && i < score.Length; i++)
            if (score[i] >= maxScore) return true;
        return false;
    }
}
