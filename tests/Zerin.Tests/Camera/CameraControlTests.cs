/*
 * Checks how the camera rig frames its targets: the orthographic size it needs, the point it moves
 * to, and how both ease over time. MakeRig and Target build bare scene objects inside a headless
 * host, so the host must exist first. Some tests call the framing methods directly for exact
 * numbers, others step frames and compare where the rig settles.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Tests.Camera;

public class CameraControlTests
{
    /// <summary>
    /// The rig is tilted and turned, so framing has to be measured along its own axes; world-axis
    /// distances would give other sizes.
    /// </summary>
    private static readonly Quaternion RigRotation = Rotations.Euler(40, 60, 0);

    private static CameraControl MakeRig(Vector3 position, float aspect)
    {
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = position;
        rig.Transform.Rotation = RigRotation;
        var cam = rig.CreateChild("Camera", new Vector3(0, 0, -60)).AddComponent<Platform.Rendering.Camera>();
        cam.Orthographic = true;
        cam.Aspect = aspect;
        // Added after the camera child exists. Nothing here assigns m_Camera, so the component has
        // to find that camera itself.
        return rig.AddComponent<CameraControl>();
    }

    private static SceneObject Target(Vector3 at)
    {
        var t = new SceneObject("target");
        t.Transform.Position = at;
        return t;
    }

    public static TheoryData<Vector3[], float, float> RequiredSizeCases()
    {
        // The rig's local x in world space. Orthographic size is half the view's height, so a
        // sideways offset is divided by the aspect before the margin of 4 is added.
        var right = Vector3.Transform(Vector3.UnitX, RigRotation);
        var rig = new Vector3(5, 0, -8);
        return new TheoryData<Vector3[], float, float>
        {
            // One target on the desired point: 0 + 4, raised to the minimum.
            { [rig], 2f, 6.5f },
            // Two targets 20 apart along the rig's local x, aspect 2: 10 / 2 + 4.
            { [rig - right * 10, rig + right * 10], 2f, 9f },
            // The same pair seen at aspect 1: 10 + 4.
            { [rig - right * 10, rig + right * 10], 1f, 14f },
            // No targets at all.
            { [], 2f, 6.5f },
        };
    }

    [Theory]
    [MemberData(nameof(RequiredSizeCases))]
    public void RequiredSizeFramesEveryActiveTarget(Vector3[] targets, float aspect, float expected)
    {
        using var host = new HeadlessHost();
        var rig = MakeRig(new Vector3(5, 0, -8), aspect);
        rig.m_Targets = targets.Select(Target).ToArray();
        // Must run first: it sets the desired point from which FindRequiredSize measures the
        // targets.
        rig.FindAveragePosition();
        Assert.Equal(expected, rig.FindRequiredSize(), 3);
    }

    [Fact]
    public void InactiveTargetsDropOutAndTheRigGlidesHomeAtItsHeight()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig(new Vector3(0, 30, 0), 16f / 9f);
        var a = Target(new Vector3(10, 0, 20));
        var b = Target(new Vector3(30, 0, 40));
        rig.m_Targets = [a, b];
        rig.SetStartPositionAndSize();
        // The average of the targets is x (10 + 30) / 2 = 20 and z (20 + 40) / 2 = 30, while y
        // keeps the rig's own 30.
        Assert.Equal(new Vector3(20, 30, 30), rig.Transform.Position);

        b.SetActive(false);
        host.Step(120);
        Assert.Equal(10, rig.Transform.Position.X, 2);
        Assert.Equal(20, rig.Transform.Position.Z, 2);

        // With no active target left, x and z ease to 0 instead of staying at the last target's
        // place.
        a.SetActive(false);
        host.Step(120);
        Assert.Equal(0, rig.Transform.Position.X, 2);
        Assert.Equal(0, rig.Transform.Position.Z, 2);
        Assert.Equal(30, rig.Transform.Position.Y, 4);
    }

    [Fact]
    public void RoundStartSnapsToTheFramingSizeThenEasesTowardTwenty()
    {
        using var host = new HeadlessHost();
        // The rig stands at ground level, as in the arena; its camera hangs back along the view axis.
        var rig = MakeRig(Vector3.Zero, 2f);
        rig.m_Targets = [Target(new Vector3(3, 0, 4))];
        rig.SetStartPositionAndSize();
        Assert.Equal(6.5f, rig.m_Camera.OrthographicSize);
        Assert.Equal(new Vector3(3, 0, 4), rig.Transform.Position);

        float previous = rig.m_Camera.OrthographicSize;
        for (int i = 0; i < 60; i++)
        {
            host.StepSeconds(0.02f);
            float size = rig.m_Camera.OrthographicSize;
            // The size may neither shrink nor overshoot WorkingSize; equality is allowed, so a
            // step without a change passes.
            Assert.True(size >= previous && size <= CameraControl.WorkingSize, $"size {size} after {previous} left the eased path");
            previous = size;
        }
        // Smooth time 0.2 s: after 1.2 s the size is within a few hundredths of 20.
        Assert.InRange(previous, 19.8f, 20f);
    }

    [Fact]
    public void ReplacingTheTargetsMakesTheRigFollowTheNewList()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig(new Vector3(0, 30, 0), 2f);
        rig.m_Targets = [Target(new Vector3(-10, 0, 0)), Target(new Vector3(10, 0, 0))];
        host.Step(60);
        Assert.Equal(0, rig.Transform.Position.X, 2);
        // Swaps the array without calling SetStartPositionAndSize, so the rig must read the list
        // again while running and glide to the single new target.
        rig.m_Targets = [Target(new Vector3(7, 3, -5))];
        host.Step(120);
        Assert.Equal(7, rig.Transform.Position.X, 2);
        Assert.Equal(-5, rig.Transform.Position.Z, 2);
    }
}
