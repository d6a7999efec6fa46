/*
 * Fires the pooled projectile in a headless offline engine and checks how its flight ends and what
 * that does to nearby tanks. The constructor opens an offline room, sets the layers and lays a
 * floor with its top at y = 0. A test then places tanks or walls, launches with Fire and usually
 * runs Fly, which steps the host until the projectile is inactive again. Position, damage and
 * bounce count are read from the shot even after it has gone back to the pool, so these reads must
 * come before that projectile is spawned again.
 */
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;

namespace Zerin.Tests.Online;

/// <summary>The match projectile on one offline engine (the master there): flight, bounces, targets and fall-off.</summary>
public sealed class BulletTests : IDisposable
{
    private const int OtherLayer = 12;
    private readonly HeadlessHost _host = new();
    private readonly MatchTemplates _templates = new();

    public BulletTests()
    {
        Network.OfflineMode = true;
        Network.CreateRoom("offline");
        GameLayers.Configure(PhysicsWorld.Of(_host.Engine).Layers);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
    }

    public void Dispose() => _host.Dispose();

    private Player Tank(Vector3 at)
    {
        var template = _templates.Tank("Target", new TankDesign(TankModels.Human, _templates.TankExplosion));
        var tank = template.Instantiate(_host.Engine, at, Quaternion.Identity).GetComponent<Player>()!;
        // Offline, a tank with its own fields keeps its own health and shield.
        var own = tank.SceneObject.AddComponent<BotStandIn>();
        own.health = 100;
        return tank;
    }

    private static void Wall(Vector3 at, int layer)
    {
        var wall = new SceneObject("Wall");
        wall.Layer = layer;
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
    }

    /// <summary>
    /// Returns a shot already launched. The values are written after the spawn, so they replace
    /// whatever the pooled instance came with. maxBounce is set along with bounce because a
    /// finished flight must leave bounce equal to maxBounce. The velocity follows the shot's
    /// facing: force 20 aimed straight down gives (0, -20, 0).
    /// </summary>
    private Bullet Fire(Vector3 from, Vector3 direction, float force, int bounce = 0, int maxTargets = 5)
    {
        var template = _templates.Projectile;
        if (!PoolManager.Pools.ContainsKey(template))
        {
            // The configured values are saved when the projectile is made: set them on a first instance.
            var first = PoolManager.Spawn(template, new Vector3(0, 50, 0), Quaternion.Identity)!;
            PoolManager.Despawn(first);
        }
        var shot = PoolManager.Spawn(template, from, Rotations.LookRotation(direction))!.GetComponent<Bullet>()!;
        shot.bounce = shot.maxBounce = bounce;
        shot.maxTargets = maxTargets;
        shot.myBody.Velocity = force * shot.Transform.Forward;
        return shot;
    }

    /// <summary>Steps until the shot is back in its pool; the bounces it made and the seconds it flew.</summary>
    private (int Bounces, float Seconds, float SpeedAfterBounce) Fly(Bullet shot, int bounce)
    {
        float start = _host.Engine.Time.Time, speedAfterBounce = 0;
        int least = bounce;
        // At 60 steps a second, 300 frames are 5 s, well past the 2 s after which a shot that hits
        // nothing explodes, so running out of frames means the shot never ended.
        for (int frame = 0; frame < 300 && shot.SceneObject.ActiveSelf; frame++)
        {
            _host.Step();
            // Leave before reading the shot: once it is back in the pool its bounce count has been
            // restored, and its velocity no longer belongs to this flight.
            if (!shot.SceneObject.ActiveSelf) break;
            // Only the first bounce is sampled, since the speed is no longer 0 after that. least
            // still holds the value from before this step, so a drop below it marks a bounce.
            if (shot.bounce < least && speedAfterBounce == 0) speedAfterBounce = shot.myBody.Velocity.Length();
            least = Math.Min(least, shot.bounce);
        }
        Assert.False(shot.SceneObject.ActiveSelf, "the shot did not come back within 5 s");
        return (bounce - least, _host.Engine.Time.Time - start, speedAfterBounce);
    }

