using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class ShellTests
{
    [Theory]
    [InlineData(true, 60f)]
    [InlineData(false, 60f)]
    [InlineData(true, 35f)]
    public void FastShellHitsAThinWall(bool trigger, float speed)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var wall = s.Box("wall", new Vector3(10, 1, 0), new Vector3(0.5f, 2, 4));    // 9.75 .. 10.25
        var wallLog = wall.AddComponent<TriggerLog>();
        // Start so that no step ends inside the wall: without a sweep the shell would jump it.
        var shell = s.Sphere("shell", new Vector3(9.7f - 1.2f * 7 + 0.05f, 1, 0), 0.1f, mass: 0.2f, trigger: trigger);
        var shellLog = shell.AddComponent<TriggerLog>();
        PhysicsScene.Body(shell).Velocity = new Vector3(speed, 0, 0);
        float firstX = float.NaN;
        for (int i = 0; i < 25 && float.IsNaN(firstX); i++)
        {
            s.Step();
            if (shellLog.Entries.Count > 0 || (!trigger && PhysicsScene.Body(shell).Velocity.X < speed * 0.5f)) firstX = shell.Transform.Position.X;
        }
        Assert.False(float.IsNaN(firstX), "the shell never met the wall");
        Assert.True(shell.Transform.Position.X < 10.25f, $"the shell went through, at {shell.Transform.Position.X}");
        if (trigger)
        {
            Assert.Equal(["shell<wall"], shellLog.Entries);
            Assert.Equal(["wall<shell"], wallLog.Entries);
            // Reported where it met the face, not a step later behind it.
            Assert.InRange(firstX, 9.6f, 9.7f);
        }
    }

    public enum Projectile { Sphere, SphereOverTheWallsEdge, Box, Capsule }

    /// <summary>
    /// A fast trigger body crosses two thin gates, each thinner than one step, and stops at the wall behind them:
    /// every gate is reported in order, whatever the shape (spheres and boxes are swept analytically, an edge hit and
    /// a capsule through Jitter's sweep).
    /// </summary>
    [Theory]
    [InlineData(Projectile.Sphere)]
    [InlineData(Projectile.SphereOverTheWallsEdge)]
    [InlineData(Projectile.Box)]
    [InlineData(Projectile.Capsule)]
    public void FastBodyReportsEveryGateItCrossesAndStopsAtTheWall(Projectile kind)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        s.Box("gate1", new Vector3(3.05f, 1, 0), new Vector3(0.1f, 4, 4), trigger: true);
        s.Box("gate2", new Vector3(5.45f, 1, 0), new Vector3(0.1f, 4, 4), trigger: true);
        s.Box("wall", new Vector3(10, 1, 0), new Vector3(0.5f, 2, 4));    // face at 9.75, top at 2
        float y = kind == Projectile.SphereOverTheWallsEdge ? 2.05f : 1f;
        var shot = kind switch
        {
            Projectile.Box => s.Box("shot", new Vector3(0, y, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 0.2f, trigger: true),
            Projectile.Capsule => new SceneObject("shot", s.Engine),
            _ => s.Sphere("shot", new Vector3(0, y, 0), 0.1f, mass: 0.2f, trigger: true),
        };
        if (kind == Projectile.Capsule)
        {
            shot.Transform.Position = new Vector3(0, y, 0);
            shot.AddComponent<RigidBody>().Mass = 0.2f;
            var cap = shot.AddComponent<CapsuleCollider>();
            cap.Radius = 0.1f;
            cap.Height = 0.4f;
            cap.IsTrigger = true;
        }
        var log = shot.AddComponent<TriggerLog>();
        PhysicsScene.Body(shot).Velocity = new Vector3(60, 0, 0);
        float atWall = float.NaN;
        for (int i = 0; i < 15 && float.IsNaN(atWall); i++)
        {
            s.Step();
            if (log.Entries.Contains("shot<wall")) atWall = shot.Transform.Position.X;
        }
        Assert.Equal(["shot<gate1", "shot<gate2", "shot<wall"], log.Entries);
        // Reported where it met the wall: at its face, or a little past it over the rounded edge.
        Assert.InRange(atWall, 9.55f, 9.75f);
    }

    [Fact]
    public void ShellPassesAnIgnoredTankAndHitsTheWallBehind()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var tank = s.Box("tank", new Vector3(0, 1, 0), new Vector3(1.5f, 1, 2), mass: 30);
        s.Box("wall", new Vector3(8, 1, 0), new Vector3(0.5f, 2, 4));
        var shell = s.Sphere("shell", new Vector3(0, 1, 0), 0.1f, mass: 0.2f, trigger: true);
        var log = shell.AddComponent<TriggerLog>();
        s.World.IgnoreCollision(shell.GetComponent<Collider>()!, tank.GetComponent<Collider>()!);
        PhysicsScene.Body(shell).Velocity = new Vector3(60, 0, 0);
        s.Step(15);
        Assert.Equal(["shell<wall"], log.Entries);
        Assert.Equal(0f, tank.Transform.Position.X, 3);
    }
}
