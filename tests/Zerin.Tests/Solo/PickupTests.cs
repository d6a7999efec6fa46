/*
 * Checks how much the health and shield pick-ups give, when they vanish and when they come back.
 * Two tests call the tank's apply methods directly to pin the amounts, while the longest one moves
 * the tank onto the pick-ups and follows the return delays through the end of a round. All of them
 * use the same small arena and must step into play before touching a tank.
 */
using System.Numerics;

namespace Zerin.Tests.Solo;

public class PickupTests
{
    private static readonly Vector3 HealthSpot = new(0, 0, 8);
    private static readonly Vector3 ShieldSpot = new(8, 0, 0);

    /// <summary>
    /// The bots stand far from the pick-ups and the human. The second health pick-up shows that
    /// taking one leaves the other in place.
    /// </summary>
    private static SoloArenaFixture Arena() =>
        new([new(0, 0, 0)], [new(80, 0, 80), new(-80, 0, 80)], health: [HealthSpot, new(30, 0, 30)], shield: [ShieldSpot]);

    /// <summary>
    /// The gain is the smaller of 40 and what is missing from 200: at 175 only 25 is added, at 100
    /// the full 40. At 200 nothing is missing and the pick-up stays.
    /// </summary>
    [Theory]
    [InlineData(200f, 200f, true)]
    [InlineData(175f, 200f, false)]
    [InlineData(100f, 140f, false)]
    public void HealthHealsWhatIsMissingUpToForty(float health, float expected, bool staysInPlace)
    {
        using var arena = Arena();
        arena.StepIntoPlay();
        var tank = arena.Human().GetComponent<TankHealth>()!;
        tank.m_CurrentHealth = health;
        var pickup = arena.Director.m_PowerUpHealth[0].m_Instance;
        arena.Human().GetComponent<TankMovement>()!.ApplyHealth(pickup);
        Assert.Equal(expected, tank.m_CurrentHealth);
        Assert.Equal(staysInPlace, pickup.ActiveSelf);
        Assert.True(arena.Director.m_PowerUpHealth[1].m_Instance.ActiveSelf);
    }

    [Fact]
    public void DrivingOverPickupsCollectsThemAndTheyReturnAfterTheirDelaysAcrossRounds()
    {
        using var arena = Arena();
        arena.StepIntoPlay();
        var human = arena.Human();
        var health = human.GetComponent<TankHealth>()!;
        health.m_CurrentHealth = 150;
        health.m_CurrentShield = 30;

        var healthPickup = arena.Director.m_PowerUpHealth[0].m_Instance;
        // Placing the tank on the spot stands in for driving there; the pick-up must then notice
        // it within 30 steps.
        human.Transform.Position = HealthSpot;
        arena.StepUntil(() => !healthPickup.ActiveSelf, 0.5f, "the health pick-up is taken");
        Assert.Equal(190, health.m_CurrentHealth);
        float healthTaken = arena.Engine.Time.Time;

        var shieldPickup = arena.Director.m_PowerUpShield[0].m_Instance;
        human.Transform.Position = ShieldSpot;
        arena.StepUntil(() => !shieldPickup.ActiveSelf, 0.5f, "the shield pick-up is taken");
        // The shield is filled from 30 to 100, unlike health, which gains at most 40.
        Assert.Equal(100, health.m_CurrentShield);
        float shieldTaken = arena.Engine.Time.Time;

        // End the round in between: the delays run on.
        arena.Director.m_NumRoundsToWin = 5;
        // With both bots dead the round is over, and the raised win target keeps this single win
        // from deciding the game.
        arena.Kill(arena.Bot(0));
        arena.Kill(arena.Bot(1));
        arena.StepUntil(() => healthPickup.ActiveSelf, 10.5f, "the health pick-up returns");
        // The delay is 10 s, with a margin of a few 1/60 s frames because the return is only seen
        // between steps.
        Assert.InRange(arena.Engine.Time.Time - healthTaken, 9.95f, 10.1f);
        Assert.Equal(HealthSpot, healthPickup.Transform.Position);
        Assert.False(shieldPickup.ActiveSelf);
        arena.StepUntil(() => shieldPickup.ActiveSelf, 10.5f, "the shield pick-up returns");
        // Measured from its own pick-up time, the shield takes 20 s, twice as long as health.
        Assert.InRange(arena.Engine.Time.Time - shieldTaken, 19.95f, 20.1f);
        Assert.Empty(arena.Errors);
    }

    [Fact]
    public void TheShieldPickupIsTakenEvenWhenTheShieldIsFull()
    {
        using var arena = Arena();
        arena.StepIntoPlay();
        var health = arena.Human().GetComponent<TankHealth>()!;
        health.m_CurrentShield = 100;
        var pickup = arena.Director.m_PowerUpShield[0].m_Instance;
        arena.Human().GetComponent<TankMovement>()!.ApplyShield(pickup);
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(100, health.m_CurrentShield);
    }
}
