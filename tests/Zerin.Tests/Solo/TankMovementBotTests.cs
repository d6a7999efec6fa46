/*
 * Tests the AI tank's aim prediction and its choice of target. The prediction tests call static
 * functions with plain vectors and compare the results with sums done by hand. The targeting tests
 * place a human tank ahead of a bot, step into play and watch tankCatched, tankObj and the bot's
 * gun frame by frame, because catching, dropping and firing happen on separate frames.
 */
using System.Numerics;
using Zerin.Platform;

namespace Zerin.Tests.Solo;

public class TankMovementBotTests
{
    [Fact]
    public void AStillTargetIsPredictedWhereItStands()
    {
        var q = Rotations.FromYaw(30);
        // With no velocity and no spin, all ten sub-steps add nothing, so position and heading
        // come back unchanged.
        TankMovementBot.VehicleMovementPrediction(10, new Vector3(3, 0, 4), Vector3.Zero, q, Vector3.Zero, 1f, out var p, out var o);
        Assert.Equal(new Vector3(3, 0, 4), p);
        Assert.Equal(q, o);
    }

    [Fact]
    public void AStraightDriverIsPredictedTenUnitsAhead()
    {
        var q = Rotations.FromYaw(90);
        // A speed of 10 over 1 s, split into ten sub-steps, moves one unit along X each time and
        // ends at X = 10.
        TankMovementBot.VehicleMovementPrediction(10, Vector3.Zero, new Vector3(10, 0, 0), q, Vector3.Zero, 1f, out var p, out _);
        Assert.Equal(10, p.X, 3);
        Assert.Equal(0, p.Z, 3);
    }

    [Fact]
    public void ATurningDriverIsPredictedAlongABend()
    {
        // A quarter turn per second about the vertical axis, which over 1 s in ten sub-steps gives
        // the 9° used below.
        var w = new Vector3(0, MathF.PI / 2, 0);
        TankMovementBot.VehicleMovementPrediction(10, Vector3.Zero, new Vector3(0, 0, 10), Quaternion.Identity, w, 1f, out var p, out var o);
        // Each sub-step turns the heading by 9°: 90° after ten.
        Assert.Equal(90, Rotations.Yaw(o), 2);
        // The first sub-step goes straight along the measured velocity, then nine along headings 9°, 18°, … 81°.
        var expected = new Vector3(0, 0, 1);
        for (int k = 1; k < 10; k++) expected += new Vector3(MathF.Sin(9 * k * Rotations.Deg2Rad), 0, MathF.Cos(9 * k * Rotations.Deg2Rad));
        Assert.Equal(expected.X, p.X, 3);
        Assert.Equal(expected.Z, p.Z, 3);
        // A zero angular velocity has no axis to turn about and must return the rotation as given.
        Assert.Equal(Quaternion.Identity, TankMovementBot.RotationalMovementPrediction(Quaternion.Identity, Vector3.Zero, 1));
    }

    [Fact]
    public void NoIterationsLeaveTheInputsAsTheyAre()
    {
        // Velocity and spin are non-zero here, so unchanged results show that a count of zero
        // skips the loop and still yields usable values.
        TankMovementBot.VehicleMovementPrediction(0, Vector3.One, Vector3.UnitX, Quaternion.Identity, Vector3.UnitY, 1f, out var p, out var o);
        Assert.Equal(Vector3.One, p);
        Assert.Equal(Quaternion.Identity, o);
    }

    /// <summary>An AI tank at the origin facing +Z, and the human tank straight ahead at <paramref name="ahead"/> units.</summary>
    private static SoloArenaFixture Facing(float ahead) => new([new(0, 0, ahead)], [new(0, 0, 0)]);

    [Fact]
    public void AHumanCaughtBetweenThirtyAndFortyIsDroppedOnTheNextFrame()
    {
        using var arena = Facing(35);
        arena.StepIntoPlay();
        var bot = arena.Bot().GetComponent<TankMovementBot>()!;
        // StepUntil stops as soon as the catch is seen, so the single step that follows is exactly
        // the frame in which the target must be dropped.
        arena.StepUntil(() => bot.tankCatched, 0.2f, "the human 35 ahead is caught");
        Assert.Same(arena.Human(), bot.tankObj);
        arena.Host.Step();
        Assert.False(bot.tankCatched);
        Assert.Empty(arena.Engine.FindObjectsOfType<ShellExplosion>());
    }

    [Fact]
    public void AHumanCaughtCloseIsKeptAimedAtAndFiredOnceAtATime()
    {
        using var arena = Facing(25);
        arena.Human().GetComponent<TankMovement>()!.Enabled = false;
        arena.StepIntoPlay();
        // Set again once play has begun, so the human stands still even if the start of the round
        // handed the controls back.
        arena.Human().GetComponent<TankMovement>()!.Enabled = false;
        var bot = arena.Bot().GetComponent<TankMovementBot>()!;
        var gun = arena.Bot().GetComponent<TankShootingBot>()!;
        arena.StepUntil(() => bot.tankCatched, 0.2f, "the human 25 ahead is caught");
        arena.StepUntil(() => gun.m_Fired, 0.2f, "the bot fires");
        // The launch force grows with distance at a factor between 1.5 and 1.6. At 25 units that
        // is 37.5 to 40, and one unit of slack in the distance widens the range to 36 to 41.6.
        Assert.InRange(gun.m_CurrentLaunchForce, 1.5f * 24f, 1.6f * 26f);
        Assert.Single(arena.Engine.FindObjectsOfType<ShellExplosion>());
        arena.Host.Step(10);
        Assert.True(bot.tankCatched);
        // The first shell may already have exploded within ten frames, so zero is allowed, but a
        // second one in flight is not.
        Assert.True(arena.Engine.FindObjectsOfType<ShellExplosion>().Count <= 1);
    }

    [Fact]
    public void ADeadTargetIsDropped()
    {
        using var arena = new SoloArenaFixture([new(0, 0, 20), new(6, 0, 24)], [new(0, 0, 0)]);
        arena.StepIntoPlay();
        var bot = arena.Bot().GetComponent<TankMovementBot>()!;
        arena.StepUntil(() => bot.tankCatched, 0.2f, "the human ahead is caught");
        var target = bot.tankObj!;
        // Sets the flag alone and deals no damage, so the bot has to notice m_Dead itself.
        target.GetComponent<TankHealth>()!.m_Dead = true;
        arena.StepUntil(() => !bot.tankCatched, 0.5f, "the dead target is given up");
    }
}
