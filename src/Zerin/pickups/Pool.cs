using System.Collections;
using System.Globalization;
using System.Numerics;
using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Owns every instance of one template: hands them out at a pose, takes them back at once or after a delay, and
/// reuses rested instances (oldest first) before it makes new ones. Rested instances are inactive children of the
/// pool's object. Instances hear "OnSpawn" after they are handed out and "OnDespawn" before they go to rest.
/// Main thread only; failures are logged, never thrown.
/// </summary>
public sealed class Pool : Component
{
    public const string SpawnMessage = "OnSpawn";
    public const string DespawnMessage = "OnDespawn";

    /// <summary>The template this pool copies. Set before the component is added (scenes) or by
    /// <see cref="PoolManager.CreatePool"/>.</summary>
    public Template? template;
    /// <summary>Instances made up front by <see cref="PreLoad"/>.</summary>
    public int preLoad;
    /// <summary>Whether <see cref="maxCount"/> caps the making of new instances.</summary>
    public bool limit;
    /// <summary>With <see cref="limit"/>: no new instance is made while this many or more are out.</summary>
    public int maxCount;
    /// <summary>Instances out, in hand-out order.</summary>
    public readonly PoolInstanceList active = new();
    /// <summary>Instances at rest, oldest first.</summary>
    public readonly PoolInstanceList inactive = new();

    /// <summary>The longest-rested instance, else the first one out; none while the pool holds nothing.</summary>
    public SceneObject? AnyInstance => inactive.Count > 0 ? inactive.First : active.Count > 0 ? active.First : null;

    /// <summary>Instances out plus instances at rest.</summary>
    public int totalCount => active.Count + inactive.Count;

    protected override void Awake() => SetUp();

    /// <summary>Registers the pool and pre-creates its instances; does nothing without a template.</summary>
    internal void SetUp()
    {
        if (template == null) return;
        PoolManager.Add(this);
        PreLoad();
    }

    /// <summary>Tops the pool up to <see cref="preLoad"/> instances, all at rest. No messages are sent.</summary>
    public void PreLoad()
    {
        if (template == null)
        {
            Log.Warning($"Pool '{SceneObject.Name}' has an empty template: nothing is pre-created. Check the pool's references.");
            return;
        }
        RoomFor(preLoad);
        for (int count = totalCount; count < preLoad; count++)
        {
            var instance = template.Instantiate(Engine, Vector3.Zero, Quaternion.Identity);
            instance.Transform.SetParent(Transform, worldPositionStays: true);
            Rename(instance);
            instance.SetActive(false);
            inactive.Add(instance);
        }
    }

    /// <summary>
    /// Hands out the longest-rested instance, or a new one, placed at the world pose, active, after its "OnSpawn".
    /// Returns none, silently, when <see cref="limit"/> is set, nothing rests and <see cref="maxCount"/> are out.
    /// An "OnSpawn" handler may take the instance back at once; it is then returned at rest.
    /// </summary>
    public SceneObject? Spawn(Vector3 position, Quaternion rotation)
    {
        SceneObject instance;
        if (inactive.Count > 0) instance = inactive.RemoveFirst();
        else if (template == null || (limit && active.Count >= maxCount)) return null;
        else
        {
            instance = template.Instantiate(Engine, position, rotation);
            Rename(instance);
            RoomFor(totalCount + 1);
        }
        var t = instance.Transform;
        t.SetPositionAndRotation(position, rotation);
        if (t.Parent != Transform) t.SetParent(Transform, worldPositionStays: true);
        active.Add(instance);
        instance.SetActive(true);
        instance.SendMessage(SpawnMessage);
        return instance;
    }

    // Either list, the timed take-backs, and the pool's object as their parent at rest, may come to hold every instance: room for them all
    // is made with the instances, so handing out and taking back never grows a list.
    private void RoomFor(int instances)
    {
        active.EnsureCapacity(instances);
        inactive.EnsureCapacity(instances);
        _timed.EnsureCapacity(instances);
        _walking.EnsureCapacity(instances);
        Transform.EnsureChildCapacity(instances);
    }

