/*
 * Tests the static PoolManager: spawning and despawning through it, its registry of pools keyed by
 * template, and the bulk calls that deactivate or destroy pools. Each test builds a PoolWorld,
 * which supplies templates, captures log lines and journals the messages that instances receive.
 * The registry is static, so the tests count on starting with an empty one. Tests that look for a
 * single log line clear w.Lines after a noisy setup, since creating a pool on demand logs an Info
 * line. Where objects must be gone, the host is stepped before IsDestroyed is checked.
 */
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Tests.Pools;

public class PoolManagerTests
{
    /// <summary>
    /// With no pool registered for the template, Spawn makes a root object named "Pool " plus the
    /// template's name, registers it, logs one Info line and hands out the first instance from it.
    /// </summary>
    [Fact]
    public void SpawnWithoutPoolMakesOneOnDemand()
    {
        using var w = new PoolWorld();
        var bullet = w.Template("Bullet");
        var rotation = Rotations.Euler(0, 90, 0);

        var instance = PoolManager.Spawn(bullet, new Vector3(1, 2, 3), rotation)!;

        var info = Assert.Single(w.Lines);
        Assert.Equal(LogLevel.Info, info.Level);
        Assert.Contains("'Bullet'", info.Message);
        Assert.Contains("no existing pool held", info.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("new pool has been created", info.Message);

        var pool = PoolManager.Pools[bullet];
        Assert.Equal("Pool Bullet", pool.SceneObject.Name);
        Assert.Null(pool.SceneObject.Parent);
        // A pool made on demand pre-creates nothing and has no cap, so later spawns can grow it
        // freely.
        Assert.Equal((0, false, 0), (pool.preLoad, pool.limit, pool.maxCount));
        Assert.Equal("Bullet001", instance.Name);
        Assert.Same(pool.SceneObject, instance.Parent);
        Assert.True(instance.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), instance.Transform.Position);
        // The dot product of two unit quaternions is close to 1 when they match, which leaves room
        // for rounding. The opposite sign would fail here, although it stands for the same
        // rotation.
        Assert.True(Quaternion.Dot(rotation, instance.Transform.Rotation) > 0.9999f);
        Assert.Equal([instance], pool.active.ToList());

        // The second spawn finds the pool: no more lines.
        Assert.Equal("Bullet002", w.SpawnOrFail(bullet).Name);
        Assert.Single(w.Lines);
    }

    // Reserving makes the pool (or tops a live one up), never shrinks it, and hand-outs within it make nothing new.
    [Fact]
    public void ReserveHoldsThatManyAtRestAndNeverShrinks()
    {
        using var w = new PoolWorld();
        var shell = w.Template("Shell");

        var pool = PoolManager.Reserve(shell, 3);
        Assert.Same(pool, PoolManager.Pools[shell]);
        Assert.Equal((3, 3), (pool.totalCount, pool.inactive.Count));
        // Asking for 2 when 3 exist must leave the pool alone: the count is a floor, not a target
        // to shrink to.
        Assert.Same(pool, PoolManager.Reserve(shell, 2));
        Assert.Equal(3, pool.totalCount);

        var out1 = w.SpawnOrFail(shell);
        Assert.Same(pool, PoolManager.Reserve(shell, 5));
        // Reserve counts instances that are out as well as those at rest. With 3 in total and 1 of
        // them out, reserving 5 makes 2 more, which gives 1 active and 4 inactive.
        Assert.Equal((5, 1, 4), (pool.totalCount, pool.active.Count, pool.inactive.Count));
        // Takes the 4 rested instances. The total staying at 5 shows that none of these hand-outs
        // had to make a new one.
        for (int i = 0; i < 4; i++) w.SpawnOrFail(shell);
        Assert.Equal((5, 5), (pool.totalCount, pool.active.Count));
        Assert.Same(out1, pool.AnyInstance);
        Assert.Empty(w.Problems);
        Assert.Empty(w.Lines); // no "new pool" note: the pool was there before the first hand-out
    }

