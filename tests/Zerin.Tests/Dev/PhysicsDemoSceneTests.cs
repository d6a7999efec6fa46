/*
 * Runs the physics demo scene headless for 720 frames and then judges the outcome by broad bounds
 * rather than exact positions. The loop records the extremes that the crate and the agent reach on
 * the way, and the assertions after it combine these with the final state of the bodies.
 */
using System.Numerics;
using Zerin.Content.Dev;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;

namespace Zerin.Tests.Dev;

public class PhysicsDemoSceneTests
{
    [Fact]
    public void BoxesFallTheCrateIsThrownAndTheAgentCrossesTheWall()
    {
        using var host = new HeadlessHost(new BuildList(PhysicsDemoScene.Definition), new HostOptions { LogToStandardError = false });
        var engine = host.Engine;
        var crate = engine.FindObject("Crate")!;
        var agent = engine.FindObject("Agent")!;
        var start = crate.Transform.Position;
        // Extremes are kept because a final position would miss a crate that rolls back or an
        // agent that has crossed the wall and returned.
        float maxCrateMove = 0, minAgentZ = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step();
            maxCrateMove = MathF.Max(maxCrateMove, Vector3.Distance(start, crate.Transform.Position));
            minAgentZ = MathF.Min(minAgentZ, agent.Transform.Position.Z);
        }
        var boxes = engine.FindObjectsOfType<RigidBody>().Where(b => b.SceneObject.Name == "Box").ToList();
        Assert.True(boxes.Count >= 10, $"only {boxes.Count} boxes dropped");
        Assert.All(boxes, b => Assert.InRange(b.Position.Y, 0f, 9f));
        Assert.True(boxes.Count(b => b.Position.Y < 3f) >= 5, "the boxes should pile up on the floor");
        Assert.True(maxCrateMove > 1f, $"the crate moved only {maxCrateMove}");
        Assert.True(minAgentZ < 0f, $"the agent never reached the far side of the wall (min z {minAgentZ})");
        Assert.True(agent.Transform.Position.Y > 0.2f && agent.Transform.Position.Y < 1f, "the agent left the floor");
        // A NaN or infinite coordinate would show that the simulation has blown up.
        Assert.DoesNotContain(engine.FindObjectsOfType<RigidBody>(), b => !float.IsFinite(b.Position.X));
        Assert.True(NavigationSystem.Of(engine).Grid.WalkableCount > 0);
    }
}
