/*
 * Tests PoolParticle, which sends an effect instance back to its pool once the effect has run.
 * Spawning the effect restarts its emitters and fixes the delay: the template's own if positive,
 * otherwise the longest emitter duration. The tests spawn through PoolManager, step the host until
 * the instance goes inactive, and compare the elapsed time with that delay. A delay of zero is the
 * special case, where the return happens inside the spawn call itself.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Tests.Pools;

public class PoolParticleTests
{
    /// <summary>An effect template: one emitter per duration (on children), then the pool particle.</summary>
    private static Template Effect(PoolWorld w, float delay, params float[] durations) => new("Spark", root =>
    {
        root.AddComponent(new MessageProbe { Journal = w.Journal, Instance = root });
        for (int i = 0; i < durations.Length; i++)
            root.CreateChild($"Emitter{i}").AddComponent(new ParticleEmitter { Duration = durations[i], BurstCount = 5, Lifetime = 0.2f });
        root.AddComponent(new PoolParticle { delay = delay });
    });

    /// <summary>
    /// Covers no emitters, emitters of zero length and a negative delay. All three come to a delay
    /// of 0, so the instance must hear OnSpawn and then OnDespawn before Spawn returns. Spawn still
    /// returns the instance, though it is already at rest.
    /// </summary>
    [Theory]
    [InlineData(0f, new float[0])]
    [InlineData(0f, new[] { 0f, 0f })]
    [InlineData(-1f, new[] { 0f })]
    public void WithoutDelayOrDurationTheEffectIsBackDuringItsOwnHandOut(float delay, float[] durations)
    {
        using var w = new PoolWorld();
        var effect = Effect(w, delay, durations);

        var instance = w.SpawnOrFail(effect);

        Assert.False(instance.ActiveSelf, "The effect should be at rest when Spawn returns.");
        var pool = PoolManager.Pools[effect];
        Assert.Equal([instance], pool.inactive.ToList());
        Assert.Empty(pool.active);
        Assert.Equal(["Spark001.OnSpawn", "Spark001.OnDespawn"], w.Journal);
        // In the row with delay -1 the value is replaced by the longest duration, 0, so a negative
        // delay counts as unset.
        Assert.Equal(0f, instance.GetComponent<PoolParticle>()!.delay);
        Assert.Empty(w.Problems);
    }

    /// <summary>
    /// First row: no delay is set, so the longest of 0.5, 1.5 and 1 wins, giving 1.5. Second row:
    /// the set delay of 0.3 holds even though the emitter runs for 2, so an effect can be cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.5f, 1.5f, 1f }, 1.5f)]
    [InlineData(0.3f, new[] { 2f }, 0.3f)]
    public void TheDelayIsTheTemplatesOrElseTheLongestDuration(float delay, float[] durations, float expected)
    {
        using var w = new PoolWorld();
        var effect = Effect(w, delay, durations);
        var instance = w.SpawnOrFail(effect);
        Assert.Equal(expected, instance.GetComponent<PoolParticle>()!.delay);
        float start = w.Now;

        w.StepUntil(() => !instance.ActiveSelf, 600, "the effect's return to its pool");

        // Time moves in whole frames, so the return may come up to one frame of 1/60 s late; the
        // small margin absorbs float rounding.
        Assert.InRange(w.Now - start, expected - 1e-4f, expected + 1f / 60f + 1e-4f);
        Assert.Equal([instance], PoolManager.Pools[effect].inactive.ToList());
    }

    [Fact]
    public void EachHandOutRestartsEveryEffectWithAFreshSeed()
    {
        using var w = new PoolWorld();
        var effect = Effect(w, 0f, 0.5f, 0.5f);
        var instance = w.SpawnOrFail(effect);
        var emitters = instance.GetComponent<PoolParticle>()!.pSystems;
        Assert.Equal(2, emitters.Count);
        // Matches the BurstCount of 5 given to each emitter, so the burst has already happened
        // when Spawn returns.
        Assert.All(emitters, e => Assert.Equal(5, e.ParticleCount));
        var firstSeeds = emitters.Select(e => e.RandomSeed).ToList();

        w.StepUntil(() => !instance.ActiveSelf, 120, "the first return");
        // The pool has one rested instance and must hand it out again. That makes the emitters
        // captured above the same objects whose restart is checked below.
        Assert.Same(instance, w.SpawnOrFail(effect));

        Assert.All(emitters, e => Assert.True(e.IsEmitting, "An emitter did not restart."));
        Assert.All(emitters, e => Assert.Equal(0f, e.CycleTime));
        // The lists differ if at least one seed changed. The next check asks for more within one
        // hand-out: two emitters sharing a seed would play alike.
        Assert.NotEqual(firstSeeds, emitters.Select(e => e.RandomSeed).ToList());
        Assert.NotEqual(emitters[0].RandomSeed, emitters[1].RandomSeed);
    }
}