    /// <summary>
    /// The probe records the state of the instance at the moment a message arrives. Placement and
    /// activation must therefore come before OnSpawn, and deactivation after OnDespawn; a handler
    /// that reads its position or needs to be active relies on this order.
    /// </summary>
    [Fact]
    public void SpawnedInstanceHearsOnSpawnActiveAndInPlace()
    {
        using var w = new PoolWorld();
        var instance = w.SpawnOrFail(w.Template("Shell"), new Vector3(5, 0, -2));
        var probe = PoolWorld.Probe(instance);
        Assert.Equal(1, probe.Spawns);
        Assert.True(probe.ActiveAtLastMessage);
        Assert.Equal(new Vector3(5, 0, -2), probe.PositionAtLastSpawn);

        PoolManager.Despawn(instance);
        Assert.Equal(1, probe.Despawns);
        Assert.True(probe.ActiveAtLastMessage, "OnDespawn must arrive while the instance is still active.");
        Assert.False(instance.ActiveSelf);
    }

    /// <summary>
    /// The manager looks for the owning pool among active instances. After the first take-back the
    /// instance is no longer there, so the second call ends in the lookup error and reaches neither
    /// the pool's lists nor the instance's OnDespawn.
    /// </summary>
    [Fact]
    public void DespawnTwiceLogsTheRegistryErrorAndChangesNothing()
    {
        using var w = new PoolWorld();
        var shell = w.Template("Shell");
        var instance = w.SpawnOrFail(shell);
        var pool = PoolManager.Pools[shell];
        PoolManager.Despawn(instance);
        // Drops the Info line about the pool made on demand, so that the single line found below
        // belongs to the second Despawn.
        w.Lines.Clear();

        PoolManager.Despawn(instance);

        var line = Assert.Single(w.Lines);
        Assert.Equal(new LogEntry(LogLevel.Error, "PoolManager couldn't find Pool for instance: Shell001"), line);
        Assert.Equal(["Shell001"], w.Names(pool.inactive));
        Assert.Empty(pool.active);
        Assert.Equal(1, PoolWorld.Probe(instance).Despawns);
    }

    /// <summary>
    /// Zero and negative delays take the same path as no delay. No frame is stepped before the
    /// checks, so a take-back put off even to the next frame would fail.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(-0.001f)]
    public void DespawnWithNoDelayTakesBackAtOnce(float time)
    {
        using var w = new PoolWorld();
        var shell = w.Template("Shell");
        var instance = w.SpawnOrFail(shell);

        PoolManager.Despawn(instance, time);

        Assert.False(instance.ActiveSelf);
        Assert.Equal([instance], PoolManager.Pools[shell].inactive.ToList());
    }

    [Fact]
    public void GetPoolWalksPoolsInInsertionOrderAndIgnoresRestedInstances()
    {
        using var w = new PoolWorld();
        var a = w.Template("A");
        var b = w.Template("B");
        var c = w.Template("C");
        PoolManager.CreatePool(a, 0, false, 0);
        PoolManager.CreatePool(b, 0, false, 0);
        PoolManager.CreatePool(c, 0, false, 0);
        PoolManager.DestroyPool(b);
        // Registering B again must put it at the end. A registry that reused the freed slot would
        // list A, B, C instead of A, C, B, and a lookup that walks the pools would follow that
        // order.
        PoolManager.CreatePool(b, 0, false, 0);
        Assert.Equal(["A", "C", "B"], PoolManager.Pools.Keys.Select(t => t.Name));

        var instance = w.SpawnOrFail(c);
        Assert.Same(PoolManager.Pools[c], PoolManager.GetPool(instance));
        PoolManager.Despawn(instance);
        w.Lines.Clear();
        // The instance still belongs to the pool of C but is at rest, and the lookup goes by
        // active instances. The result is null plus one Error line.
        Assert.Null(PoolManager.GetPool(instance));
        Assert.Equal(LogLevel.Error, Assert.Single(w.Lines).Level);
    }

