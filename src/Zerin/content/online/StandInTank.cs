using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Online;

/// <summary>
/// Makes a networked tank findable by the session manager until the networked tank component lands: it drives
/// nothing, and on its first frame takes its owner's team colour from the arena's teams.
/// </summary>
public sealed class StandInTank : NetworkBehaviour, INetworkedTank
{
    protected override void Start()
    {
        if (Identity == null || Engine.FindObjectOfType<ArenaTeams>() is not { } teams) return;
        int team = Identity.GetTeam();
        if ((uint)team >= (uint)teams.colors.Count) return;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.SharedMaterial = new Material(teams.colors[team]);
    }
}
