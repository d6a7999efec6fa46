/*
 * Sets a hull sliding and spinning on a floor and requires friction to stop it within 1.5 seconds
 * and keep it still for five more. The cases vary tilt locking, speed, spin direction and mass,
 * including pure sliding and pure spinning.
 */
using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

/// <summary>Ground friction stops a body left sliding and spinning, whether or not its tilt is locked.</summary>
public class GroundFrictionTests
{
    // A tank hull: a flat, wide box (the game's weighs 10 kg).
    private static readonly Vector3 Hull = new(2.6f, 1.4f, 3.7f);

    [Theory]
    [InlineData(false, 1f, 0.5f, 10f)]
    [InlineData(true, 1f, 0.5f, 10f)]
    [InlineData(true, 1f, 0f, 10f)]
    [InlineData(true, 0f, 0.5f, 10f)]
    [InlineData(true, 1f, -0.5f, 10f)]
    [InlineData(true, 1f, 0.5f, 400f)]
    public void ASlidingSpinningHullComesToRest(bool locked, float speed, float spin, float mass)
    {
        using var s = new PhysicsScene();
        s.Floor(200);
        var box = s.Box("hull", new Vector3(0, Hull.Y / 2, 0), Hull, mass: mass);
        var body = PhysicsScene.Body(box);
        body.LockRotationX = body.LockRotationZ = locked;
        // Lets the hull settle into contact with the floor before it is set in motion.
        s.Step(10);
        // The direction has unit length, so speed is the true sliding speed.
        body.Velocity = new Vector3(0.6f, 0, 0.8f) * speed;
        body.AngularVelocity = new Vector3(0, spin, 0);

        s.Step(75);
        AssertAtRest(box, body, "after 1.5 s");
        var position = box.Transform.Position;
        var rotation = box.Transform.Rotation;
        s.Step(250);
        AssertAtRest(box, body, "after 6.5 s");
        // Slow creep could slip under the velocity limits, so the pose is also compared across the
        // 250 steps since the first check.
        Assert.True(Vector3.Distance(position, box.Transform.Position) < 0.01f, $"crept from {position} to {box.Transform.Position}");
        Assert.True(Rotations.Angle(rotation, box.Transform.Rotation) < 0.5f, $"turned {Rotations.Angle(rotation, box.Transform.Rotation)}° after coming to rest");
    }

    private static void AssertAtRest(SceneObject box, RigidBody body, string when)
    {
        Assert.True(body.Velocity.Length() < 0.02f, $"{when} still sliding at {body.Velocity}");
        Assert.True(body.AngularVelocity.Length() < 0.02f, $"{when} still turning at {body.AngularVelocity}");
        // The Y part of the turned up axis is the cosine of the tilt, so 0.9999 allows about 0.8
        // degrees.
        float up = Vector3.Transform(Vector3.UnitY, box.Transform.Rotation).Y;
        Assert.True(up > 0.9999f, $"{when} tilted: up.y = {up}");
        Assert.InRange(box.Transform.Position.Y, Hull.Y / 2 - 0.02f, Hull.Y / 2 + 0.02f);
    }
}