    [Fact]
    public void DeactivatePoolTakesBackEveryInstanceLastFirst()
    {
        using var w = new PoolWorld();
        var shell = w.Template("Shell");
        var other = w.Template("Other");
        // ToList makes the lazy query spawn now and once; without it the instances would come into
        // being at the first enumeration, after DeactivatePool.
        var outNow = Enumerable.Range(0, 3).Select(_ => w.SpawnOrFail(shell)).ToList();
        var untouched = w.SpawnOrFail(other);
        w.Journal.Clear();

        PoolManager.DeactivatePool(shell);

        // Instances are taken back from the end of the active list. They join the inactive list in
        // that order, so the rested list below is reversed too, and the next hand-out would be
        // Shell003.
        Assert.Equal(["Shell003.OnDespawn", "Shell002.OnDespawn", "Shell001.OnDespawn"], w.Journal);
        Assert.All(outNow, o => Assert.False(o.ActiveSelf));
        Assert.Empty(PoolManager.Pools[shell].active);
        Assert.Equal(["Shell003", "Shell002", "Shell001"], w.Names(PoolManager.Pools[shell].inactive));
        Assert.True(untouched.ActiveSelf);
        Assert.Empty(w.Problems);
    }

    [Fact]
    public void DestroyAllPoolsDestroysEveryPoolObjectAndEmptiesTheRegistry()
    {
        using var w = new PoolWorld();
        var templates = new[] { w.Template("A"), w.Template("B"), w.Template("C") };
        // Each pool starts with 2 rested instances, so the spawn from B below uses one of them.
        foreach (var t in templates) PoolManager.CreatePool(t, 2, false, 0);
        var poolObjects = PoolManager.Pools.Values.Select(p => p.SceneObject).ToList();
        var instance = w.SpawnOrFail(templates[1]);

        PoolManager.DestroyAllPools();

        // The registry must be empty as soon as the call returns. The scene objects get a frame to
        // go before they are checked.
        Assert.Empty(PoolManager.Pools);
        w.Host.Step();
        Assert.All(poolObjects, o => Assert.True(o.IsDestroyed, $"{o.Name} is still there."));
        Assert.True(instance.IsDestroyed);
        Assert.Null(w.Engine.FindObject("Pool A"));
    }

    /// <summary>
    /// Destroying the pool's object takes its children with it. The rested instance hangs under the
    /// pool and goes; the carried one was moved under the tank first and so outlives its pool.
    /// </summary>
    [Fact]
    public void DestroyPoolRemovesItsEntryButKeepsAnInstanceHungElsewhere()
    {
        using var w = new PoolWorld();
        var flag = w.Template("Flag");
        var carrier = new SceneObject("Tank");
        var carried = w.SpawnOrFail(flag);
        var rested = w.SpawnOrFail(flag);
        // The second instance goes back to rest under the pool, so one call covers both an
        // instance inside the pool's hierarchy and one outside it.
        PoolManager.Despawn(rested);
        carried.Transform.SetParent(carrier.Transform);

        PoolManager.DestroyPool(flag);
        w.Host.Step();

        Assert.False(PoolManager.Pools.ContainsKey(flag));
        Assert.True(rested.IsDestroyed);
        Assert.False(carried.IsDestroyed);
        Assert.Empty(w.Problems);
    }

