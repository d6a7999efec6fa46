using Zerin.Platform;

namespace Zerin;

/// <summary>
/// What the session manager asks of an online arena's match director: one per arena scene, found once per question
/// among the scene's objects. A scene without one (the lobby) has no teams, no spawn points and no match to be over.
/// </summary>
public interface IMatchDirector
{
    /// <summary>The team index for a player entering now: the team with the fewest players, the lowest index on ties.</summary>
    int GetTeamFill();

    /// <summary>The spawn point of a team (position and rotation of a first spawn), or null when it has none.</summary>
    SceneObject? GetTeamSpawn(int teamIndex);

    /// <summary>True when some team has reached the score that ends the match.</summary>
    bool IsGameOver();

    /// <summary>True while the arena's game-over menu shows: a disconnect then keeps the player on it.</summary>
    bool IsGameOverMenuShowing { get; }
}
