using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;

namespace Zerin;

/// <summary>
/// An object an online spawner places, reacting when a tank drives into it. Every contact is decided on the master
/// client only; the other clients only carry out the spawner's calls. A solo pick-up has no spawner and is left to
/// the solo tank.
/// </summary>
public class Collectible : Component, ITriggerEnterHandler, ICarriedPickup
{
    public ObjectSpawner? spawner;
    public int carrierId = -1;

    public NetworkIdentity? SpawnerIdentity => spawner?.Identity;

    public virtual void OnTriggerEnter(Collider other)
    {
        if (!IsPlaced || !Network.IsMasterClient) return;
        if (!Apply(TankOf(other))) return;
        spawner!.Identity!.Rpc("Destroy", RpcTarget.All);
    }

    /// <summary>Whether the contact takes effect; the base takes any tank.</summary>
    public virtual bool Apply(Player? tank) => tank != null;

    public virtual void OnPickup() { }

    public virtual void OnDrop() { }

    public virtual void OnReturn() { }

    /// <summary>Pool message: at rest nobody carries it, and its spot is due again a respawn time from now.</summary>
    public void OnDespawn()
    {
        carrierId = -1;
        spawner?.SetRespawn(0);
    }

    /// <summary>Placed by its spawner and still out: a second tank in the same step as the first finds it gone.</summary>
    protected bool IsPlaced => spawner != null && spawner.obj == SceneObject && SceneObject.ActiveInHierarchy;

    protected static Player? TankOf(Collider other) => other.SceneObject.GetComponent<Player>();
}
