using System.Numerics;
using Zerin.Platform;

namespace Zerin;

/// <summary>
/// The registry of pools by template (compared by identity, kept in insertion order) and the entry points callers
/// use: <see cref="Spawn"/> and <see cref="Despawn"/>. The component, placed in scenes that pool, empties the
/// registry when its object is destroyed, so the next scene starts without stale pools. Main thread only; failures
/// are logged, never thrown.
/// </summary>
public sealed class PoolManager : Component
{
    [ThreadStatic] private static OrderedDictionary<Template, Pool>? _pools;
    [ThreadStatic] private static Engine? _poolsEngine;

    /// <summary>
    /// Pools by template, in insertion order. One registry per engine thread; a new engine on the thread starts
    /// with an empty one.
    /// </summary>
    public static OrderedDictionary<Template, Pool> Pools
    {
        get
        {
            var engine = Engine.Current;
            if (_pools == null || _poolsEngine != engine)
            {
                _pools = new OrderedDictionary<Template, Pool>(ReferenceEqualityComparer.Instance);
                _poolsEngine = engine;
            }
            return _pools;
        }
    }

    protected override void OnDestroy() => Pools.Clear();

    /// <summary>
    /// Hands out an instance of <paramref name="template"/> at the world pose, after its "OnSpawn" has run. A template
    /// without a pool gets one (no pre-creation, no cap), with an information line. None when a capped pool is full.
    /// </summary>
    public static SceneObject? Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = LivePool(template);
        if (pool == null)
        {
            Log.Info($"No existing pool held template '{template.Name}': a new pool has been created.");
            CreatePool(template, 0, false, 0);
            pool = Pools[template];
        }
        return pool.Spawn(position, rotation);
    }

    /// <summary>
    /// Takes an instance back into its pool: at once when <paramref name="time"/> is 0 or less, else after that many
    /// seconds of game time. An instance that no pool holds as out logs an error.
    /// </summary>
    public static void Despawn(SceneObject instance, float time = 0f)
    {
        var pool = GetPool(instance);
        if (pool == null) return;
        if (time > 0) pool.Despawn(instance, time);
        else pool.Despawn(instance);
    }

    /// <summary>The pool that holds <paramref name="instance"/> as out, or none (an error is logged). An instance at
    /// rest is not found.</summary>
    public static Pool? GetPool(SceneObject instance)
    {
        var pools = Pools;
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools.GetAt(i).Value;
            if (pool.active.Contains(instance)) return pool;
        }
        Log.Error("PoolManager couldn't find Pool for instance: " + instance.Name);
        return null;
    }

    /// <summary>Makes an object "Pool " + template name in the current scene with a pool of these settings, registers
    /// it and pre-creates its instances. A template that has a pool already logs an error.</summary>
    public static void CreatePool(Template template, int preLoad, bool limit, int maxCount)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (LivePool(template) != null)
        {
            Log.Error($"PoolManager already holds a pool for template '{template.Name}'.");
            return;
        }
        var pool = new SceneObject("Pool " + template.Name).AddComponent<Pool>();
        pool.template = template;
        pool.preLoad = preLoad;
        pool.limit = limit;
        pool.maxCount = maxCount;
        pool.SetUp();
    }

    /// <summary>
    /// Makes the pool of <paramref name="template"/> hold at least <paramref name="count"/> instances now (a new pool
    /// if none is live), so hand-outs up to that many make nothing new. Returns the pool.
    /// </summary>
    public static Pool Reserve(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (LivePool(template) is not { } pool)
        {
            CreatePool(template, count, false, 0);
            return Pools[template];
        }
        if (pool.preLoad >= count) return pool;
        pool.preLoad = count;
        pool.PreLoad();
        return pool;
    }

    /// <summary>Registers a pool under its template. A pool without a template, or a second pool for a template, logs
    /// an error and is not registered.</summary>
    public static void Add(Pool pool)
    {
        if (pool.template == null)
        {
            Log.Error($"Pool '{pool.SceneObject.Name}' has an empty template and cannot be added to the pools registry.");
            return;
        }
        if (LivePool(pool.template) != null)
        {
            Log.Error($"A pool for template '{pool.template.Name}' has already been added to the pools registry.");
            return;
        }
        Pools.Add(pool.template, pool);
    }

    /// <summary>Takes back at once every instance out of the template's pool, the last handed out first.</summary>
    public static void DeactivatePool(Template template)
    {
        if (!Pools.TryGetValue(template, out var pool))
        {
            Log.Error($"PoolManager found no pool for template '{template.Name}' to deactivate.");
            return;
        }
        var outNow = pool.active.ToList();
        for (int i = outNow.Count - 1; i >= 0; i--)
            if (pool.active.Contains(outNow[i])) pool.Despawn(outNow[i]);
    }

    /// <summary>Runs <see cref="Pool.DestroyUnused"/> on every registered pool.</summary>
    public static void DestroyAllInactive(bool limitToPreLoad)
    {
        var pools = Pools;
        for (int i = 0; i < pools.Count; i++) pools.GetAt(i).Value.DestroyUnused(limitToPreLoad);
    }

    /// <summary>Destroys the template's pool object (with the instances under it, at the end of the frame) and
    /// removes its entry.</summary>
    public static void DestroyPool(Template template)
    {
        if (!Pools.TryGetValue(template, out var pool))
        {
            Log.Error($"PoolManager found no pool for template '{template.Name}' to destroy.");
            return;
        }
        pool.SceneObject.Destroy();
        Pools.Remove(template);
    }

    /// <summary>Destroys every registered pool; the registry is empty afterwards.</summary>
    public static void DestroyAllPools()
    {
        var pools = Pools;
        for (int i = 0; i < pools.Count; i++) pools.GetAt(i).Value.SceneObject.Destroy();
        pools.Clear();
    }

    /// <summary>
    /// The registered pool of the template. An entry whose pool was destroyed with its scene (a scene left without
    /// a pool manager) counts as absent and is dropped, so the template gets a working pool again instead of
    /// handing out instances under a destroyed object.
    /// </summary>
    private static Pool? LivePool(Template template)
    {
        var pools = Pools;
        if (!pools.TryGetValue(template, out var pool)) return null;
        if (!pool.IsDestroyed) return pool;
        pools.Remove(template);
        return null;
    }
}