    /// <summary>Takes an instance back at once: back under the pool, "OnDespawn", then deactivated. An instance this
    /// pool does not hold as out logs a warning and changes nothing.</summary>
    public void Despawn(SceneObject instance)
    {
        if (!active.Contains(instance))
        {
            Log.Warning("Can't despawn - Instance not found: " + instance.Name + " in Pool " + SceneObject.Name);
            return;
        }
        if (instance.Transform.Parent != Transform) instance.Transform.SetParent(Transform, worldPositionStays: true);
        active.Remove(instance);
        inactive.Add(instance);
        instance.SendMessage(DespawnMessage);
        instance.SetActive(false);
    }

    /// <summary>
    /// Takes an instance back once <paramref name="time"/> seconds of game time have passed, unless it went to rest
    /// earlier. The wait cannot tell a re-use from the earlier use: an instance taken back and handed out again in
    /// the meantime is taken back at the old deadline. The wait dies with the pool's object (deactivated or
    /// destroyed), leaving the instance out.
    /// </summary>
    public void Despawn(SceneObject instance, float time)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Timed despawn of {instance.Name} not started: pool {SceneObject.Name} is inactive.");
            return;
        }
        double deadline = Time.TimeAsDouble + time;
        if (!IsOut(instance)) return;
        if (Time.TimeAsDouble >= deadline) Despawn(instance);
        else _timed.Add(new TimedReturn(instance, deadline));
    }

    // Every timed take-back is an entry walked by one routine of the pool's, not a routine of its own: a shot's
    // flight ends in one each, and a routine per entry is garbage per shot.
    private readonly record struct TimedReturn(SceneObject Instance, double Deadline);

    private List<TimedReturn> _timed = new(), _walking = new();

    protected override void OnEnable() => StartRoutine(WalkTimedReturns());

    protected override void OnDisable() => _timed.Clear();

    private IEnumerator WalkTimedReturns()
    {
        while (true)
        {
            yield return null;
            if (_timed.Count == 0) continue;
            (_walking, _timed) = (_timed, _walking); // take-backs asked for during the walk land in the fresh list
            for (int i = 0; i < _walking.Count; i++)
            {
                var t = _walking[i];
                if (!IsOut(t.Instance)) continue;
                if (Time.TimeAsDouble < t.Deadline) _timed.Add(t);
                else Despawn(t.Instance);
                if (!SceneObject.ActiveInHierarchy) break;
            }
            _walking.Clear();
            if (!SceneObject.ActiveInHierarchy) _timed.Clear();
        }
    }

    private static bool IsOut(SceneObject instance) => instance.ActiveInHierarchy && !instance.IsDestroyed;

    /// <summary>Destroys rested instances from the newest: with <paramref name="limitToPreLoad"/> down to the first
    /// <see cref="preLoad"/>, else all. The objects go at the end of the frame, the list entries at once.</summary>
    public void DestroyUnused(bool limitToPreLoad)
    {
        int keep = limitToPreLoad ? Math.Max(preLoad, 0) : 0;
        while (inactive.Count > keep) inactive.RemoveLast().Destroy();
    }

    /// <summary>Destroys the <paramref name="count"/> newest rested instances. More than rest: a warning, then all
    /// of them. A negative count does nothing.</summary>
    public void DestroyCount(int count)
    {
        if (count < 0) return;
        if (count > inactive.Count)
        {
            Log.Warning("Destroy Count value: " + count.ToString(CultureInfo.InvariantCulture) + " is greater than inactive Count: " +
                        inactive.Count.ToString(CultureInfo.InvariantCulture) + ". Destroying all available inactive objects of type: " +
                        template?.Name + ". Use DestroyUnused(false) instead to achieve the same.");
            DestroyUnused(false);
            return;
        }
        for (int i = 0; i < count; i++) inactive.RemoveLast().Destroy();
    }

    protected override void OnDestroy()
    {
        active.Clear();
        inactive.Clear();
    }

    /// <summary>Appends the pool's count before this instance, plus one, zero-padded to three digits.</summary>
    private void Rename(SceneObject instance) =>
        instance.Name += (totalCount + 1).ToString("D3", CultureInfo.InvariantCulture);
}
