/*
 * Follows the player's tank from stick, key and reverse button to its motion on the ground. One
 * test checks the pure rule for drive strength, and the others feed the engine's input as pointer
 * or key events and measure how the tank's pose changes. Input reaches the controls during a frame
 * while driving happens in physics steps, so several tests step 0.02 s at a time or wait a few
 * frames before they measure. Small tolerances absorb what the physics adds.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Input;

namespace Zerin.Tests.Solo;

public class TankMovementTests
{
    /// <summary>
    /// The axis with the larger absolute value wins and keeps its sign, so (-0.8, 0.6) gives -0.8.
    /// The threshold is strict: 0.5 on both axes still gives 0, while 0.51 drives.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, 0f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(0.2f, -0.9f, -0.9f)]
    [InlineData(-0.8f, 0.6f, -0.8f)]
    [InlineData(0.51f, 0.1f, 0.51f)]
    public void DriveMagnitudeIsTheLargerAxisAboveOneHalf(float h, float v, float expected) =>
        Assert.Equal(expected, TankMovement.DriveMagnitude(h, v));

    /// <summary>Holds the on-screen stick at (<paramref name="h"/>, <paramref name="v"/>) through the real pointer path.</summary>
    private static void HoldStick(SoloArenaFixture arena, float h, float v)
    {
        var centre = arena.ScreenCentre(arena.Stick);
        float r = arena.Stick.Radius;
        arena.Engine.Input.PointerDown(7, centre);
        // Screen Y grows downward, so v is negated to make a positive value push the stick up.
        // Scaling by the radius turns -1..1 into the stick's full travel.
        arena.Engine.Input.PointerMove(7, centre + new Vector2(h * r, -v * r));
    }

    /// <summary>
    /// The first two rows would pass the one-half threshold with 0.9, yet the other axis at exactly
    /// 0 makes the tank treat the stick as let go.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(0.9f, 0f)]
    [InlineData(0f, 0f)]
    public void AnAxisExactlyZeroStandsStill(float h, float v)
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var tank = arena.Human().GetComponent<TankMovement>()!;
        var rotation = tank.Transform.Rotation;
        var position = tank.Transform.Position;
        HoldStick(arena, h, v);
        arena.StepSeconds(0.5f);
        Assert.True(Rotations.Angle(rotation, tank.Transform.Rotation) < 0.01f, "the tank turned");
        Assert.True(Vector3.Distance(Vectors.Flat(position), Vectors.Flat(tank.Transform.Position)) < 0.01f, $"the tank moved from {position} to {tank.Transform.Position}");
    }

    [Fact]
    public void SmallStickValuesOnlyTurn()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var tank = arena.Human().GetComponent<TankMovement>()!;
        var rotation = tank.Transform.Rotation;
        var position = tank.Transform.Position;
        HoldStick(arena, 0.3f, 0.4f);
        arena.StepSeconds(0.5f);
        // The turn proves that the stick was read at all, without which the two checks below would
        // pass for a dead control.
        Assert.NotEqual(rotation, tank.Transform.Rotation);
        Assert.True(Vector3.Distance(Vectors.Flat(position), Vectors.Flat(tank.Transform.Position)) < 0.05f, $"the tank moved from {position} to {tank.Transform.Position}");
        Assert.Equal(0f, tank.m_MovementInputValue);
    }

    [Fact]
    public void ReverseSpeedsApplyFromTheNextDrivenStep()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var tank = arena.Human().GetComponent<TankMovement>()!;
        HoldStick(arena, 0.2f, -0.9f);
        // Gives the tank time to finish turning, so that the measured steps run straight along its
        // heading and can be compared.
        arena.StepSeconds(0.5f);
        Assert.Equal(13f, tank.m_Speed);
        Assert.Equal(15f, tank.tankShoot.m_MinLaunchForce);
        // The stick points down, but the tank turns to face that way and drives ahead, so the
        // distance along its own axis is positive. It serves as the yardstick for the two backward
        // steps.
        float forward = Step(arena, tank);

        // Two touches before a step count once.
        arena.TapReverse();
        arena.TapReverse();
        // Touches reach the button after this frame's physics step; the toggle waits for the next step.
        arena.Host.StepSeconds(0.02f);
        Assert.True(arena.ReverseButton.changed);
        // This physics step consumes the pending toggle: it flips the direction and clears the
        // flag, but still uses the old speed.
        float lagged = Step(arena, tank);
        Assert.True(tank.back);
        Assert.False(arena.ReverseButton.changed);
        float reverse = Step(arena, tank);
        Assert.Equal(5f, tank.m_Speed);
        Assert.Equal(10f, tank.tankShoot.m_MinLaunchForce);

        // The step that switched still drove at 13 (backward); the next ones at 5.
        Assert.True(forward > 0, $"forward step moved {forward}");
        Assert.InRange(lagged, -forward * 1.2f, -forward * 0.8f);
        // The expected ratio is 5/13, about 0.38, with a quarter of slack either way. A forward
        // step of 0.26 would allow roughly -0.125 to -0.075.
        Assert.InRange(reverse, -forward * 5f / 13f * 1.25f, -forward * 5f / 13f * 0.75f);
    }

    /// <summary>One frame with one physics step; returns the distance moved along the tank's forward axis.</summary>
    private static float Step(SoloArenaFixture arena, TankMovement tank)
    {
        var before = tank.Transform.Position;
        arena.Host.StepSeconds(0.02f);
        // The dot product keeps the sign, so driving backward gives a negative distance, and
        // sideways drift does not count.
        return Vector3.Dot(tank.Transform.Position - before, tank.Transform.Forward);
    }

    [Theory]
    [InlineData(Key.W, 0f)]
    [InlineData(Key.D, 90f)]
    [InlineData(Key.S, 180f)]
    public void ALoneKeyDrivesTheTankAFixedAngleClockwiseOfTheStick(Key key, float stickYaw)
    {
        // The 60° camera yaw added after each interpolation step leaves the tank about 15° clockwise of the
        // screen's reading of the stick at the solo turn rate; the autopilot aims with that angle.
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var tank = arena.Human();
        arena.Engine.Input.KeyDown(key);
        arena.StepSeconds(1.5f);
        // DeltaAngle takes the short way round, so headings beyond 180° compare correctly. For D,
        // a stick yaw of 90° and a tank yaw near 165° give about 75°, which is the 60° camera yaw
        // plus the 15° lag.
        float settled = Rotations.DeltaAngle(stickYaw, Rotations.Yaw(tank.Transform.Rotation));
        Assert.InRange(settled - TankMovement.CameraYaw, 10f, 20f);
        Assert.True(MathF.Abs(settled - Autopilot.SettleYaw) < 3f, $"settled {settled}, autopilot {Autopilot.SettleYaw}");
        Assert.True(Vectors.Flat(tank.Transform.Position).Length() > 10f, $"the tank stands at {tank.Transform.Position}");
    }

    [Fact]
    public void TheStickDrivesTheTankThroughTheRealControls()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 0)], [new(60, 0, 60)]);
        arena.StepIntoPlay();
        var tank = arena.Human();
        var stick = arena.ScreenCentre(arena.Stick);
        arena.Engine.Input.PointerDown(7, stick);
        // Both axes are moved, up and to the right, because an axis left at exactly zero would
        // keep the tank standing.
        arena.Engine.Input.PointerMove(7, stick + new Vector2(60, -60));
        arena.StepSeconds(1f);
        Assert.True(Vectors.Flat(tank.Transform.Position).Length() > 5f, $"the tank stands at {tank.Transform.Position}");
        arena.Engine.Input.PointerUp(7, stick);
        // The release needs a frame to reach the stick and a physics step to stop the drive, so
        // the resting position is read after that.
        arena.Host.Step(2);
        var stopped = tank.Transform.Position;
        arena.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(stopped, tank.Transform.Position) < 0.3f);
    }
}