    [Fact]
    public void DestroyAllInactiveRunsDestroyUnusedOnEveryPool()
    {
        using var w = new PoolWorld();
        var a = w.Template("A");
        var b = w.Template("B");
        PoolManager.CreatePool(a, 1, false, 0);
        PoolManager.CreatePool(b, 2, false, 0);
        foreach (var t in new[] { a, b })
        {
            // Three are out at once, so both pools grow to 3 instances, past their preLoad of 1
            // and 2. Returned in hand-out order, they rest as 001, 002, 003.
            var three = Enumerable.Range(0, 3).Select(_ => w.SpawnOrFail(t)).ToList();
            three.ForEach(o => PoolManager.Despawn(o));
        }

        // With the limit, a pool keeps as many rested instances as its own preLoad, counted from
        // the front: A keeps 1 of 3, B keeps 2 of 3. Without it, none are kept.
        PoolManager.DestroyAllInactive(limitToPreLoad: true);
        Assert.Equal(["A001"], w.Names(PoolManager.Pools[a].inactive));
        Assert.Equal(["B001", "B002"], w.Names(PoolManager.Pools[b].inactive));

        PoolManager.DestroyAllInactive(limitToPreLoad: false);
        Assert.Empty(PoolManager.Pools[a].inactive);
        Assert.Empty(PoolManager.Pools[b].inactive);
    }

    /// <summary>
    /// Each row holds a description, the action that must fail, the expected level and fragments of
    /// the message. The setup runs inside the action and shares its log, so setup calls must be
    /// silent: CreatePool fits, whereas a spawn that makes a pool on demand would add an Info line.
    /// </summary>
    public static TheoryData<string, Action<PoolWorld>, LogLevel, string[]> FailureLines => new()
    {
        {
            "registering a pool without a template",
            w => PoolManager.Add(new SceneObject("Loose pool").AddComponent<Pool>()),
            LogLevel.Error, ["'Loose pool'", "empty", "cannot be added to the pools registry"]
        },
        {
            "registering a second pool for a template",
            w =>
            {
                var t = w.Template("Shell");
                PoolManager.CreatePool(t, 0, false, 0);
                // Attaching a Pool component that already has a template registers it at once, so
                // no further call is needed to cause the duplicate.
                new SceneObject("Scene pool").AddComponent(new Pool { template = t });
            },
            LogLevel.Error, ["'Shell'", "already been added to the pools registry"]
        },
        {
            "pre-creating without a template",
            w => new SceneObject("Loose pool").AddComponent<Pool>().PreLoad(),
            LogLevel.Warning, ["empty template", "nothing is pre-created", "Check the pool's references"]
        },
        {
            "CreatePool for a template that has a pool",
            w =>
            {
                var t = w.Template("Shell");
                PoolManager.CreatePool(t, 0, false, 0);
                PoolManager.CreatePool(t, 5, true, 5);
            },
            LogLevel.Error, ["PoolManager already holds a pool for template 'Shell'"]
        },
        {
            "taking back an instance the pool does not hold",
            w =>
            {
                var t = w.Template("Shell");
                PoolManager.CreatePool(t, 0, false, 0);
                // Calls the pool directly instead of going through the manager. This yields the
                // pool's own Warning rather than the manager's lookup Error. The doubled "Pool
                // Pool Shell" in the message is a word of the text followed by the object's name.
                PoolManager.Pools[t].Despawn(new SceneObject("Stray"));
            },
            LogLevel.Warning, ["Can't despawn - Instance not found: Stray in Pool Pool Shell"]
        },
        {
            "finding the pool of an instance no pool holds",
            w => PoolManager.GetPool(new SceneObject("Stray")),
            LogLevel.Error, ["PoolManager couldn't find Pool for instance: Stray"]
        },
        {
            "DeactivatePool for a template without a pool",
            w => PoolManager.DeactivatePool(w.Template("Ghost")),
            LogLevel.Error, ["'Ghost'", "no pool", "to deactivate"]
        },
        {
            "DestroyPool for a template without a pool",
            w => PoolManager.DestroyPool(w.Template("Ghost")),
            LogLevel.Error, ["'Ghost'", "no pool", "to destroy"]
        },
    };

