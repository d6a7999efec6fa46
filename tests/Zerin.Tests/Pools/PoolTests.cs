/*
 * Tests a single Pool: pre-creation and naming, the cap, hand-out and take-back, delayed
 * take-backs, and destroying rested instances. An instance moves between two ordered lists: Spawn
 * takes the oldest from inactive and appends it to active, and Despawn does the reverse. The tests
 * read those lists directly, so order is part of what they fix. Delayed cases step the host to a
 * moment in game time, and their order of steps matters because a pending wait looks at its
 * instance as frames pass.
 */
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Tests.Pools;

public class PoolTests
{
    /// <summary>
    /// Goes through CreatePool so that the pool is registered; PoolManager.Spawn and
    /// PoolManager.Despawn can then find it.
    /// </summary>
    private static Pool MakePool(PoolWorld w, string name, int preLoad, bool limit = false, int maxCount = 0)
    {
        var template = w.Template(name);
        PoolManager.CreatePool(template, preLoad, limit, maxCount);
        return PoolManager.Pools[template];
    }

    [Fact]
    public void PreLoadRestsNumberedInstancesUnderThePool()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 3);

        Assert.Equal(["Shell001", "Shell002", "Shell003"], w.Names(pool.inactive));
        Assert.All(pool.inactive, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pool.SceneObject, o.Parent);
        });
        Assert.Empty(w.Journal); // pre-creation sends no messages
        Assert.Empty(w.Lines);

        // The rested ones go out first, oldest first; the fourth is new.
        var names = Enumerable.Range(0, 4).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)!.Name).ToList();
        Assert.Equal(["Shell001", "Shell002", "Shell003", "Shell004"], names);
    }

    /// <summary>
    /// Padding sets a minimum width, not a maximum: 12 becomes 012, while 1000 keeps its four
    /// digits. Pre-creating nth instances makes the last rested one carry number nth.
    /// </summary>
    [Theory]
    [InlineData(1, "Shell001")]
    [InlineData(12, "Shell012")]
    [InlineData(999, "Shell999")]
    [InlineData(1000, "Shell1000")]
    public void InstanceNumberIsZeroPaddedToThreeDigits(int nth, string name)
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: nth);
        Assert.Equal(name, pool.inactive.Last.Name);
    }

    [Fact]
    public void PreLoadTopsUpToTheCountIncludingInstancesOut()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0);
        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        pool.Spawn(Vector3.Zero, Quaternion.Identity);
        // Setting the field makes nothing by itself; the PreLoad call acts on it. With 2 instances
        // out and a count of 3, one more is made and numbered 003.
        pool.preLoad = 3;

        pool.PreLoad();

        Assert.Equal(3, pool.totalCount);
        Assert.Equal(["Shell003"], w.Names(pool.inactive));
    }

    /// <summary>
    /// The cap of 2 counts instances that are out. A refused spawn returns null without logging and
    /// without leaving an object behind, so callers must handle null. Once an instance is at rest
    /// the cap no longer matters, because reuse makes nothing new.
    /// </summary>
    [Fact]
    public void FullCappedPoolHandsOutNothingThenReusesARestedInstanceWithoutRenaming()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0, limit: true, maxCount: 2);
        var first = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var second = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        int objects = pool.SceneObject.ChildCount;

        Assert.Null(pool.Spawn(Vector3.Zero, Quaternion.Identity));
        // The manager passes the pool's null on. It must not take it for a missing pool and create
        // another.
        Assert.Null(PoolManager.Spawn(pool.template!, Vector3.Zero, Quaternion.Identity));
        Assert.Empty(w.Lines);
        Assert.Equal(objects, pool.SceneObject.ChildCount);

        PoolManager.Despawn(first);
        var again = pool.Spawn(Vector3.One, Quaternion.Identity);

        Assert.Same(first, again);
        Assert.Equal("Shell001", again!.Name);
        // The reused instance joins the end of the active list, behind the one that stayed out.
        Assert.Equal([second, first], pool.active.ToList());
    }

    /// <summary>
    /// The cap is consulted when a new instance would have to be made. With preLoad 3 and maxCount
    /// 1, three rested instances go out; the fourth hand-out needs a new one, and 3 existing is
    /// over the cap, so it gets null.
    /// </summary>
    [Fact]
    public void CapOnlyStopsNewInstancesSoPreLoadedOnesAllGoOut()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 3, limit: true, maxCount: 1);

        var handed = Enumerable.Range(0, 4).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)).ToList();

        Assert.All(handed.Take(3), Assert.NotNull);
        Assert.Null(handed[3]);
        Assert.Equal(3, pool.totalCount);
    }

    [Fact]
    public void DespawnPutsAReparentedInstanceBackUnderThePoolInPlace()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Flag", preLoad: 0);
        var tank = new SceneObject("Tank");
        tank.Transform.Position = new Vector3(10, 0, 0);
        var flag = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        // Without keeping the world position, the local offset set next counts from the tank: (10,
        // 0, 0) plus (0, 2, 0) puts the flag at (10, 2, 0).
        flag.Transform.SetParent(tank.Transform, worldPositionStays: false);
        flag.Transform.LocalPosition = new Vector3(0, 2, 0);

        PoolManager.Despawn(flag);

        Assert.Same(pool.SceneObject, flag.Parent);
        // Returning under the pool keeps the world position, so the instance does not jump when
        // its parent changes.
        Assert.Equal(new Vector3(10, 2, 0), flag.Transform.Position);
        Assert.Equal(0, tank.ChildCount);

        // Handed out again, it is placed at the new pose under the pool.
        pool.Spawn(new Vector3(-1, 0, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(-1, 0, 0), flag.Transform.Position);
    }

    [Fact]
    public void DelayedDespawnTakesBackWhenTheDelayHasRun()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0);
        var instance = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        float start = w.Now;

        PoolManager.Despawn(instance, 0.5f);
        Assert.True(instance.ActiveSelf, "The instance went back before its delay.");

        w.StepUntil(() => !instance.ActiveSelf, 120, "the delayed take-back");
        // It may not go back before the deadline, and at most one frame of 1/60 s after it.
        Assert.InRange(w.Now - start, 0.5f - 1e-4f, 0.5f + 1f / 60f + 1e-4f);
        Assert.Equal(1, PoolWorld.Probe(instance).Despawns);
        Assert.Equal([instance], pool.inactive.ToList());
    }

    [Fact]
    public void DelayedDespawnsPendingTogetherEachGoBackAtTheirOwnDeadline()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0);
        var shells = Enumerable.Range(0, 3).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)!).ToArray();
        // Deliberately not in hand-out order. The expected rest order of shells 1, 0, 2 follows
        // the deadlines 0.25, 0.5 and 1, so waits that ran one after another or shared a deadline
        // would fail.
        float[] delays = [0.5f, 0.25f, 1f];
        var back = new float[3];
        float start = w.Now;
        for (int i = 0; i < 3; i++) PoolManager.Despawn(shells[i], delays[i]);

        w.StepUntil(() =>
        {
            // The condition also records results: it notes the time at which an instance is first
            // seen inactive. Zero means "not back yet", which works because the delays are all
            // above zero.
            for (int i = 0; i < 3; i++) if (back[i] == 0 && !shells[i].ActiveSelf) back[i] = w.Now - start;
            return back.All(b => b > 0);
        }, 120, "all three delayed take-backs");
        for (int i = 0; i < 3; i++) Assert.InRange(back[i], delays[i] - 1e-4f, delays[i] + 1f / 60f + 1e-4f);
        Assert.Equal([shells[1], shells[0], shells[2]], pool.inactive.ToList());
    }

    /// <summary>
    /// The wait is due at 2 but the instance goes back by hand at 1. Stepping on to 3 passes the
    /// old deadline, and a second take-back would show up as a logged problem or a second
    /// OnDespawn.
    /// </summary>
    [Fact]
    public void DelayedDespawnEndsSilentlyWhenTheInstanceCameBackEarlier()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0);
        var instance = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        PoolManager.Despawn(instance, 2f);

        w.StepTo(1f);
        PoolManager.Despawn(instance);
        w.StepTo(3f);

        Assert.Empty(w.Problems);
        Assert.Equal(1, PoolWorld.Probe(instance).Despawns);
        Assert.Equal([instance], pool.inactive.ToList());
    }

    [Fact]
    public void DelayedDespawnThatNoticedTheEarlyReturnLeavesALaterUseAlone()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0);
        var instance = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        PoolManager.Despawn(instance, 2f);

        w.StepTo(1f);
        PoolManager.Despawn(instance);
        w.Host.Step(3); // the wait checks in these frames and ends
        // By now the wait has seen the instance at rest and ended, so this new use has no deadline
        // hanging over it.
        Assert.Same(instance, pool.Spawn(Vector3.Zero, Quaternion.Identity));
        w.StepTo(3f);

        Assert.True(instance.ActiveSelf, "The finished wait took the new use back at its old deadline.");
    }

    /// <summary>
    /// Pins down a limit that callers must know: the wait checks whether the instance is out, not
    /// which use it is in. If it returns and leaves again between two checks, the old deadline
    /// still applies to the new use.
    /// </summary>
    [Fact]
    public void DelayedDespawnCannotTellAReuseFromTheEarlierUse()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Shell", preLoad: 0);
        var instance = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        PoolManager.Despawn(instance, 2f);

        // Taken back and handed out again within one frame, between two checks of the wait.
        w.StepTo(1f);
        PoolManager.Despawn(instance);
        // No frame is stepped between the take-back and this spawn, so the wait never sees the
        // instance at rest.
        Assert.Same(instance, pool.Spawn(Vector3.Zero, Quaternion.Identity));
        w.StepTo(1.9f);
        Assert.True(instance.ActiveSelf);

        // Just past the deadline of 2. The two OnDespawn messages are the take-back by hand at 1
        // and the one from the old wait.
        w.StepTo(2.05f);
        Assert.False(instance.ActiveSelf, "The old deadline should take the re-used instance back.");
        Assert.Equal(2, PoolWorld.Probe(instance).Despawns);
        Assert.Empty(w.Problems);
    }

    /// <summary>
    /// The wait runs on the pool's object, so deactivating that object stops it. The flag hangs
    /// under the tank and stays active itself; with its wait gone, it is still out after the
    /// deadline of 0.5.
    /// </summary>
    [Fact]
    public void DelayedDespawnDiesWithThePoolObjectLeavingTheInstanceOut()
    {
        using var w = new PoolWorld();
        var pool = MakePool(w, "Flag", preLoad: 0);
        var flag = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var tank = new SceneObject("Tank");
        flag.Transform.SetParent(tank.Transform);
        PoolManager.Despawn(flag, 0.5f);

        pool.SceneObject.SetActive(false);
        w.StepTo(1f);

        Assert.True(flag.ActiveSelf);
        Assert.Equal([flag], pool.active.ToList());
    }

    /// <summary>
    /// Five are at rest in a pool with preLoad 3. With the limit, the first three in the list stay
    /// and 004 and 005 go; without it, all five go.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Shell001", "Shell002", "Shell003" }, new[] { "Shell004", "Shell005" })]
    [InlineData(false, new string[0], new[] { "Shell001", "Shell002", "Shell003", "Shell004", "Shell005" })]
    public void DestroyUnusedKeepsThePreLoadedFirstOrNone(bool limitToPreLoad, string[] kept, string[] destroyed)
    {
        using var w = new PoolWorld();
        var pool = FiveAtRest(w);
        // Taken before the call, since destroyed instances leave the list and could not be looked
        // up afterwards.
        var byName = pool.inactive.ToDictionary(o => o.Name);

        pool.DestroyUnused(limitToPreLoad);

        Assert.Equal(kept, w.Names(pool.inactive));
        w.Host.Step();
        Assert.All(destroyed, n => Assert.True(byName[n].IsDestroyed, $"{n} survived."));
        Assert.All(kept, n => Assert.False(byName[n].IsDestroyed, $"{n} was destroyed."));
    }

    /// <summary>
    /// Covers zero, some, exactly all, and a negative count. A count of 5 equals what rests and
    /// must not warn, and -1 destroys nothing, just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(2, 3)]
    [InlineData(5, 0)]
    [InlineData(-1, 5)]
    public void DestroyCountDestroysTheNewestRested(int count, int left)
    {
        using var w = new PoolWorld();
        var pool = FiveAtRest(w);
        var all = pool.inactive.ToList();

        pool.DestroyCount(count);

        Assert.Empty(w.Lines);
        // Destruction starts at the end of the list, so the survivors are the first ones:
        // destroying 2 of 5 leaves 001, 002 and 003.
        Assert.Equal(all.Take(left).Select(o => o.Name), w.Names(pool.inactive));
        w.Host.Step();
        Assert.Equal(all.Count - left, all.Count(o => o.IsDestroyed));
    }

    /// <summary>
    /// A count above what rests is cut down to what is there: asking for 7 of 5 destroys the 5 and
    /// logs one Warning that names both numbers.
    /// </summary>
    [Fact]
    public void DestroyCountOverWhatRestsWarnsAndDestroysAll()
    {
        using var w = new PoolWorld();
        var pool = FiveAtRest(w);
        var all = pool.inactive.ToList();

        pool.DestroyCount(7);

        var line = Assert.Single(w.Lines);
        Assert.Equal(new LogEntry(LogLevel.Warning,
            "Destroy Count value: 7 is greater than inactive Count: 5. Destroying all available inactive objects of type: Shell. " +
            "Use DestroyUnused(false) instead to achieve the same."), line);
        Assert.Empty(pool.inactive);
        w.Host.Step();
        Assert.All(all, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void DestroyedPoolEmptiesBothLists()
    {
        using var w = new PoolWorld();
        var pool = FiveAtRest(w);
        // One instance is out and four are at rest, so the total of 0 at the end requires both
        // lists to be emptied.
        pool.Spawn(Vector3.Zero, Quaternion.Identity);

        pool.SceneObject.Destroy();
        w.Host.Step();

        Assert.Equal(0, pool.totalCount);
    }

    /// <summary>PreLoad 3, two more made by hand-outs, all five back at rest in order 001..005.</summary>
    private static Pool FiveAtRest(PoolWorld w)
    {
        var pool = MakePool(w, "Shell", preLoad: 3);
        var five = Enumerable.Range(0, 5).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)!).ToList();
        // Returned in hand-out order. Despawn appends to the inactive list, so the names end up
        // ascending, which the destroy tests rely on.
        five.ForEach(pool.Despawn);
        Assert.Equal(["Shell001", "Shell002", "Shell003", "Shell004", "Shell005"], w.Names(pool.inactive));
        w.Journal.Clear();
        return pool;
    }
}
