using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Physics;

namespace Zerin.Tests.Solo;

public class ShellExplosionTests
{
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(2f, 30f)]
    [InlineData(4f, 10f)]
    [InlineData(5f, 0f)]
    [InlineData(9f, 0f)]
    public void DamageFallsLinearlyToZeroAtTheRadius(float distance, float expected)
    {
        using var host = new HeadlessHost();
        var shell = new SceneObject("shell").AddComponent<ShellExplosion>();
        shell.Transform.Position = new Vector3(3, 1, -2);
        Assert.Equal(expected, shell.CalculateDamage(new Vector3(3 + distance, 1, -2)), 4);
    }

    /// <summary>Drops a shell straight onto the ground at <paramref name="at"/> and steps until it has burst.</summary>
    private static ShellExplosion DropShell(SoloArenaFixture arena, Vector3 at, TankShootingBot? owner)
    {
        var templates = arena.Engine.Templates;
        Assert.True(templates.TryGet("Shell", out var shellTemplate));
        var shell = shellTemplate.Instantiate(arena.Engine, at + new Vector3(0, 0.6f, 0), Rotations.Euler(90, 0, 0)).GetComponent<ShellExplosion>()!;
        shell.ownerBot = owner != null;
        shell.ownerObject = owner;
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -6, 0);
        arena.StepUntil(() => shell.IsDestroyed, 1f, "the shell bursts on the ground");
        return shell;
    }

    [Fact]
    public void HumanShellsHurtEveryTankAroundThemIncludingTheirOwn()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(3, 0, 0), new(80, 0, 80)]);
        arena.StepIntoPlay();
        DropShell(arena, new Vector3(1.5f, 0, 0), null);
        Assert.True(arena.Human().GetComponent<TankHealth>()!.m_CurrentHealth < 200);
        Assert.True(arena.Bot(0).GetComponent<TankHealthBot>()!.m_CurrentHealth < 200);
        Assert.Equal(200, arena.Bot(1).GetComponent<TankHealthBot>()!.m_CurrentHealth);
    }

    [Fact]
    public void BotShellsSpareBotsAndReArmTheirGun()
    {
        using var arena = new SoloArenaFixture([new(80, 0, 80)], [new(0, 0, 0), new(3, 0, 0)]);
        arena.StepIntoPlay();
        var gun = arena.Bot(0).GetComponent<TankShootingBot>()!;
        gun.m_Fired = true;
        var before = arena.Bot(1).Transform.Position;
        DropShell(arena, new Vector3(1.5f, 0, 0), gun);
        Assert.Equal(200, arena.Bot(0).GetComponent<TankHealthBot>()!.m_CurrentHealth);
        Assert.Equal(200, arena.Bot(1).GetComponent<TankHealthBot>()!.m_CurrentHealth);
        Assert.False(gun.m_Fired);
        arena.Host.Step(5);
        Assert.NotEqual(before, arena.Bot(1).Transform.Position);
    }

    [Fact]
    public void AShellThatTouchesNothingIsRemovedQuietlyAndItsGunStaysBlocked()
    {
        using var arena = new SoloArenaFixture([new(80, 0, 80)], [new(0, 0, 0)]);
        arena.StepIntoPlay();
        var gun = arena.Bot().GetComponent<TankShootingBot>()!;
        gun.m_CurrentLaunchForce = 20;
        gun.Fire();
        var shell = Assert.Single(arena.Engine.FindObjectsOfType<ShellExplosion>());
        // Turn off gravity so the shell never lands.
        shell.GetComponent<RigidBody>()!.UseGravity = false;
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 5, 0);
        arena.StepSeconds(1.9f);
        Assert.False(shell.IsDestroyed);
        arena.StepSeconds(0.2f);
        Assert.False(shell.SceneObject.ActiveInHierarchy, "a fired shell goes back to its pool when its lifetime is out");
        Assert.True(gun.m_Fired);
        Assert.False(shell.m_ExplosionParticles.IsPlaying);
    }

    /// <summary>Launches a shell from the pool straight down onto <paramref name="at"/> and steps until it is back.</summary>
    private static ShellExplosion LaunchDown(SoloArenaFixture arena, Vector3 at, TankShootingBot? owner)
    {
        Assert.True(arena.Engine.Templates.TryGet("Shell", out var template));
        var shell = ShellExplosion.Launch(template, at + new Vector3(0, 0.6f, 0), Rotations.Euler(90, 0, 0));
        // As the guns do: only the AI one marks its shells.
        if (owner != null)
        {
            shell.ownerBot = true;
            shell.ownerObject = owner;
        }
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -6, 0);
        arena.StepUntil(() => !shell.SceneObject.ActiveInHierarchy, 1f, "the launched shell bursts and goes back to its pool");
        return shell;
    }

    // A shell handed out again must carry nothing of its last flight: not its owner, not its burst, not its clock.
    [Fact]
    public void AReusedShellIsAFreshShell()
    {
        using var arena = new SoloArenaFixture([new(80, 0, 80)], [new(0, 0, 0), new(-40, 0, 0)]);
        arena.StepIntoPlay();
        var gun = arena.Bot(1).GetComponent<TankShootingBot>()!;
        gun.m_Fired = true;
        var first = LaunchDown(arena, new Vector3(-10, 0, 0), gun);
        Assert.False(gun.m_Fired);
        var firstBurst = first.m_ExplosionParticles;
        Assert.True(firstBurst.IsPlaying);
        gun.m_Fired = true;

        var again = LaunchDown(arena, new Vector3(1.5f, 0, 0), null);
        Assert.Same(first, again);
        Assert.True(arena.Bot(0).GetComponent<TankHealthBot>()!.m_CurrentHealth < 200, "a human shell hurts the bot even if a bot fired it before");
        Assert.True(gun.m_Fired, "the last owner is not re-armed by someone else's shell");
        Assert.NotSame(firstBurst, again.m_ExplosionParticles);
        Assert.True(again.m_ExplosionParticles.IsPlaying);
        Assert.Equal(1.5f, again.m_ExplosionParticles.Transform.Position.X, 2);

        // Its lifetime restarts too: out for the full two seconds when it touches nothing.
        Assert.True(arena.Engine.Templates.TryGet("Shell", out var template));
        var third = ShellExplosion.Launch(template, new Vector3(-20, 6, 0), Quaternion.Identity);
        Assert.Same(first, third);
        third.GetComponent<RigidBody>()!.UseGravity = false;
        arena.StepSeconds(1.9f);
        Assert.True(third.SceneObject.ActiveInHierarchy);
        arena.StepSeconds(0.2f);
        Assert.False(third.SceneObject.ActiveInHierarchy);
    }

    // Played explosions go back to their pool when their cycle ends and play again, whole, for a later shell.
    [Fact]
    public void ExplosionEffectsComeBackAndPlayAgain()
    {
        using var arena = new SoloArenaFixture([new(80, 0, 80)], [new(-80, 0, 80)]);
        arena.StepIntoPlay();
        var effects = new List<Platform.Rendering.ParticleEmitter>();
        for (int i = 0; i < 4; i++)
        {
            var shell = LaunchDown(arena, new Vector3(-10 + 5 * i, 0, 0), null);
            var burst = shell.m_ExplosionParticles;
            Assert.True(burst.IsPlaying);
            Assert.Equal(40, burst.ParticleCount);
            effects.Add(burst);
            arena.StepUntil(() => !burst.SceneObject.ActiveInHierarchy || burst.IsDestroyed, 2.5f, "the played effect is put away");
        }
        // The template's own first effect is destroyed as before; the pooled one after it is used again and again.
        Assert.True(effects[0].IsDestroyed);
        Assert.Same(effects[1], effects[2]);
        Assert.Same(effects[2], effects[3]);
    }

    /// <summary>A target that is no solo tank, as the online tank will be: it only notes what reaches it.</summary>
    private sealed class Target : Component, IDamageable
    {
        public bool Bot;
        public readonly List<float> Hits = new();
        public bool IsBot => Bot;
        public void TakeDamage(float amount) => Hits.Add(amount);
    }

    // Shells reach whatever takes damage through the one entry point; only an AI shell meeting an AI target is held back.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void ShellsDamageWhateverTakesDamageExceptBotsHitByBotShells(bool botShell, bool botTarget, bool hurt)
    {
        using var arena = new SoloArenaFixture([new(80, 0, 80)], [new(-80, 0, 80)]);
        arena.StepIntoPlay();
        var target = new SceneObject("Target") { Layer = GameLayers.Tank };
        target.AddComponent<RigidBody>().IsKinematic = true;
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 3);
        var hits = target.AddComponent(new Target { Bot = botTarget }).Hits;
        var gun = botShell ? arena.Bot().GetComponent<TankShootingBot>() : null;
        if (gun != null) gun.m_Fired = true;

        DropShell(arena, new Vector3(3.5f, 0, 0), gun);

        if (hurt) Assert.InRange(Assert.Single(hits), 1f, 40f);
        else Assert.Empty(hits);
    }
}
