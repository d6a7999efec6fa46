using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class ExplosionForceTests
{
    // A 2-unit cube centred at x = 0 (surface at x = -1); the explosion sits on the -X side at the given gap.
    [Theory]
    [InlineData(0.0f, 1.0f)]    // touching the surface: full strength
    [InlineData(1.0f, 0.8f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(4.0f, 0.2f)]
    [InlineData(5.0f, 0.0f)]    // exactly at the radius: nothing
    [InlineData(7.0f, 0.0f)]    // beyond it: nothing
    public void StrengthFallsOffLinearlyWithDistanceToTheSurface(float gap, float fraction)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var box = s.Box("box", Vector3.Zero, new Vector3(2), mass: 4);
        var body = PhysicsScene.Body(box);
        body.AddExplosionForce(100f, new Vector3(-1 - gap, 0, 0), 5f, 0f, ForceMode.Impulse);
        // Impulse 100 on 4 kg: 25 units per second at full strength, pointing away from the centre.
        Assert.InRange(body.Velocity.X, 25f * fraction - 0.01f, 25f * fraction + 0.01f);
        Assert.InRange(MathF.Abs(body.Velocity.Y) + MathF.Abs(body.Velocity.Z), 0f, 1e-4f);
    }

    [Fact]
    public void ForceModeActsForOneStepAndCentreInsideCountsAsTouching()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var box = s.Box("box", Vector3.Zero, new Vector3(2), mass: 4);
        var body = PhysicsScene.Body(box);
        body.AddExplosionForce(1000f, new Vector3(0.5f, 0, 0), 5f);
        // 1000 N for 0.02 s on 4 kg, centre inside the box: full strength, pushed along -X (away from the centre).
        Assert.InRange(body.Velocity.X, -5.01f, -4.99f);
    }

    [Fact]
    public void UpwardsModifierLiftsAndKinematicBodiesStayPut()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var a = PhysicsScene.Body(s.Box("a", Vector3.Zero, new Vector3(2), mass: 1));
        var k = PhysicsScene.Body(s.Box("k", new Vector3(0, 0, 10), new Vector3(2), mass: 1));
        k.IsKinematic = true;
        a.AddExplosionForce(10f, new Vector3(-2, 0, 0), 5f, upwardsModifier: 2f, mode: ForceMode.Impulse);
        k.AddExplosionForce(10f, new Vector3(-2, 0, 10), 5f, 0f, ForceMode.Impulse);
        Assert.True(a.Velocity.Y > 1f, $"no lift: {a.Velocity}");
        Assert.Equal(Vector3.Zero, k.Velocity);
        s.Step(5);
        Assert.Equal(new Vector3(0, 0, 10), k.Position);
    }
}
