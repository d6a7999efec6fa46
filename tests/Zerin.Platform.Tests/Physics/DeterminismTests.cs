/*
 * Runs one scripted scene twice, each time in a fresh PhysicsScene, and requires the final
 * positions of its twelve crates and six shells to match exactly, with no tolerance.
 */
using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class DeterminismTests
{
    private static List<Vector3> Run()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("wall", new Vector3(0, 1, 6), new Vector3(12, 2, 0.5f));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // Integer division picks the layer and the remainder the column: crate 5 stands at x =
            // -2.5, y = 1.6 with mass 3.
            var o = s.Box("crate" + i, new Vector3(-5 + i % 4 * 2.5f, 0.5f + i / 4 * 1.1f, 0), Vector3.One, mass: 1 + i % 3);
            bodies.Add(PhysicsScene.Body(o));
        }
        var shells = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
            shells.Add(PhysicsScene.Body(s.Sphere("shell" + i, new Vector3(-6 + 2 * i, 4, -8), 0.15f, mass: 0.3f)));
        for (int step = 0; step < 300; step++)
        {
            if (step == 10) foreach (var sh in shells) sh.Velocity = new Vector3(0.5f, 3, 20);
            if (step == 60) bodies[0].AddExplosionForce(4000, new Vector3(-4, 0, 0), 6);
            // Each move starts from the position the last step produced, so a difference between
            // the runs would carry on into later steps.
            if (step < 150) bodies[5].MovePosition(bodies[5].Position + new Vector3(0, 0, 0.1f));
            s.Step();
        }
        return bodies.Concat(shells).Select(b => b.Position).ToList();
    }

    [Fact]
    public void TheSameSceneSteppedTwiceGivesIdenticalPositions()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.Contains(a, p => MathF.Abs(p.Z) > 1f); // something did move
    }
}
