/*
 * Exercises the fire button, the player's charged gun and the AI gun. The tests press and release
 * through the fixture's pointer helpers, step frame by frame, and judge a launch by the shells
 * present in the engine and the speed of their rigid bodies. A charge starts on a press, grows
 * while the button is held, and launches on release or when full. The flags begin and m_Fired
 * carry that state between frames and even across rounds, so the order of presses, releases and
 * steps is what is being tested.
 */
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Tests.Solo;

public class TankShootingTests
{
    private static List<ShellExplosion> Shells(SoloArenaFixture arena) => arena.Engine.FindObjectsOfType<ShellExplosion>();

    [Fact]
    public void ButtonFlagsFollowTheFingerAndHoldRisesInTheButtonsStep()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        var button = arena.FireButton;
        arena.PressFire();
        // The finger goes down and up again before a frame runs, so neither flag may be left
        // standing afterwards.
        arena.Engine.Input.PointerUp(5, arena.ScreenCentre(button));
        arena.Host.Step();
        Assert.False(button.Pressed || button.Hold);

        arena.PressFire();
        arena.Host.Step();
        Assert.True(button.Pressed);
        Assert.True(button.Hold);
        arena.ReleaseFire();
        arena.Host.Step();
        Assert.False(button.Pressed || button.Hold);
    }

    [Fact]
    public void ATapLaunchesAtTheMinimumOnTheNextFrame()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var gun = arena.Human().GetComponent<TankShooting>()!;
        // A fresh round: the first press starts a charge.
        arena.PressFire();
        arena.Host.Step();
        // The first frame of holding only starts the charge, and the launch waits for the release.
        Assert.False(gun.m_Fired);
        arena.ReleaseFire();
        arena.Host.Step();
        var shell = Assert.Single(Shells(arena));
        Assert.True(gun.m_Fired);
        var velocity = shell.GetComponent<Zerin.Platform.Physics.RigidBody>()!.Velocity;
        // One frame of charge passed before the release.
        Assert.InRange(velocity.Length(), 15f, 15f + 20f / 60f + 0.01f);
    }

    [Fact]
    public void HoldingLaunchesFullChargesOneAfterAnother()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var gun = arena.Human().GetComponent<TankShooting>()!;
        arena.PressFire();
        var launches = new List<(long Frame, float Speed)>();
        // The limit of 120 frames is 2 s, enough for two charges of 0.75 s, and it ends the loop
        // if nothing launches.
        for (int i = 0; i < 120 && launches.Count < 2; i++)
        {
            // The count is taken anew each frame, so a shell that explodes between launches does
            // not hide the next one.
            int before = Shells(arena).Count;
            arena.Host.Step();
            var shells = Shells(arena);
            if (shells.Count > before)
                launches.Add((arena.Engine.Time.FrameCount, shells[^1].GetComponent<Zerin.Platform.Physics.RigidBody>()!.Velocity.Length()));
        }
        Assert.Equal(2, launches.Count);
        // Going from 15 to the maximum of 30 at 20 per second takes 0.75 s, the 45 frames used
        // below.
        Assert.All(launches, l => Assert.Equal(30f, l.Speed, 3));
        // Charge time (45 frames of 1/60 s) plus the frame of the new charge and the frame of the launch.
        Assert.InRange(launches[1].Frame - launches[0].Frame, 45, 47);
    }

    [Fact]
    public void AfterEnablingLettingGoLaunchesNothingUntilAPressStartsACharge()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60), new(-60, 0, 60)]);
        arena.StepIntoPlay();
        var gun = arena.Human().GetComponent<TankShooting>()!;
        arena.PressFire();
        arena.Host.Step(5);
        Assert.False(gun.m_Fired);
        // The round ends mid-charge.
        arena.Director.m_NumRoundsToWin = 5;
        arena.Kill(arena.Bot(0));
        arena.Kill(arena.Bot(1));
        arena.Host.Step();
        Assert.False(gun.Enabled);
        // The finger lifts while the gun is disabled, so the gun never sees this release and its
        // charge stays open.
        arena.ReleaseFire();
        arena.StepIntoPlay();
        Assert.True(gun.begin);
        Assert.False(gun.m_Fired);
        arena.Host.Step(10);
        Assert.Empty(Shells(arena));

        // The interrupted charge is still open, so a press charges on without clearing begin.
        arena.PressFire();
        arena.Host.Step(3);
        Assert.True(gun.begin);
        arena.ReleaseFire();
        arena.Host.Step(3);
        // While begin is still set, a release launches nothing, even after three frames of
        // charging.
        Assert.Empty(Shells(arena));
        arena.PressFire();
        // A full charge launches regardless of begin, which is how the gun gets out of the
        // interrupted state. It needs at most 0.75 s, well within the 1.2 s limit.
        arena.StepUntil(() => Shells(arena).Count == 1, 1.2f, "a full charge launches while held");
        Assert.Equal(30f, Shells(arena)[0].GetComponent<Zerin.Platform.Physics.RigidBody>()!.Velocity.Length(), 3);
        // From here on presses and releases work as usual.
        arena.ReleaseFire();
        arena.Host.Step(2);
        arena.PressFire();
        arena.Host.Step();
        Assert.False(gun.begin);
    }

    [Fact]
    public void BotLaunchSpeedHasAFloorButNoCeiling()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var gun = arena.Bot().GetComponent<TankShootingBot>()!;
        // Below the floor: 4 is raised to 10 at launch.
        gun.m_CurrentLaunchForce = 4;
        gun.Fire();
        var first = Assert.Single(Shells(arena));
        Assert.Equal(10f, first.GetComponent<Zerin.Platform.Physics.RigidBody>()!.Velocity.Length(), 3);
        Assert.True(first.ownerBot);
        Assert.Same(gun, first.ownerObject);
        // Well above the player's maximum of 30, and it must reach the shell unclamped.
        gun.m_CurrentLaunchForce = 80;
        gun.Fire();
        Assert.Equal(80f, Shells(arena)[^1].GetComponent<Zerin.Platform.Physics.RigidBody>()!.Velocity.Length(), 3);
        Assert.True(gun.m_Fired);
    }
}
