/*
 * Checks ParticleEmitter by playing effects in a headless engine and reading back the live
 * particles, counts and flags. Emitter builds a scene object with a configured emitter, Play
 * throws the burst and starts the stream, and _host.Step moves the engine on by frames of one
 * sixtieth of a second, on which the expected counts rest. ParticleSystem holds the emitters that
 * are playing and steps them. A fixed seed makes the random spreads repeatable, and a new host per
 * test case keeps effects from mixing.
 */
using System.Numerics;
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Particles;

public class ParticleEmitterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private ParticleEmitter Emitter(Action<ParticleEmitter>? configure = null, Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject("fx", _host.Engine);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        var e = o.AddComponent<ParticleEmitter>();
        // Setting a seed also turns auto seeding off. It comes before configure, so a test can
        // still choose another seed or switch auto seeding back on.
        e.RandomSeed = 42;
        configure?.Invoke(e);
        return e;
    }

    [Theory]
    [InlineData(30, 500, 30)]
    [InlineData(0, 500, 0)]
    [InlineData(800, 500, 500)] // the cap drops the rest
    [InlineData(10, 0, 0)]
    public void PlayThrowsTheBurstAtOnceWithinTheCap(int burst, int max, int expected)
    {
        var e = Emitter(x => { x.BurstCount = burst; x.MaxParticles = max; });
        e.Play();
        Assert.Equal(expected, e.ParticleCount);
        // Holds even in the rows that throw no particle: right after Play the emission itself
        // counts as playing.
        Assert.True(e.IsPlaying);
    }

    // The buffer starts at the burst's size: emitting past it must grow it, keep the live particles, and stop at the cap.
    [Theory]
    [InlineData(10, 5, 500, 15)]
    [InlineData(10, 300, 500, 310)]
    [InlineData(10, 300, 120, 120)]
    [InlineData(0, 700, 500, 500)]
    public void EmittingPastTheBurstKeepsTheLiveParticlesUpToTheCap(int burst, int more, int max, int expected)
    {
        // Varied speeds make the particles differ, so the comparison below notices any that were
        // lost or reordered when the buffer grew.
        var e = Emitter(x => { x.BurstCount = burst; x.MaxParticles = max; x.Speed = 3f; x.SpeedVariation = 0.5f; });
        e.Play();
        var first = e.Particles.ToArray();
        e.Emit(more);
        Assert.Equal(expected, e.ParticleCount);
        Assert.Equal(first, e.Particles[..first.Length].ToArray());
        // In the row 10, 300, 120 the burst leaves 10, the first Emit has room for 110 of its 300,
        // and these 50 add nothing: min(120 + 50, 120) = 120.
        e.Emit(50);
        Assert.Equal(Math.Min(expected + 50, max), e.ParticleCount);
    }

    // A buffer made ahead must hold everything the effect ever has alive, or its first play grows it after all.
    [Theory]
    [InlineData(70, 0f, 0.75f, 0.3f, false, 500)]   // a blast: the burst only
    [InlineData(0, 70f, 0.22f, 0.05f, true, 32)]    // a shell's trail: a looping stream
    [InlineData(20, 40f, 0.5f, 0.5f, true, 500)]    // burst and stream every cycle, lives spread wide
    [InlineData(50, 200f, 1f, 0f, true, 60)]        // more than the cap allows: the cap is the size
    public void AReservedBufferHoldsEveryCycleWithoutGrowing(int burst, float rate, float life, float spread, bool loop, int max)
    {
        var e = Emitter(x =>
        {
            x.BurstCount = burst; x.EmissionRate = rate; x.Lifetime = life; x.LifetimeVariation = spread;
            x.Loop = loop; x.Duration = 1f; x.MaxParticles = max;
        });
        e.Reserve();
        int reserved = e.Capacity;
        Assert.InRange(reserved, 1, max);
        e.Play();
        int peak = 0;
        // 240 frames are four seconds, so a looping row runs through four one-second cycles, and
        // particles left from one cycle overlap the burst of the next.
        for (int i = 0; i < 240; i++)
        {
            _host.Step();
            peak = Math.Max(peak, e.ParticleCount);
        }
        // An unchanged capacity shows that the buffer did not grow during play.
        Assert.Equal(reserved, e.Capacity);
        // The lower bound catches a reserve far larger than needed. With 60 reserved, the peak
        // must lie between 45 and 60.
        Assert.InRange(peak, reserved * 3 / 4, reserved);
    }

    [Fact]
    public void NothingToEmitReservesNothing()
    {
        var e = Emitter(x => { x.BurstCount = 0; x.EmissionRate = 0; });
        e.Reserve();
        Assert.Equal(0, e.Capacity);
    }

    // A buffer sized up front must not change what plays: no particle dropped, none added, the same sequence.
    [Theory]
    [InlineData(30, 0f, 500)]
    [InlineData(800, 0f, 500)]
    [InlineData(0, 50f, 500)]
    [InlineData(20, 300f, 60)]
    public void AReservedBufferPlaysTheSameEffect(int burst, float rate, int max)
    {
        // Both emitters get this setup and the helper's seed 42, so a difference between them can
        // come only from Reserve.
        void Configure(ParticleEmitter x)
        {
            x.BurstCount = burst;
            x.EmissionRate = rate;
            x.MaxParticles = max;
            x.Lifetime = 2f;
            x.SpeedVariation = 0.5f;
        }
        var reserved = Emitter(Configure);
        var plain = Emitter(Configure);
        reserved.Reserve();
        reserved.Play();
        plain.Play();
        for (int frame = 0; frame < 40; frame++)
        {
            // Compared before the step, so the first round checks the burst itself. The 40 frames
            // last two thirds of a second, well inside the two-second lifetime.
            Assert.Equal(plain.Particles.ToArray(), reserved.Particles.ToArray());
            _host.Step();
        }
        // Without this, two empty effects would pass as equal.
        Assert.True(plain.ParticleCount > 0, "the effect never threw a particle");
    }

    [Fact]
    public void LoweringTheCapBelowTheLiveCountDropsTheExcess()
    {
        var e = Emitter(x => x.BurstCount = 40);
        e.Play();
        e.MaxParticles = 25;
        // The excess goes as soon as the cap is set, with no step in between.
        Assert.Equal(25, e.ParticleCount);
        e.Emit(10);
        Assert.Equal(25, e.ParticleCount);
        // Raising the cap brings no dropped particle back but makes room for new ones: 25 + 10 =
        // 35.
        e.MaxParticles = 60;
        e.Emit(10);
        Assert.Equal(35, e.ParticleCount);
    }

    [Theory]
    [InlineData(60f, 1f, 60)]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(45f, 2f, 90)]
    public void RateEmitsForTheConfiguredDurationOnly(float rate, float duration, int expected)
    {
        // The long lifetime keeps the particles alive, so the live count equals the number
        // emitted.
        var e = Emitter(x => { x.BurstCount = 0; x.EmissionRate = rate; x.Duration = duration; x.Lifetime = 100f; });
        e.Play();
        _host.Step((int)(duration * 60) + 30); // half a second past the end
        // A rate of 45 over 2 seconds gives 90. One fewer is accepted, because a fraction of a
        // particle may be left over when emission ends.
        Assert.InRange(e.ParticleCount, expected - 1, expected);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying, "particles still fly after emission ends");
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var e = Emitter(x => { x.BurstCount = 20; x.Lifetime = 0.5f; x.Duration = 0.1f; });
        e.Play();
        // 28 frames are 0.467 s, which is 0.93 of the 0.5 s lifetime. Three more make 0.517 s,
        // just past it.
        _host.Step(28);
        Assert.Equal(20, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.InRange(p.Progress, 0.9f, 1f));
        _host.Step(3);
        Assert.Equal(0, e.ParticleCount);
        // Emission ended after 0.1 s, so the death of the last particle ends the effect as well.
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void LifetimeVariationSpreadsDeathsWithinItsBounds()
    {
        var e = Emitter(x => { x.BurstCount = 200; x.Lifetime = 1f; x.LifetimeVariation = 0.5f; });
        e.Play();
        var lifetimes = e.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1.5f));
        // Equal lifetimes would pass the bounds check above; 200 draws over a range of width 1
        // should spread much wider than 0.8.
        Assert.True(lifetimes.Max() - lifetimes.Min() > 0.8f, "variation must actually spread the lifetimes");
        _host.Step(60); // one second: roughly half are gone
        // Lifetimes run from 0.5 to 1.5 s, so after one second about 100 of 200 remain. The wide
        // range leaves room for chance.
        Assert.InRange(e.ParticleCount, 60, 140);
    }

    [Fact]
    public void SameSeedPlaysTheSameEffect()
    {
        // The seed set here replaces the helper's 42.
        var a = Emitter(x => { x.RandomSeed = 7; x.EmissionRate = 50; x.SpeedVariation = 0.5f; x.SizeVariation = 0.5f; });
        var b = Emitter(x => { x.RandomSeed = 7; x.EmissionRate = 50; x.SpeedVariation = 0.5f; x.SizeVariation = 0.5f; });
        var c = Emitter(x => { x.RandomSeed = 8; x.EmissionRate = 50; x.SpeedVariation = 0.5f; x.SizeVariation = 0.5f; });
        a.Play(); b.Play(); c.Play();
        _host.Step(20);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a), Snapshot(c));

        // Playing again with the same seed starts the same sequence over.
        var first = Snapshot(a);
        // Starts over from a run already 20 frames old, so Play must clear the old particles and
        // reset the random sequence and the emission state for the snapshots to match.
        a.Play();
        _host.Step(20);
        Assert.Equal(first, Snapshot(a));
    }

    [Fact]
    public void AutoSeedDrawsAFreshSeedFromTheEngineEachPlay()
    {
        // Needed because the helper's seed turned auto seeding off.
        var e = Emitter(x => x.UseAutoRandomSeed = true);
        e.Play();
        // The drawn seed can be read back through RandomSeed, which is how the test sees that the
        // next Play draws another.
        uint s1 = e.RandomSeed;
        var p1 = Snapshot(e);
        e.Play();
        Assert.NotEqual(s1, e.RandomSeed);
        Assert.NotEqual(p1, Snapshot(e));

        // Repeatable per engine seed: a second engine with the same seed draws the same seeds.
        using var twin = new HeadlessHost();
        var o = new SceneObject("fx", twin.Engine);
        var t = o.AddComponent<ParticleEmitter>();
        t.Play();
        Assert.Equal(s1, t.RandomSeed);
        // This emitter's flag was not touched, so auto seeding is the default, and drawing a seed
        // must not switch it off as assigning one does.
        Assert.True(t.UseAutoRandomSeed);
    }

    [Fact]
    public void SettingTheSeedTurnsAutoSeedingOff()
    {
        var e = Emitter(x => x.UseAutoRandomSeed = true);
        e.RandomSeed = 123;
        Assert.False(e.UseAutoRandomSeed);
        e.Play();
        Assert.Equal(123u, e.RandomSeed);
    }

    [Fact]
    public void StopEndsEmissionButLetsParticlesLiveOut()
    {
        var e = Emitter(x => { x.BurstCount = 5; x.EmissionRate = 100; x.Duration = 5f; x.Lifetime = 0.5f; });
        e.Play();
        _host.Step(10);
        e.Stop();
        int flying = e.ParticleCount;
        // Ten frames at 100 per second add about 16 particles to the burst of 5.
        Assert.True(flying > 5);
        _host.Step(10);
        Assert.InRange(e.ParticleCount, 1, flying); // none added, some gone
        Assert.True(e.IsPlaying);
        // This makes 35 frames since Stop, or 0.58 s, so even a particle emitted just before it
        // has outlived its 0.5 s.
        _host.Step(25);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void StopWithClearEndsEverythingAtOnce()
    {
        var e = Emitter(x => { x.BurstCount = 50; x.Lifetime = 5f; });
        e.Play();
        // With a lifetime of 5 s the particles would fly on for long if clear were left out.
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        // The emitter has to be off the system's list after the next step, so one is run before
        // looking.
        _host.Step();
        Assert.Empty(ParticleSystem.Of(_host.Engine).Emitters);
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        var e = Emitter(x => { x.BurstCount = 10; x.Duration = 1f; x.Lifetime = 5f; x.EmissionRate = 20; });
        e.Play();
        _host.Step(30);
        e.Play();
        // Half a second at 20 per second had streamed about 10 more particles. A restart drops
        // those and the old burst, leaving the new burst alone.
        Assert.Equal(10, e.ParticleCount);
        Assert.Equal(0f, e.CycleTime);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    [Fact]
    public void LoopingEffectThrowsItsBurstEveryCycle()
    {
        var e = Emitter(x => { x.BurstCount = 4; x.Duration = 0.5f; x.Loop = true; x.Lifetime = 10f; });
        e.Play();
        // Bursts fall at 0 and 0.5 s, and 31 frames are 0.517 s, giving 8. Thirty more reach 1.017
        // s and a third burst, giving 12. The odd frame keeps the check clear of rounding at the
        // boundary.
        _host.Step(31); // one cycle boundary passed
        Assert.Equal(8, e.ParticleCount);
        _host.Step(30);
        Assert.Equal(12, e.ParticleCount);
        Assert.True(e.IsEmitting);
        Assert.InRange(e.CycleTime, 0f, 0.5f);
    }

    [Fact]
    public void ZeroDurationEmitsTheBurstOnly()
    {
        // A cycle of no length has no time to stream in and must not repeat, so both the rate and
        // Loop have no effect. Five frames at 1000 per second would otherwise add about 83
        // particles.
        var e = Emitter(x => { x.BurstCount = 3; x.Duration = 0f; x.EmissionRate = 1000; x.Loop = true; x.Lifetime = 1f; });
        e.Play();
        _host.Step(5);
        Assert.Equal(3, e.ParticleCount);
        Assert.False(e.IsEmitting);
    }

    [Fact]
    public void ParticlesFlyAtTheirSpeedAlongTheConeAxis()
    {
        var yaw90 = Rotations.Euler(0, 90, 0); // forward becomes +X
        // An angle of 0 leaves no spread, so the particles share one path along the cone's axis,
        // which the object's rotation turns from +Z to +X.
        var e = Emitter(x => { x.Shape = ParticleShape.Cone; x.ConeAngle = 0f; x.Speed = 3f; x.BurstCount = 5; x.Lifetime = 5f; },
            new Vector3(1, 2, 3), yaw90);
        e.Play();
        _host.Step(30);
        Assert.All(e.Particles.ToArray(), p =>
        {
            // Starts at X = 1 and flies 3 per second for half a second: 1 + 1.5 = 2.5. Y and Z
            // stay at the emitter's position.
            Assert.Equal(2.5f, p.Position.X, 0.01f);
            Assert.Equal(2f, p.Position.Y, 0.01f);
            Assert.Equal(3f, p.Position.Z, 0.01f);
        });
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    public void ShapesThrowParticlesWithinTheirDirections(ParticleShape shape)
    {
        var e = Emitter(x => { x.Shape = shape; x.ConeAngle = 30f; x.Speed = 2f; x.BurstCount = 300; });
        e.Play();
        // Read before any step, so velocity is still the throw itself; dividing by the speed of 2
        // leaves unit directions.
        var dirs = e.Particles.ToArray().Select(p => p.Velocity / 2f).ToArray();
        Assert.All(dirs, d => Assert.Equal(1f, d.Length(), 1e-4f));
        switch (shape)
        {
            case ParticleShape.Hemisphere: Assert.All(dirs, d => Assert.True(d.Y >= 0f)); break;
            // The cone opens along +Z, the hemisphere along +Y. For a unit vector, Z is the cosine
            // of its angle to the axis, so within 30° it is at least 0.866, less a little for
            // rounding.
            case ParticleShape.Cone: Assert.All(dirs, d => Assert.True(d.Z >= MathF.Cos(30f * Rotations.Deg2Rad) - 1e-4f)); break;
            default:
                // Even spread: the mean direction is near zero and every octant gets some.
                Assert.True(dirs.Aggregate(Vector3.Zero, (a, d) => a + d).Length() / dirs.Length < 0.15f);
                // The three signs name an octant, so eight distinct triples mean that none was
                // left empty.
                Assert.Equal(8, dirs.Select(d => (d.X > 0, d.Y > 0, d.Z > 0)).Distinct().Count());
                break;
        }
    }

    [Fact]
    public void GravityPullsAndDragSlows()
    {
        // With no throw speed, gravity is the one thing moving this particle, and drag the one
        // thing slowing the other.
        var fall = Emitter(x => { x.Speed = 0f; x.Gravity = new Vector3(0, -10, 0); x.BurstCount = 1; x.Lifetime = 5f; });
        var slow = Emitter(x => { x.Speed = 10f; x.Drag = 2f; x.Shape = ParticleShape.Cone; x.ConeAngle = 0; x.BurstCount = 1; x.Lifetime = 5f; });
        fall.Play();
        slow.Play();
        _host.Step(60);
        // The exact fall after one second is 5. Moving in 60 frames misses that by about 0.08, to
        // a side that depends on whether speed or position is updated first, and the range allows
        // for both.
        Assert.InRange(fall.Particles[0].Position.Y, -5.2f, -4.9f);           // ½ g t²
        Assert.Equal(-10f, fall.Particles[0].Velocity.Y, 0.01f);
        // Drag shrinks speed exponentially: 10·e^(−2·1) is about 1.35. The distance below is the
        // integral of that speed, about 4.32.
        Assert.Equal(10f * MathF.Exp(-2f), slow.Particles[0].Velocity.Length(), 0.05f);
        Assert.InRange(slow.Particles[0].Position.Z, 4.2f, 4.5f);           // 10 (1 − e^−2) / 2
    }

    [Fact]
    public void PausedGameClockFreezesTheEffect()
    {
        var e = Emitter(x => { x.BurstCount = 5; x.Lifetime = 0.2f; });
        e.Play();
        // Stopping the clock after Play keeps the burst but freezes its age, though the 60 frames
        // would outlast the 0.2 s lifetime five times over.
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(60);
        Assert.Equal(5, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
        _host.Engine.Time.TimeScale = 1f;
        // 13 frames are 0.217 s, just past the lifetime when counted from the end of the pause.
        _host.Step(13);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void StartColourSizeAndTheirChangeOverLife()
    {
        var red = new Color(1, 0, 0, 0.8f);
        var e = Emitter(x => { x.StartColor = red; x.Size = 2f; x.EndSizeScale = 0.5f; x.Lifetime = 1f; x.BurstCount = 1; });
        e.Play();
        var p = e.Particles[0];
        Assert.Equal(red, p.StartColor);
        Assert.Equal(red, e.ColorOf(p));
        Assert.Equal(2f, e.SizeOf(p));
        _host.Step(30);
        p = e.Particles[0];
        Assert.Equal(0.4f, e.ColorOf(p).A, 0.02f);   // faded half way
        // The scale goes from 1 to 0.5 over life, so half way it is 0.75, and 2 × 0.75 = 1.5.
        Assert.Equal(1.5f, e.SizeOf(p), 0.02f);
        // The end colour is read from the emitter when the colour is asked for, so it reaches
        // particles already in flight. Half way from red with alpha 0.8 to blue with alpha 0 is
        // (0.5, 0, 0.5, 0.4).
        e.EndColor = new Color(0, 0, 1, 0);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.4f), e.ColorOf(p) with { }, new ColorTolerance(0.02f));

        // A new start colour reaches only particles emitted after it.
        e.StartColor = Color.Green;
        // New particles go after the live ones, so index 0 is still the red one.
        e.Emit(1);
        Assert.Equal(red, e.Particles[0].StartColor);
        Assert.Equal(Color.Green, e.Particles[1].StartColor);
    }

    /// <summary>
    /// An emitter can be silenced through its own flag or through its object, and both must act
    /// alike. The text names the case in a failure message.
    /// </summary>
    public static TheoryData<string, Action<ParticleEmitter>> WaysToSilence => new()
    {
        { "component disabled", e => e.Enabled = false },
        { "object deactivated", e => e.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(WaysToSilence))]
    public void InactiveEmitterClearsAndIgnoresPlay(string way, Action<ParticleEmitter> silence)
    {
        var e = Emitter(x => { x.BurstCount = 10; x.Lifetime = 5f; });
        e.Play();
        silence(e);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying, way);
        // Play and Emit on a silenced emitter must do nothing, and must not throw.
        e.Play();
        e.Emit(5);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void PlayOnEnablePlaysAtEachActivation()
    {
        var e = Emitter(x => { x.BurstCount = 3; x.PlayOnEnable = true; });
        Assert.False(e.IsPlaying); // set after the component was added
        // The flag acts at the moment of enabling, so the object has to go off and on again for it
        // to take effect.
        e.SceneObject.SetActive(false);
        e.SceneObject.SetActive(true);
        Assert.Equal(3, e.ParticleCount);
    }

    [Fact]
    public void SystemStepsOnlyEffectsThatPlay()
    {
        var sys = ParticleSystem.Of(_host.Engine);
        var a = Emitter(x => { x.BurstCount = 2; x.Lifetime = 0.1f; x.Duration = 0.1f; });
        var b = Emitter(x => { x.BurstCount = 3; x.Lifetime = 1f; });
        Emitter(); // never played
        a.Play();
        b.Play();
        Assert.Equal(2, sys.Emitters.Count);
        // The two playing effects add up to 2 + 3 = 5.
        Assert.Equal(5, sys.ParticleCount);
        // The first effect's emission and lifetime both end at 0.1 s, or 6 frames, so by 10 frames
        // it has left the list, while the second lives for 60.
        _host.Step(10);
        Assert.Equal(new[] { b }, sys.Emitters);
    }

    /// <summary>
    /// Writes floats in round-trip format, so the tiniest difference in position, velocity, size or
    /// lifetime makes two snapshots differ.
    /// </summary>
    private static string Snapshot(ParticleEmitter e) =>
        string.Join(";", e.Particles.ToArray().Select(p => $"{p.Position.X:R},{p.Position.Y:R},{p.Position.Z:R},{p.Velocity.X:R},{p.Velocity.Y:R},{p.Velocity.Z:R},{p.StartSize:R},{p.Lifetime:R}"));

    /// <summary>
    /// Compares colours channel by channel within eps, since blended values carry rounding and a
    /// frame's error in age.
    /// </summary>
    private sealed class ColorTolerance(float eps) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            Math.Abs(a.R - b.R) <= eps && Math.Abs(a.G - b.G) <= eps && Math.Abs(a.B - b.B) <= eps && Math.Abs(a.A - b.A) <= eps;
        /// <summary>
        /// Colours that count as equal need equal hashes, and with a tolerance a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
