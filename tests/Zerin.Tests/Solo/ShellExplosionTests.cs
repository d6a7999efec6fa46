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
        Assert.True(shell.IsDestroyed);
        Assert.True(gun.m_Fired);
        Assert.False(shell.m_ExplosionParticles.IsPlaying);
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
