/*
 * Fixes the conventions and numeric limits of the rotation, colour, smoothing, random and
 * transform helpers. Forward is +Z, up is +Y, and a yaw of 90 degrees turns forward to +X; the
 * other rotation and transform tests rely on this. Results are compared within small tolerances,
 * since the values pass through float trigonometry. Only the transform test needs a headless host,
 * because it builds scene objects.
 */
using System.Numerics;

namespace Zerin.Platform.Tests.Engine;

public class MathTests
{
    /// <summary>
    /// Compares by distance and not by component, so eps bounds the whole error vector.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void AxisConventions()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromYaw(90)));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0)));
        Assert.Equal(90f, Rotations.YawOf(new Vector3(1, 0, 0)), 3);
        Assert.Equal(90f, Rotations.Yaw(Rotations.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY)), 3);
        // Yaw is given as a positive angle: a direction along -X reads as 270 and not as -90.
        Assert.Equal(270f, Rotations.YawOf(new Vector3(-1, 0, 0)), 3);
        // A positive pitch tips the forward axis down (cameras look down on the arena).
        Assert.True(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(40, 0, 0)).Y < 0);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.3f, -0.8f, 0.2f)]
    [InlineData(-1f, 0.2f, -1f)]
    [InlineData(0f, 1f, 0f)] // straight up: another up axis is picked
    public void LookRotationPointsForwardAlongTheDirection(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // The up vector is parallel to the direction in the last case, so their cross product is
        // zero and cannot supply a sideways axis.
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(30f, 60f, 0f)]
    [InlineData(10f, 200f, 15f)]
    [InlineData(0f, 359f, 0f)]
    public void EulerRoundTrips(float pitch, float yaw, float roll)
    {
        var e = Rotations.ToEuler(Rotations.Euler(pitch, yaw, roll));
        // Compares the two rotations and not the angles, because different sets of angles can
        // describe the same rotation.
        Assert.True(Rotations.Angle(Rotations.Euler(pitch, yaw, roll), Rotations.Euler(e.X, e.Y, e.Z)) < 0.05f);
    }

    [Fact]
    public void NlerpTakesTheShortWayAndStaysUnit()
    {
        var a = Rotations.FromYaw(10);
        // A plain blend of a and b would treat them as far apart and give a yaw of about 200;
        // flipping one sign first gives the expected 20, halfway between 10 and 30.
        var b = Quaternion.Negate(Rotations.FromYaw(30)); // same rotation, opposite sign
        var mid = Vectors.Nlerp(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 4);
        Assert.Equal(20f, Rotations.Yaw(mid), 1);
    }

    [Theory]
    [InlineData(0.5f, "80")]
    [InlineData(1.2f, "FF")]
    [InlineData(-0.1f, "00")]
    [InlineData(1f, "FF")]
    [InlineData(0f, "00")]
    // 0.5 × 255 = 127.5 rounds to even (128 = 0x80); 0.7 × 255 = 178.5 rounds to 178 = 0xB2
    [InlineData(0.7f, "B2")]
    public void ColourChannelHex(float channel, string hex)
    {
        // The hex text holds red, green and blue without alpha. Channels outside 0 to 1 are
        // clamped, so 1.2 gives FF and -0.1 gives 00.
        Assert.Equal(hex + hex + hex, new Color(channel, channel, channel).ToHex());
    }

    [Fact]
    public void ColorizedTextAndLerp()
    {
        Assert.Equal("<color=#FF0000>AI </color>", Color.Red.Colorize("AI "));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // The blend factor is clamped as well: 3 ends at white instead of running past it.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(5f, -5f, 0.1f)]
    [InlineData(0f, 100f, 2f)]
    public void ScalarSmoothingNeverOvershoots(float from, float to, float smoothTime)
    {
        // v carries the speed from one Damp call to the next, so it has to live outside the loop
        // and start at zero.
        float v = 0, x = from;
        // 1500 steps of 1/60 s make 25 s, more than twelve times the longest smoothing time of 2
        // s, so each case has time to settle.
        for (int i = 0; i < 1500; i++)
        {
            x = Smoothing.Damp(x, to, ref v, smoothTime, 1f / 60f);
            // The side that counts as overshoot depends on the direction of travel; 1e-4 allows
            // for float rounding.
            Assert.True(to > from ? x <= to + 1e-4f : x >= to - 1e-4f, $"overshot to {x} at step {i}");
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void VectorSmoothingConvergesWithoutOvershoot()
    {
        var target = new Vector3(10, 0, -4);
        var x = Vector3.Zero; var v = Vector3.Zero;
        // Starts at the largest float so that the first distance passes the comparison.
        float prev = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            x = Smoothing.Damp(x, target, ref v, 0.2f, 0.02f);
            float d = Vector3.Distance(x, target);
            Assert.True(d <= prev + 1e-5f, "moved away from the target");
            // The path starts at the origin, so target is also the direction of travel; a negative
            // product means that x lies beyond it.
            Assert.True(Vector3.Dot(target - x, target) >= -1e-4f, "passed the target");
            prev = d;
        }
        Assert.True(prev < 1e-2f);
    }

    [Fact]
    public void RandomRangesAreInclusiveAtBothEndsAndRepeatable()
    {
        var r = new SeededRandom(42);
        var seen = new HashSet<int>();
        // With 2000 draws over four values, missing one of them is practically impossible, so the
        // set shows that both 1 and 4 are reachable.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.RangeInclusive(1, 4);
            Assert.InRange(v, 1, 4);
            seen.Add(v);
        }
        Assert.Equal([1, 2, 3, 4], seen.Order());
        // An empty span is allowed and gives its single value.
        Assert.Equal(7, r.RangeInclusive(7, 7));
        for (int i = 0; i < 1000; i++) Assert.InRange(r.RangeInclusive(-1f, 1f), -1f, 1f);

        var a = new SeededRandom(9); var b = new SeededRandom(9);
        // Equal seeds must give equal sequences, which is what makes a run repeatable.
        for (int i = 0; i < 10; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
    }

    [Fact]
    public void TransformHierarchyKeepsOrDropsWorldPlacement()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.FromYaw(90);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        // The child is 5 along world +Z from the parent. The parent's yaw turns local -X onto
        // world +Z, so the local position is (-5, 0, 0).
        Near(new Vector3(-5, 0, 0), child.Transform.LocalPosition);

        // Leaving the parent keeps the world placement by default, so (10, 0, 5) becomes the local
        // position reused by the next call.
        child.Transform.SetParent(null);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // local (10,0,5) turned by 90° of yaw: +Z onto +X, +X onto -Z
        Near(new Vector3(15, 0, -10), child.Transform.Position);

        // Moving the parent carries the child along: the turned offset (5, 0, -10) is now its
        // whole world position.
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(5, 0, -10), child.Transform.Position);
    }
}
