using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;

namespace Zerin;

/// <summary>
/// A team's capture area. An enemy flag brought in scores a capture for the zone's team while the team's own flag
/// (<see cref="requireObject"/>'s) stands at home; the capture that reaches the score limit ends the match instead.
/// Decided on the master client only.
/// </summary>
public sealed class CollectibleZone : Component, ITriggerEnterHandler
{
    public int teamIndex;
    public ObjectSpawner? requireObject;

    public void OnTriggerEnter(Collider other)
    {
        var director = MultGameManager.GetInstance();
        if (!Network.IsMasterClient || director == null || director.IsGameOver()) return;
        if (requireObject != null)
        {
            if (requireObject.obj is not { } own || own.GetComponent<CollectibleTeam>() is not { } ownFlag) return;
            if (ownFlag.carrierId >= 0) return;
            if (!ObjectSpawner.SamePosition(own.Transform.Position, requireObject.Transform.Position)) return;
        }
        var flag = other.SceneObject.GetComponent<CollectibleTeam>();
        if (flag == null || flag.teamIndex == teamIndex || flag.spawner?.Identity is not { } spawnerView) return;
        director.AddScore(ScoreType.Capture, teamIndex);
        if (!director.IsGameOver())
        {
            Network.RemoveBufferedRpcs(spawnerView);
            spawnerView.Rpc("Destroy", RpcTarget.All);
            return;
        }
        Network.SetRoomOpen(false);
        director.localPlayer?.GetView().Rpc("RpcGameOver", RpcTarget.All, (byte)teamIndex);
    }
}
