using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Navigation;

namespace Zerin.Tests.Solo;

public class AutopilotTests
{
    // Two tanks that stand still and never shoot: the autopilot finishes the beaten one though the other is nearer,
    // then turns to the other.
    [Fact]
    public void TheAutopilotFinishesAHalfBeatenTankBeforeANearerFreshOne()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(10, 0, 0), new(-13, 0, 0)]);
        arena.StepIntoPlay();
        foreach (var i in new[] { 0, 1 })
        {
            arena.Bot(i).GetComponent<TankMovementBot>()!.Enabled = false;
            arena.Bot(i).GetComponent<NavAgent>()!.Enabled = false;
        }
        var fresh = arena.Bot(0).GetComponent<TankHealthBot>()!;
        var beaten = arena.Bot(1).GetComponent<TankHealthBot>()!;
        beaten.TakeDamage(130);
        new SceneObject("Autopilot").AddComponent<Autopilot>();

        arena.StepUntil(() => beaten.m_Dead, 20f, "the autopilot destroyed the beaten tank");
        Assert.Equal(beaten.m_StartingHealth, fresh.m_CurrentHealth);
        arena.StepUntil(() => fresh.m_CurrentHealth < fresh.m_StartingHealth, 20f, "the autopilot turned on the other tank");
        Assert.Empty(arena.Errors);
    }
}
