/*
 * Checks the project's own sweep tests, BoxSweep.Cast for two boxes and BoxSweep.CastSphere for a
 * sphere against a box, in two ways. A table of hand-worked cases against one wall pins exact
 * distances and normals. Two randomised tests then run the same shapes through Jitter's
 * NarrowPhase.Sweep and demand the same answer within a small tolerance. The random tests use
 * fixed seeds, so a failing pair number names the same pair on the next run, and they count hits
 * so that they can't pass by testing almost nothing.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class BoxSweepTests
{
    /// <summary>
    /// Takes the full size and stores half of it, and turns the unit axes by the rotation, so X, Y
    /// and Z stay perpendicular and of unit length as long as the rotation is normalised.
    /// </summary>
    private static OrientedBox Box(Vector3 center, Vector3 size, Quaternion rotation) => new()
    {
        Center = center,
        X = Vector3.Transform(Vector3.UnitX, rotation),
        Y = Vector3.Transform(Vector3.UnitY, rotation),
        Z = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = size * 0.5f,
    };

    private static readonly OrientedBox Wall = Box(new Vector3(5, 1, 0), new Vector3(0.5f, 2, 10), Quaternion.Identity); // face at x = 4.75

    /// <summary>
    /// Each distance is the gap between the cube's leading point and the wall face at 4.75. Head
    /// on, the cube's face starts at 0.5, leaving 4.25. Turned by 45 degrees, its corner reaches
    /// √0.5 ≈ 0.707 ahead, leaving about 4.04. From x = 2 the gap is 2.25, but a diagonal path
    /// covers it only after 2.25·√2 ≈ 3.18. From x = -2 the gap of 6.25 exceeds the cast length of
    /// 5.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Cases => new()
    {
        // name, yaw of the moving unit cube, its x, direction x and z, expected distance (-1: no hit), normal x
        { "head on", 0f, 0f, 1f, 0f, 4.25f, 1f },
        { "turned 45 degrees: its corner leads", 45f, 0f, 1f, 0f, 4.25f - (MathF.Sqrt(0.5f) - 0.5f), 1f },
        { "at an angle: the distance along the path", 0f, 2f, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 2.25f * MathF.Sqrt(2f), 1f },
        { "moving away", 0f, 0f, -1f, 0f, -1f, 0f },
        { "parallel beside it", 0f, 0f, 0f, 1f, -1f, 0f },
        { "already inside", 0f, 4.5f, 1f, 0f, 0f, 0f },
        { "too far for the length", 0f, -2f, 1f, 0f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MeetsAWallWhereItShould(string name, float yaw, float x, float dx, float dz, float expected, float normalX)
    {
        var a = Box(new Vector3(x, 1, 0), Vector3.One, Rotations.Euler(0, yaw, 0));
        bool hit = BoxSweep.Cast(a, Wall, new Vector3(dx, 0, dz), 5f, out var normal, out float lambda);
        // A negative expectation stands for a miss, where only the return value is checked;
        // distance and normal are compared for hits alone.
        if (expected < 0f) { Assert.False(hit, name); return; }
        Assert.True(hit, name);
        Assert.Equal(expected, lambda, 1e-4f);
        // The expected 1 means the normal points from the moving box towards the wall; a start
        // inside the wall expects an x of 0 along with distance 0.
        Assert.Equal(normalX, normal.X, 1e-4f);
    }

    /// <summary>Random boxes at random turns against Jitter's own sweep of the same boxes: same hits, same distances.</summary>
    [Fact]
    public void AgreesWithJittersSweep()
    {
        var rng = new Random(5);
        float R(float lo, float hi) => lo + rng.NextSingle() * (hi - lo);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var sizeA = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            var sizeB = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            // Every other pair turned only about Y, as tanks and walls mostly are: parallel edges.
            var qa = i % 2 == 0 ? Turn() : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f));
            var qb = i % 2 == 0 ? Turn() : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f));
            var pa = new Vector3(R(-4, 4), R(-1, 1), R(-4, 4));
            var pb = new Vector3(R(-2, 2), R(-1, 1), R(-2, 2));
            // Aiming at the other box's centre plus a random offset makes many pairs meet while
            // leaving room for grazes and misses. The unit length makes the sweep result a
            // distance in world units.
            var toward = Vector3.Normalize(pb - pa + new Vector3(R(-2, 2), R(-1, 1), R(-2, 2)));
            const float length = 6f;

            bool ours = BoxSweep.Cast(Box(pa, sizeA, qa), Box(pb, sizeB, qb), toward, length, out var n, out float lambda);
            var ja = new BoxShape(sizeA);
            var jbShape = new BoxShape(sizeB);
            JQuaternion jqa = qa, jqb = qb;
            JVector jpa = pa, jpb = pb, jdir = toward;
            // No length is passed to Jitter's sweep, so a hit beyond it is turned into a miss here
            // to match what Cast reports.
            bool theirs = NarrowPhase.Sweep(in ja, in jbShape, jqa, jqb, jpa, jpb, jdir, JVector.Zero,
                out _, out _, out var jn, out float jl) && jl <= length;

            Assert.True(ours == theirs, $"pair {i}: ours {ours} ({lambda}), Jitter's {theirs} ({jl})");
            if (!ours) continue;
            hits++;
            Assert.True(MathF.Abs(lambda - jl) < 1e-3f, $"pair {i}: distance {lambda}, Jitter's {jl}");
            // The normal is compared only when the boxes had to travel. Where edges or corners
            // meet, more than one direction can be valid, so a normal more than about 26 degrees
            // from Jitter's still passes if it separates the boxes at the pose of contact.
            if (lambda > 0f)
                Assert.True(Vector3.Dot(n, jn) > 0.9f || Separates(n, Box(pa + toward * lambda, sizeA, qa), Box(pb, sizeB, qb)),
                    $"pair {i}: normal {n} neither Jitter's {(Vector3)jn} nor separating");
        }
        Assert.True(hits > 100, $"only {hits} of 400 pairs met: the cases test too little");
    }

    /// <summary>A shell's sphere against random boxes: where the face test decides, it decides as Jitter's sweep does.</summary>
    [Fact]
    public void SphereAgreesWithJittersSweep()
    {
        var rng = new Random(9);
        float R(float lo, float hi) => lo + rng.NextSingle() * (hi - lo);
        int hits = 0, unsure = 0;
        for (int i = 0; i < 400; i++)
        {
            var size = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            var q = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
            var pb = new Vector3(R(-2, 2), R(-1, 1), R(-2, 2));
            var from = new Vector3(R(-4, 4), R(-2, 2), R(-4, 4));
            float radius = R(0.05f, 0.5f);
            var toward = Vector3.Normalize(pb - from + new Vector3(R(-2, 2), R(-1, 1), R(-2, 2)));
            const float length = 6f;

            var outcome = BoxSweep.CastSphere(from, radius, toward, length, Box(pb, size, q), out var n, out float lambda);
            var sphere = new SphereShape(radius);
            var box = new BoxShape(size);
            JQuaternion jq = q;
            JVector jfrom = from, jpb = pb, jdir = toward;
            bool theirs = NarrowPhase.Sweep(in sphere, in box, JQuaternion.Identity, jq, jfrom, jpb, jdir, JVector.Zero,
                out _, out _, out var jn, out float jl) && jl <= length;

            // Unsure means that the face test gives no verdict, so there is nothing to compare;
            // these pairs are only counted, and the last assertion limits how many there may be.
            if (outcome == BoxSweep.Outcome.Unsure) { unsure++; continue; }
            Assert.True((outcome == BoxSweep.Outcome.Hit) == theirs, $"pair {i}: ours {outcome} ({lambda}), Jitter's {theirs} ({jl})");
            if (!theirs) continue;
            hits++;
            Assert.True(MathF.Abs(lambda - jl) < 1e-3f, $"pair {i}: distance {lambda}, Jitter's {jl}");
            // The bound is much tighter than for two boxes, about 2.6 degrees, since a sphere
            // meeting a face has just one contact normal.
            if (lambda > 0f) Assert.True(Vector3.Dot(n, jn) > 0.999f, $"pair {i}: normal {n}, Jitter's {(Vector3)jn}");
        }
        Assert.True(hits > 100 && unsure < 100, $"{hits} face hits and {unsure} left to Jitter of 400: the cases test too little");
    }

    /// <summary>Whether at the touching pose the normal has a on one side and b on the other.</summary>
    private static bool Separates(Vector3 n, OrientedBox a, OrientedBox b)
    {
        // Half the box's extent along n, found by summing each half size times how far its axis
        // leans along n. A unit cube turned 45 degrees about Y reaches 0.5·0.707 twice, about
        // 0.707, along X.
        float Reach(OrientedBox o) => o.Half.X * MathF.Abs(Vector3.Dot(o.X, n)) + o.Half.Y * MathF.Abs(Vector3.Dot(o.Y, n)) + o.Half.Z * MathF.Abs(Vector3.Dot(o.Z, n));
        // The sign matters: n must point from a to b, as a reversed normal makes the left side
        // negative. The 1e-3 allows for rounding when the boxes just touch.
        return Vector3.Dot(b.Center - a.Center, n) >= Reach(a) + Reach(b) - 1e-3f;
    }
}
