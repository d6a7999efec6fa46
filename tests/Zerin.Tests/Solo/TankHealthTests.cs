/*
 * Checks how tanks lose shield and health, how the health displays follow, and what death and a
 * new round do to both values. Each test builds its own arena fixture, fetches the health
 * component from a spawned tank, then sets values or deals damage directly instead of firing
 * shells. Tests that need a running round first step the arena into play, and the last one drives
 * the director through two round changes.
 */
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Tests.Solo;

public class TankHealthTests
{
    /// <summary>
    /// With shield 30 and damage 50, the shield absorbs 30 and the remaining 20 takes health from
    /// 200 to 180. Negative damage heals health and leaves the shield alone: 100 with -40 becomes
    /// 140.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 50f, 50f, 200f)]
    [InlineData(30f, 200f, 50f, 0f, 180f)]
    [InlineData(0f, 200f, 50f, 0f, 150f)]
    [InlineData(20f, 100f, -40f, 20f, 140f)]
    [InlineData(40f, 120f, 0f, 40f, 120f)]
    public void ShieldTakesDamageBeforeHealth(float shield, float health, float damage, float shieldAfter, float healthAfter)
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        var tank = arena.Human().GetComponent<TankHealth>()!;
        tank.m_CurrentShield = shield;
        tank.m_CurrentHealth = health;
        tank.TakeDamage(damage);
        Assert.Equal(shieldAfter, tank.m_CurrentShield);
        Assert.Equal(healthAfter, tank.m_CurrentHealth);
        Assert.Equal(shieldAfter, tank.m_SliderShield.Value);
        Assert.Equal(TankHealth.ShieldColor, tank.m_FillImageShield.Color);
    }

    [Fact]
    public void HealthFillBlendsFromRedToGreen()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        var tank = arena.Human().GetComponent<TankHealth>()!;
        tank.TakeDamage(50);
        Assert.Equal(150, tank.m_Slider.Value);
        var c = tank.m_FillImage.Color;
        // Health 150 of 200 is a fraction of 0.75, which becomes the green share, and the
        // remaining 0.25 is red.
        Assert.Equal(0.25f, c.R, 4);
        Assert.Equal(0.75f, c.G, 4);
        Assert.Equal(0f, c.B, 4);
    }

    [Fact]
    public void ExactlyZeroHealthKillsOnceWithTheExplosionWhereTheTankStood()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var bot = arena.Bot().GetComponent<TankHealthBot>()!;
        bot.TakeDamage(50);
        bot.TakeDamage(50);
        Assert.True(arena.Bot().ActiveSelf);
        // The two earlier hits leave 100 of 200, so this one lands on exactly zero and proves that
        // the death test includes zero.
        bot.TakeDamage(100);
        Assert.True(bot.m_Dead);
        Assert.False(arena.Bot().ActiveSelf);
        Assert.True(bot.m_ExplosionParticles.SceneObject.ActiveSelf);
        Assert.True(bot.m_ExplosionParticles.IsPlaying);
        Assert.Equal(arena.Bot().Transform.Position, bot.m_ExplosionParticles.Transform.Position);
    }

    [Fact]
    public void ShieldLastsIntoTheNextRoundWhileHealthRefills()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60), new(-60, 0, 60)]);
        arena.StepIntoPlay();
        var human = arena.Human().GetComponent<TankHealth>()!;
        human.m_CurrentShield = 60;
        // The shield takes 60 of the 100, so 40 reaches health and leaves 160.
        human.TakeDamage(100);
        Assert.Equal(160, human.m_CurrentHealth);
        arena.Kill(arena.Bot(0));
        arena.Kill(arena.Bot(1));
        // One round to win: the match ends; with a win short of the match the next round would refill.
        arena.Director.m_NumRoundsToWin = 2;
        arena.StepUntil(() => arena.Message == "ROUND 2", 6f, "round 2 starts");
        Assert.Equal(200, human.m_CurrentHealth);
        Assert.Equal(0, human.m_CurrentShield);

        arena.StepIntoPlay();
        human.m_CurrentShield = 70;
        arena.Kill(arena.Bot(0));
        // Damage far above the remaining health must also count as a death, or round 3 would not
        // start.
        arena.Bot(1).GetComponent<TankHealthBot>()!.TakeDamage(500);
        arena.Director.m_NumRoundsToWin = 3;
        arena.StepUntil(() => arena.Message == "ROUND 3", 6f, "round 3 starts");
        Assert.Equal(70, human.m_CurrentShield);
        Assert.Equal(200, human.m_CurrentHealth);
    }
}
