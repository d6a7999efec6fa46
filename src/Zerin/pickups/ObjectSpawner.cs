using System.Collections;
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>How a spawner's object is collected: used up on touch (power-ups) or carried (flags).</summary>
public enum CollectionType
{
    Use = 0,
    Pickup = 1,
}

/// <summary>
/// A fixed spot of an online arena where a power-up or a team flag is placed. The master client decides every
/// placement, pick-up, drop, return and removal and announces it as a remote call on this spawner's scene identity;
/// every client carries it out on its own pooled copy. At most one call per spawner is buffered (the latest "Pickup"
/// or "Drop"), so a late joiner replays exactly the flag's current state. Countdowns run on the service clock, so a
/// new master continues where the old one left off.
/// </summary>
public sealed class ObjectSpawner : NetworkCallbacksBehaviour
{
    public Template? template;
    public bool respawn;
    public int respawnTime;
    public SceneObject? obj;
    public CollectionType colType = CollectionType.Use;
    public float nextSpawn;

    /// <summary>Where a carried object hangs above its carrier's origin.</summary>
    public static readonly Vector3 CarryOffset = new(0, 2, 0);

    protected override void Start()
    {
        _countdown ??= new Countdown(this); // made now, so the first countdown of the match makes none
        if (Network.IsMasterClient) HandOver();
    }

    /// <summary>The object is placed and active.</summary>
    public bool IsPresent => obj is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>A flag's state as its placement tells it: under its pool at the spawner's position.</summary>
    public bool IsAtHome => IsPresent && IsUnderPool && SamePosition(obj!.Transform.Position, Transform.Position);

    /// <summary>Present and hung under something other than its pool (a tank).</summary>
    public bool IsCarried => IsPresent && !IsUnderPool;

    /// <summary>Present, under its pool, away from home.</summary>
    public bool IsDropped => IsPresent && IsUnderPool && !SamePosition(obj!.Transform.Position, Transform.Position);

    /// <summary>The position rule shared by spawners, flags and zones, in 32-bit floats.</summary>
    public static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    [RemoteCall("Instantiate")]
    public void Instantiate()
    {
        if (obj != null || template == null) return;
        obj = PoolManager.Spawn(template, Transform.Position, Transform.Rotation);
        if (obj?.GetComponent<Collectible>() is not { } collectible) return;
        collectible.spawner = this;
        colType = collectible is CollectibleTeam ? CollectionType.Pickup : CollectionType.Use;
    }

    /// <summary>The next placement or return is due at <paramref name="init"/> (service clock), or, for 0 or less,
    /// <see cref="respawnTime"/> from now.</summary>
    [RemoteCall("SetRespawn")]
    public void SetRespawn(float init) => nextSpawn = init > 0 ? init : (float)(Network.Time + respawnTime);

    [RemoteCall("Pickup")]
    public void Pickup(short viewId)
    {
        if (obj == null) Instantiate();
        // A carrier that is gone: nobody sends that, and there is nothing to hang the object on.
        if (obj == null || Network.GetIdentity(viewId) is not { } carrier) return;
        obj.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        obj.Transform.LocalPosition = CarryOffset;
        if (obj.GetComponent<Collectible>() is { } collectible)
        {
            collectible.carrierId = viewId;
            collectible.OnPickup();
        }
        Feedback(PickupEvent.Pickup);
        if (Network.IsMasterClient) StopAllRoutines();
    }

    [RemoteCall("Drop")]
    public void Drop(Vector3 position)
    {
        if (obj == null) Instantiate();
        if (obj == null) return;
        BackUnderPool();
        obj.Transform.Position = position;
        if (obj.GetComponent<Collectible>() is { } collectible)
        {
            collectible.carrierId = -1;
            collectible.OnDrop();
        }
        Feedback(PickupEvent.Drop);
        SetRespawn(0);
        if (!Network.IsMasterClient || !respawn) return;
        StopAllRoutines();
        StartRoutine(SpawnRoutine());
    }