    // A shot effect lives 1.5 s (the muzzle flash 0.25 s) and a tank fires at most every 0.3 s: six of each per tank
    // (one flash), one death explosion per tank; a tank that comes after the first projectile tops the pools up.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheEffectPoolsHoldEveryTanksShotsOverTheirLife(int tanks)
    {
        for (int i = 0; i < tanks; i++) Tank(new Vector3(10 * i, 0, 30));
        _host.Step();
        // The shot is despawned without a step in between, so it never flies: spawning the first
        // projectile is what fills the effect pools. With three tanks standing, Holds then expects
        // 18 hit effects, 18 shot explosions, 3 muzzle flashes and 3 tank explosions.
        PoolManager.Despawn(Fire(new Vector3(0, 1, 0), Vector3.UnitX, 5).SceneObject);
        void Holds(int count)
        {
            Assert.Equal(count * 6, PoolManager.Pools[_templates.HitEffect].totalCount);
            Assert.Equal(count * 6, PoolManager.Pools[_templates.ShotExplosion].totalCount);
            Assert.Equal(count, PoolManager.Pools[_templates.MuzzleFlash].totalCount);
            Assert.Equal(count, PoolManager.Pools[_templates.TankExplosion].totalCount);
        }
        Holds(tanks);

        Tank(new Vector3(-10, 0, 30));
        _host.Step();
        Holds(tanks + 1);
    }

