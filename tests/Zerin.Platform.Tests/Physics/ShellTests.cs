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