    /// <summary>
    /// Exactly one line may be logged by the whole action, so an extra line from the setup or a
    /// repeated report fails the row. The situation text serves to identify the row when the level
    /// is wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureLines))]
    public void FailuresLogOneLineAtTheirLevel(string situation, Action<PoolWorld> act, LogLevel level, string[] parts)
    {
        using var w = new PoolWorld();
        act(w);
        var line = Assert.Single(w.Lines);
        Assert.True(line.Level == level, $"{situation}: logged at {line.Level}, expected {level}.");
        foreach (var part in parts) Assert.Contains(part, line.Message);
    }

    /// <summary>
    /// A pool refused by the registry still fills itself when it is attached. Spawn goes by the
    /// registry and so draws from the first pool, which is why the second one's 2 rested instances
    /// stay untouched.
    /// </summary>
    [Fact]
    public void SecondPoolForATemplateStillPreLoadsButNeverHandsOut()
    {
        using var w = new PoolWorld();
        var shell = w.Template("Shell");
        PoolManager.CreatePool(shell, 0, false, 0);
        var second = new SceneObject("Scene pool").AddComponent(new Pool { template = shell, preLoad = 2 });

        Assert.Equal(2, second.inactive.Count);
        w.SpawnOrFail(shell);
        Assert.Equal(2, second.inactive.Count);
        Assert.Same(shell, PoolManager.Pools.Keys.Single());
    }

    [Fact]
    public void PoolManagerObjectDestroyedWithItsSceneEmptiesTheRegistry()
    {
        // Built directly rather than through the world, because the scene definitions need the
        // template before the world that runs them exists.
        var shell = new Template("Shell", _ => { });
        var scenes = new BuildList(
            new SceneDefinition("Arena", "Scenes/Arena", _ =>
            {
                // This component ties the registry to the scene: when its object goes with the
                // Arena, the pools are cleared. The next test covers scenes that have none.
                new SceneObject("Pools").AddComponent<PoolManager>();
                new SceneObject("Shell pool").AddComponent(new Pool { template = shell, preLoad = 2 });
            }),
            new SceneDefinition("Lobby", "Scenes/Lobby", _ => { }));
        using var w = new PoolWorld(scenes);
        // The first scene in the build list is already loaded when the world is ready, so its pool
        // is registered without a Load call. This also proves that the registry had something to
        // lose.
        Assert.True(PoolManager.Pools.ContainsKey(shell));

        w.Engine.Scenes.Load("Lobby");
        w.Host.Step();

        Assert.Empty(PoolManager.Pools);
    }

    /// <summary>
    /// No scene here holds a PoolManager object, so nothing clears the registry on the scene
    /// change, and the entry for Shell can point to a destroyed pool. Spawn has to notice that and
    /// build a fresh pool instead of handing out under the dead one.
    /// </summary>
    [Fact]
    public void PoolLeftBehindByASceneWithoutPoolManagerIsMadeAnew()
    {
        var shell = new Template("Shell", _ => { });
        var scenes = new BuildList(
            new SceneDefinition("Lobby", "Scenes/Lobby", _ => { }),
            new SceneDefinition("Other", "Scenes/Other", _ => { }));
        using var w = new PoolWorld(scenes);
        var first = w.SpawnOrFail(shell);
        w.Engine.Scenes.Load("Other");
        w.Host.Step();
        Assert.True(first.IsDestroyed);
        // Removes the Info line of the first spawn; the one expected at the end must come from
        // making the pool a second time.
        w.Lines.Clear();

        var second = w.SpawnOrFail(shell);

        Assert.False(second.Parent!.IsDestroyed, "The instance was handed out under the destroyed pool of the old scene.");
        // Numbering starts over at 001, which shows that the pool is new and did not carry on the
        // old count.
        Assert.Equal("Shell001", second.Name);
        Assert.Equal(LogLevel.Info, Assert.Single(w.Lines).Level);
    }
}