    /// <summary>
    /// Damage reaches 5 units. In the first row six tanks stand within that range, so only
    /// maxTargets keeps one of them unhurt; in the third row the distance alone spares both. The
    /// second row pins that a limit of one leaves even a tank 2 units away at full health.
    /// </summary>
    public static TheoryData<string, int, int, int, float[], int> Flights => new()
    {
        // name, bounces, maxTargets, wall layer (-1: none), tank distances from the impact point on the floor, damaged
        { "six tanks around a floor impact, five targets", 0, 5, -1, [2, 2.5f, 3, 3.5f, 4, 4.5f], 5 },
        { "floor impact next to a tank, one target", 0, 1, -1, [2], 0 },
        { "pivots at or past the range", 0, 5, -1, [5.5f, 6], 0 },
        { "two bounces between default-layer walls", 2, 5, 0, [], 0 },
        { "a wall off the default layer ends the flight", 2, 5, OtherLayer, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void FlightBouncesOffTheDefaultLayerAndDamagesUpToMaxTargetsByDistanceFromThePivot(
        string name, int bounce, int maxTargets, int wallLayer, float[] tankDistances, int damaged)
    {
        // Successive tanks are turned by 1.05 radians, about 60 degrees, so six of them spread
        // around the whole circle instead of standing in one another.
        var tanks = tankDistances.Select((d, i) => Tank(new Vector3(d * MathF.Cos(i * 1.05f), 0, d * MathF.Sin(i * 1.05f)))).ToList();
        Bullet shot;
        if (wallLayer < 0)
        {
            _host.Step(2);
            shot = Fire(new Vector3(0, 1.5f, 0), -Vector3.UnitY, 20, bounce, maxTargets);
        }
        else
        {
            // The walls are 1 thick, so their inner faces lie at z = 2.5 and z = -2.5. A shot with
            // two bounces meets the far wall, the near wall and then the far wall again, where it
            // ends.
            Wall(new Vector3(0, 1, 3), wallLayer);
            Wall(new Vector3(0, 1, -3), wallLayer);
            _host.Step(2);
            shot = Fire(new Vector3(0, 1, 0), Vector3.UnitZ, 30, bounce, maxTargets);
        }
        var (bounces, seconds, speedAfterBounce) = Fly(shot, bounce);

        // The timer would end a flight at about 2 s, so anything under 1.5 s must have ended by an
        // impact.
        Assert.True(seconds < 1.5f, $"{name}: the flight ended by its timer after {seconds} s, not by an impact");
        // The expected count is fixed at 2 and matches the one default-layer row; a new row with
        // another bounce count needs this line changed too.
        Assert.Equal(wallLayer == 0 ? 2 : 0, bounces);
        if (bounces > 0) Assert.Equal(10, speedAfterBounce, 2);
        Assert.Equal(shot.maxBounce, shot.bounce);
        var hurt = tanks.Where(t => t.GetView().GetHealth() < 100).ToList();
        Assert.Equal(damaged, hurt.Count);
        foreach (var t in hurt)
        {
            float distance = Vector3.Distance(t.m_Body.Position, shot.Transform.Position);
            // Falls off in a straight line from 20 at the centre to 0 at 5 units: at distance 2
            // the loss is 20 * 3 / 5 = 12, which leaves 88.
            Assert.Equal(100 - 20 * (5 - distance) / 5, t.GetView().GetHealth(), 3);
        }
    }

    [Fact]
    public void EveryImpactOfAPooledShotStartsFromTheSameBaseDamage()
    {
        var near = Tank(new Vector3(2, 0, 0));
        var far = Tank(new Vector3(-3, 0, 0));
        _host.Step(2);
        // Health goes back to 100 each round, so both rounds must give the same result. If an
        // impact lowered the shot's damage field itself, the second tank or the second round would
        // lose less than the formula says.
        for (int i = 0; i < 2; i++)
        {
            foreach (var t in new[] { near, far }) t.GetComponent<BotStandIn>()!.health = 100;
            var shot = Fire(new Vector3(0, 1.5f, 0), -Vector3.UnitY, 20);
            Fly(shot, 0);
            foreach (var t in new[] { near, far })
            {
                float distance = Vector3.Distance(t.m_Body.Position, shot.Transform.Position);
                Assert.Equal(100 - 20 * (5 - distance) / 5, t.GetView().GetHealth(), 3);
            }
            Assert.Equal(20, shot.damage);
        }
    }

    [Fact]
    public void ShotThatHitsNothingExplodesWhereItIsAfterTwoSeconds()
    {
        _host.Step(2);
        var (_, seconds, _) = Fly(Fire(new Vector3(0, 1, 0), Vector3.UnitZ, 5), 0);
        Assert.InRange(seconds, 1.98f, 2.04f);
    }

    [Fact]
    public void ShotFliesOnThroughATriggerVolumeSuchAsASpawnArea()
    {
        var area = new SceneObject("SpawnArea");
        area.Transform.Position = new Vector3(0, 1, 4);
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 2, 3);
        box.IsTrigger = true;
        _host.Step(2);
        // The volume spans z = 2.5 to 5.5, which the shot reaches after about 0.25 s at speed 10.
        // Only a flight that lasts the full 2 s proves it was not stopped there.
        var (_, seconds, _) = Fly(Fire(new Vector3(0, 1, 0), Vector3.UnitZ, 10), 0);
        Assert.InRange(seconds, 1.98f, 2.04f);
    }

    [Fact]
    public void ShotPassesThroughItsShooterAndTeammatesAndSparesThemAtTheImpact()
    {
        var shooter = Tank(new Vector3(0, 0, 0));
        var mate = Tank(new Vector3(0, 0, 5));
        var enemy = Tank(new Vector3(0, 0, 9));
        enemy.GetComponent<BotStandIn>()!.teamIndex = 1;
        _host.Step(2);
        // The shot starts inside the shooter's own tank, and its owner is set before the first
        // step, so the first contact can already tell who fired. It ends at the enemy, between z =
        // 5 and z = 9, which leaves the teammate inside the 5-unit range: its full health shows
        // that the blast spares it too.
        var shot = Fire(new Vector3(0, 1, 0.5f), Vector3.UnitZ, 20);
        shot.owner = shooter.SceneObject;
        Fly(shot, 0);
        Assert.Equal(100, shooter.GetView().GetHealth());
        Assert.Equal(100, mate.GetView().GetHealth());
        Assert.InRange(enemy.GetView().GetHealth(), 80, 99.9);
    }

    /// <summary>Fires again from its Update, in the very frame the watched shot went back to its pool.</summary>
    private sealed class Refire : Component
    {
        public Bullet watched = null!;
        public Func<Bullet> fire = null!;
        public Bullet? again;

        protected override void Update()
        {
            // again is filled on the first firing and never cleared, so this happens only once.
            if (again == null && !watched.SceneObject.ActiveSelf) again = fire();
        }
    }

    [Fact]
    public void PooledShotFiredAgainInTheFrameOfItsImpactFliesItsFullTime()
    {
        Wall(new Vector3(0, 1, 8), 0);
        _host.Step(2);
        var first = Fire(new Vector3(0, 1, 0), Vector3.UnitZ, 15);
        float launched = _host.Engine.Time.Time;
        var refire = new SceneObject("Refire").AddComponent<Refire>();
        refire.watched = first;
        // The same pooled projectile, away from the wall: its earlier flight's deadline must not end it.
        refire.fire = () => Fire(new Vector3(0, 1, 0), -Vector3.UnitZ, 5);
        Assert.True(_host.StepUntil(() => refire.again != null, 60), "the first shot never hit the wall");
        // The rest of the test means something only if the pool hands back the same object, as
        // only that one could carry an old deadline.
        Assert.Same(first, refire.again);
        float relaunched = _host.Engine.Time.Time;
        Assert.InRange(relaunched - launched, 0.3f, 1f);
        var (_, seconds, _) = Fly(refire.again!, 0);
        // The wall face at z = 7.5 ends the first flight after about 0.5 s. If its 2 s deadline
        // still counted, the second flight would stop after about 1.5 s, below this range.
        Assert.InRange(seconds, 1.95f, 2.04f);
    }
}
