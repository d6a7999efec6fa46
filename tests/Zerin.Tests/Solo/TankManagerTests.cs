/*
 * Covers what a slot's manager does for its tank: building the coloured name, painting the meshes,
 * resetting the tank to its spawn point and switching its controls. The name format is tested
 * through the static helper alone, and the other tests go through the slots that the arena's
 * director holds for humans and bots. The reset tests switch control off before calling Reset, the
 * state a slot is in between rounds, and then check what Reset restores and what it leaves alone.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Rendering;

namespace Zerin.Tests.Solo;

public class TankManagerTests
{
    /// <summary>
    /// Channels are clamped to 0..1 and scaled to two hex digits: 0.5 gives 127.5, which rounds to
    /// 80, while 1.2 becomes FF and -0.1 becomes 00. The alpha of 0.3 leaves no trace in the tag.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "Max", "<color=#FF0000>Max </color>")]
    [InlineData(0f, 0.5f, 1f, null, "<color=#0080FF> </color>")]
    [InlineData(1.2f, -0.1f, 0.5f, "a b", "<color=#FF0080>a b </color>")]
    public void HumanSlotNamesAreColouredWithATrailingBlank(float r, float g, float b, string? name, string expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, TankManager.ColoredName(new Color(r, g, b, 0.3f), (name ?? "") + " "));
    }

    [Fact]
    public void SlotsPaintTheirTanksAndBuildTheirNames()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60), new(-60, 0, 60)], userName: null);
        Assert.Equal("<color=#0000FF> </color>", arena.Director.m_Tanks[0].m_ColoredPlayerText);
        Assert.Equal("<color=#FF8000>AI </color>", arena.Director.m_TanksBot[1].m_ColoredPlayerText);
        // Distinct leaves a single colour only if all mesh renderers of the tank were painted
        // alike.
        var colours = arena.Bot(1).GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!.Color).Distinct().ToList();
        Assert.Equal([new Color(1, 0.5f, 0)], colours);
        // Each tank has its own material copies.
        var human = arena.Human().GetComponentInChildren<MeshRenderer>()!;
        Assert.NotSame(human.SharedMaterial, arena.Bot(0).GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void ResetRevivesButLeavesControlOff()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var slot = arena.Director.m_TanksBot[0];
        arena.Kill(slot.m_Instance);
        Assert.False(slot.m_Instance.ActiveSelf);
        // Control goes off before the reset, so the later checks can tell that Reset itself does
        // not switch it back on.
        slot.DisableControl();
        // Moves the tank away from its spawn point, so the position check cannot pass without
        // Reset moving it back.
        slot.m_Instance.Transform.Position = new Vector3(5, 0, 5);
        slot.Reset();
        Assert.True(slot.m_Instance.ActiveSelf);
        Assert.Equal(new Vector3(60, 0, 60), slot.m_Instance.Transform.Position);
        Assert.Equal(200, slot.m_Instance.GetComponent<TankHealthBot>()!.m_CurrentHealth);
        Assert.False(slot.m_Movement.Enabled);
        Assert.False(slot.m_Shooting.Enabled);
        slot.EnableControl();
        Assert.True(slot.m_Movement.Enabled && slot.m_Shooting.Enabled && slot.m_OverlayObject.ActiveSelf);
    }

    [Fact]
    public void AResetAITankStaysOnItsSpawnPointUntilItsDriverRunsAgain()
    {
        // Between rounds the driver is off and the body kinematic; a path left from the last round would drag the
        // tank from its spawn point straight through whatever stands between.
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var slot = arena.Director.m_TanksBot[0];
        var agent = slot.m_Instance.GetComponent<NavAgent>()!;
        // The target is 40 units away, so after half a second the tank should still be under way
        // with an open path when the reset comes.
        Assert.True(agent.SetDestination(new Vector3(60, 0, 20)), "no path on the flat fixture");
        arena.StepSeconds(0.5f);
        slot.DisableControl();
        slot.Reset();
        arena.StepSeconds(1f);
        Assert.False(agent.HasPath);
        // The height is flattened out because just a drift across the ground matters here.
        Assert.True(Vector3.Distance(new Vector3(60, 0, 60), Vectors.Flat(slot.m_Instance.Transform.Position)) < 0.1f,
            $"the tank left its spawn point for {slot.m_Instance.Transform.Position}");
    }
}
