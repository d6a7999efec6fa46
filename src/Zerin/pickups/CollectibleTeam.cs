using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>
/// A team's flag. A tank of another team picks it up; a tank of its own team brings it home when it lies dropped; at
/// home it ignores its own team. The cloth shows the carrier's team while carried and its own team otherwise.
/// </summary>
public sealed class CollectibleTeam : Collectible
{
    public int teamIndex = -1;
    public Material baseMaterial = new(Color.White);
    public MeshRenderer? targetRenderer;

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlaced || !Network.IsMasterClient) return;
        var tank = TankOf(other);
        if (!Apply(tank)) return;
        var view = spawner!.Identity!;
        Network.RemoveBufferedRpcs(view);
        var carrier = tank!.GetView();
        if (carrier.GetTeam() == teamIndex) view.Rpc("Return", RpcTarget.All);
        else view.Rpc("Pickup", RpcTarget.AllBuffered, (short)carrier.ViewId);
    }

    public override bool Apply(Player? tank)
    {
        if (tank == null || carrierId > 0) return false;
        int team = tank.GetView().GetTeam();
        if (team == teamIndex && ObjectSpawner.SamePosition(Transform.Position, spawner!.Transform.Position)) return false;
        Colorize(team);
        return true;
    }

    /// <summary>Every client, not only the master, shows the carrier's colours, a late joiner included.</summary>
    public override void OnPickup()
    {
        if (Network.GetIdentity(carrierId) is { } carrier) Colorize(carrier.GetTeam());
    }

    /// <summary>Pool message: a flag placed again (after a capture) shows its own base look, not the last carrier's.</summary>
    public void OnSpawn() => Colorize(-1);

    public override void OnDrop() => Colorize(teamIndex);

    public override void OnReturn() => Colorize(teamIndex);

    /// <summary>The cloth takes team <paramref name="index"/>'s material, or the base one for a negative index.</summary>
    public void Colorize(int index)
    {
        if (targetRenderer == null) return;
        if (index < 0)
        {
            targetRenderer.SharedMaterial = baseMaterial;
            return;
        }
        var teams = MultGameManager.GetInstance()?.teams;
        if (teams != null && (uint)index < (uint)teams.Length) targetRenderer.SharedMaterial = teams[index].material;
    }
}
