/*
 * Tests the world's spatial queries: sphere overlaps, sphere casts, raycasts and the bounds of a
 * box collider. The fixtures are placed so that each expected result follows from plain arithmetic
 * on positions and sizes, often with a margin of only 0.05. Apart from the layer mask, the tests
 * cover triggers, which count only when asked for, what a cast skips, and which object and body a
 * hit reports. No simulation step runs, so the queries must see colliders where they were just
 * placed.
 */
using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void OverlapReturnsExactlyTheCollidersInRangeOnTheMask()
    {
        using var s = new PhysicsScene();
        const int tanks = 8, other = 9;
        var near = s.Box("near", new Vector3(2, 0, 0), Vector3.One, mass: 1, layer: tanks);         // surface 1.5 away
        var edge = s.Sphere("edge", new Vector3(0, 0, 3.45f), 0.5f, layer: tanks);                  // surface 2.95 away
        s.Box("justOutside", new Vector3(-3.55f, 0, 0), Vector3.One, layer: tanks);                 // surface 3.05 away
        s.Box("otherLayer", new Vector3(0, 2, 0), Vector3.One, layer: other);
        s.Box("pickup", new Vector3(0, -2, 0), Vector3.One, layer: tanks, trigger: true);
        // The corner of a 45° turned box lies inside the radius's bounding box but not inside the sphere.
        s.Box("turned", new Vector3(2.6f, 0, 2.6f), Vector3.One, layer: tanks, rotation: Rotations.FromYaw(45));
        var found = new List<Collider>();
        // The same list serves all three calls, and the results below hold only if each call
        // replaces what the list held before.
        int n = s.World.OverlapSphere(Vector3.Zero, 3f, found, PhysicsLayers.Mask(tanks));
        // The turned box stays out because its nearest face lies 2.6·√2 − 0.5 ≈ 3.18 from the
        // centre.
        Assert.Equal(2, n);
        Assert.Equal(["near", "edge"], found.Select(c => c.SceneObject.Name));
        s.World.OverlapSphere(Vector3.Zero, 3f, found, PhysicsLayers.Mask(tanks), QueryTriggers.Collide);
        Assert.Equal(["near", "edge", "pickup"], found.Select(c => c.SceneObject.Name));
        s.World.OverlapSphere(Vector3.Zero, 3f, found, PhysicsLayers.Mask(tanks, other));
        // The pickup is gone again because this call doesn't ask for triggers. In all three lists
        // the expected order is that in which the objects were made.
        Assert.Equal(["near", "edge", "otherLayer"], found.Select(c => c.SceneObject.Name));
        Assert.Same(near.GetComponent<Collider>(), found[0]);
        Assert.Same(PhysicsScene.Body(near), found[0].AttachedRigidBody);
        // The sphere was made without mass, so it has no rigid body and its collider reports none.
        Assert.Null(edge.GetComponent<Collider>()!.AttachedRigidBody);
    }

    /// <summary>
    /// Obstacles in a row along +X, at the height from which the tests cast. The caller owns the
    /// scene and must dispose of it.
    /// </summary>
    private static PhysicsScene Corridor()
    {
        var s = new PhysicsScene();
        s.Box("glass", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4), layer: 5);   // face at 2.75
        s.Box("wall1", new Vector3(6, 1, 0), new Vector3(0.5f, 2, 4));             // face at 5.75
        s.Box("wall2", new Vector3(10, 1, 0), new Vector3(0.5f, 2, 4));
        // A trigger from x = 1 to 2, in front of everything else, so a cast that wrongly counted
        // triggers would stop here first.
        s.Box("pickup", new Vector3(1.5f, 1, 0), Vector3.One, trigger: true);
        return s;
    }

    [Theory]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, "glass", 2.75f)]
    [InlineData(~(1 << 5), "wall1", 5.75f)]       // the mask leaves the glass out
    [InlineData(1 << 5, "glass", 2.75f)]
    public void SphereCastHitsTheFirstWallOnItsMask(int mask, string expected, float face)
    {
        using var s = Corridor();
        var origin = new Vector3(0, 1, 0);
        Assert.True(s.World.SphereCast(origin, 0.5f, Vector3.UnitX, out var hit, 50f, mask));
        Assert.Equal(expected, hit.SceneObject.Name);
        // Distance is how far the sphere's centre travels, so the radius comes off: 2.75 - 0.5 =
        // 2.25 for the glass. Point lies on the wall's face itself.
        Assert.InRange(hit.Distance, face - 0.5f - 1e-3f, face - 0.5f + 1e-3f);
        Assert.InRange(hit.Point.X, face - 1e-3f, face + 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        // The direction has length 3 on purpose: the distance must still come out in world units,
        // 2.75 and not a third of it.
        Assert.True(s.World.Raycast(origin, new Vector3(3, 0, 0), out var ray, 50f, mask));
        Assert.Equal(expected, ray.SceneObject.Name);
        Assert.InRange(ray.Distance, face - 1e-3f, face + 1e-3f);
    }

    [Fact]
    public void CastsStopAtTheirLengthSkipTheCasterAndWhatTheyStartIn()
    {
        using var s = Corridor();
        var origin = new Vector3(0, 1, 0);
        // The sphere needs 2.25 to touch the glass, so a length of 2 falls just short.
        Assert.False(s.World.SphereCast(origin, 0.5f, Vector3.UnitX, out _, 2f));
        Assert.True(s.World.SphereCast(origin, 0.5f, Vector3.UnitX, out var trig, 50f, triggers: QueryTriggers.Collide));
        Assert.Equal("pickup", trig.SceneObject.Name);

        // A caster standing inside its own hull on the floor: neither counts.
        s.Floor();
        var tank = s.Box("tank", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1, 2), mass: 5);
        var turret = s.Box("turret", Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f));
        // The turret hangs below the tank in the hierarchy and has no body of its own, so ignoring
        // the tank has to cover it as well.
        turret.Transform.SetParent(tank.Transform, false);
        turret.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        // With radius 1 at height 0.6 the sphere already cuts into the floor, whose top is at 0,
        // and into hull and turret, yet the first hit must be the glass.
        Assert.True(s.World.SphereCast(new Vector3(0, 0.6f, 0), 1f, Vector3.UnitX, out var hit, ignore: tank));
        Assert.Equal("glass", hit.SceneObject.Name);
        // This sphere spans heights 0.3 to 0.9, clear of the floor, and meets the tank at x =
        // -0.75.
        Assert.True(s.World.SphereCast(new Vector3(-8, 0.6f, 0), 0.3f, Vector3.UnitX, out var other));
        Assert.Same(tank, other.SceneObject);          // the turret's hit leads to the object with the body
        Assert.Same(PhysicsScene.Body(tank), other.RigidBody);
    }

    [Fact]
    public void BoxBoundsAreInWorldSpace()
    {
        using var s = new PhysicsScene();
        var o = s.Box("spawn", new Vector3(10, 1, -4), new Vector3(4, 2, 2), rotation: Rotations.FromYaw(90));
        var box = o.GetComponent<BoxCollider>()!;
        box.Center = new Vector3(1, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        // Centre and scale were changed after the collider was made, so Bounds must follow their
        // present values.
        var b = box.Bounds;
        // Scaled to 8 × 2 × 2 and turned a quarter: 2 along X, 8 along Z, centre shifted by 2 along the turned X (-Z).
        Assert.True(Vector3.Distance(new Vector3(10, 1, -6), b.Center) < 1e-4f, $"centre {b.Center}");
        Assert.True(Vector3.Distance(new Vector3(2, 2, 8), b.Size) < 1e-4f, $"size {b.Size}");
    }
}