    [RemoteCall("Return")]
    public void Return()
    {
        // Nothing placed: nobody sends that, and there is nothing to bring home.
        if (obj == null) return;
        BackUnderPool();
        obj.Transform.Position = Transform.Position;
        if (obj.GetComponent<Collectible>() is { } collectible)
        {
            collectible.carrierId = -1;
            collectible.OnReturn();
        }
        Feedback(PickupEvent.Return);
        if (Network.IsMasterClient) StopAllRoutines();
    }

    [RemoteCall("Destroy")]
    public void DestroyObject()
    {
        // A second removal finds nothing and must not start a second countdown.
        if (obj == null) return;
        Feedback(colType == CollectionType.Pickup ? PickupEvent.Capture : PickupEvent.Use);
        // The pool's "OnDespawn" makes the collectible clear its carrier and set the next due time.
        PoolManager.Despawn(obj, 0);
        obj = null;
        if (Network.IsMasterClient && respawn) StartRoutine(SpawnRoutine());
    }

    /// <summary>The master's countdown: what is left of <see cref="nextSpawn"/>, never more than
    /// <see cref="respawnTime"/>, then the flag home or the object placed again. One kept body, started again for
    /// each countdown.</summary>
    public IEnumerator SpawnRoutine()
    {
        if (_countdown is not { IsRunning: false }) _countdown = new Countdown(this);
        return _countdown.Restart();
    }

    private sealed class Countdown : RoutineBody
    {
        private readonly ObjectSpawner _spawner;
        private readonly WaitUntil _due;
        private double _dueAt;

        public Countdown(ObjectSpawner spawner)
        {
            _spawner = spawner;
            _due = Wait.Until(() => Network.Time >= _dueAt);
        }

        protected override bool Step(int step)
        {
            var s = _spawner;
            if (step == 0)
            {
                Current = Wait.EndOfFrame;
                return true;
            }
            if (step == 1)
            {
                double wait = Math.Max(0, Math.Min(s.nextSpawn - Network.Time, s.respawnTime));
                _dueAt = Network.Time + wait;
                if (wait > 0)
                {
                    Current = _due;
                    return true;
                }
            }
            if (!Network.IsConnected) return false;
            var view = s.Identity!;
            if (s.colType == CollectionType.Pickup && s.obj != null)
            {
                Network.RemoveBufferedRpcs(view);
                view.Rpc("Return", RpcTarget.All);
            }
            else
            {
                view.Rpc("Instantiate", RpcTarget.All);
            }
            return false;
        }
    }

    private Countdown? _countdown;

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (newMaster.ActorNumber != Network.LocalPlayer?.ActorNumber) return;
        HandOver();
    }

    /// <summary>This client has become master: a countdown starts unless the object stands as it should.</summary>
    private void HandOver()
    {
        bool settled = colType switch
        {
            CollectionType.Use => IsPresent,
            CollectionType.Pickup => IsAtHome,
            _ => false,
        };
        if (settled) return;
        StopAllRoutines();
        StartRoutine(SpawnRoutine());
    }

    public override void OnPlayerEnteredRoom(NetPlayer player)
    {
        if (!Network.IsMasterClient || player.IsMasterClient) return;
        var view = Identity!;
        bool present = IsPresent;
        if (present) view.Rpc("Instantiate", player);
        // A dropped flag gets its pending return too, so the joiner brings it home on time should it become master.
        bool pending = colType switch
        {
            CollectionType.Use => !present,
            CollectionType.Pickup => !IsAtHome,
            _ => false,
        };
        if (pending) view.Rpc("SetRespawn", player, nextSpawn);
    }

    private void Feedback(PickupEvent what) => obj!.GetComponent<PickupFeedback>()?.Show(what, obj.Transform.Position);

    private void BackUnderPool()
    {
        if (PoolManager.GetPool(obj!) is { } pool && obj!.Transform.Parent != pool.Transform)
            obj.Transform.SetParent(pool.Transform, worldPositionStays: true);
    }

    private bool IsUnderPool
    {
        get
        {
            var parent = obj!.Transform.Parent;
            return parent != null && parent.SceneObject.GetComponent<Pool>() is { } pool && pool.active.Contains(obj);
        }
    }
}
