using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class ColliderTests
{
    public enum Kind { Box, Sphere, CapsuleY, CapsuleX }

    // Each shape, scaled by 2 on its object, must come to rest with its lowest point on the floor.
    [Theory]
    [InlineData(Kind.Box, 1.0f)]        // 1-unit box × 2
    [InlineData(Kind.Sphere, 0.8f)]     // radius 0.4 × 2
    [InlineData(Kind.CapsuleY, 1.5f)]   // height 1.5 × 2, standing
    [InlineData(Kind.CapsuleX, 0.5f)]   // radius 0.25 × 2, lying along X
    public void ScaledShapesRestOnTheFloorAtTheirSize(Kind kind, float restY)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var o = new SceneObject("thing", s.Engine);
        o.Transform.Position = new Vector3(0, 3, 0);
        o.Transform.LocalScale = new Vector3(2);
        var body = o.AddComponent<RigidBody>();
        body.LockRotationX = body.LockRotationZ = kind == Kind.CapsuleY;
        switch (kind)
        {
            case Kind.Box: o.AddComponent<BoxCollider>(); break;
            case Kind.Sphere: o.AddComponent<SphereCollider>().Radius = 0.4f; break;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.25f;
                c.Height = 1.5f;
                c.Direction = kind == Kind.CapsuleX ? CapsuleAxis.X : CapsuleAxis.Y;
                break;
        }
        s.Step(150);
        Assert.InRange(o.Transform.Position.Y, restY - 0.03f, restY + 0.02f);
        var bounds = o.GetComponent<Collider>()!.Bounds;
        Assert.InRange(bounds.Min.Y, -0.03f, 0.02f);
    }

    [Fact]
    public void CollidersBelowOneBodyFormOneCompound()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var tank = new SceneObject("tank", s.Engine);
        tank.Transform.Position = new Vector3(0, 2, 0);
        var body = tank.AddComponent<RigidBody>();
        body.Mass = 30;
        var hull = tank.CreateChild("hull", new Vector3(0, 0.5f, 0));
        hull.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1, 2);
        var turret = tank.CreateChild("turret", new Vector3(0, 1.25f, 0));
        turret.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.8f);
        s.Step(150);
        // The pivot sits at the bottom of the hull: it rests on the floor, upright, with both parts along.
        Assert.InRange(tank.Transform.Position.Y, -0.02f, 0.03f);
        Assert.True(Vector3.Transform(Vector3.UnitY, tank.Transform.Rotation).Y > 0.999f);
        var found = new List<Collider>();
        s.World.OverlapSphere(new Vector3(0, 1.3f, 0), 0.1f, found);
        Assert.Equal(["turret"], found.Select(c => c.SceneObject.Name));
        Assert.Same(body, found[0].AttachedRigidBody);
        Assert.Equal(2, s.World.BodyCount); // the floor and the tank
        // Moving a part inside the body moves its shape.
        turret.Transform.LocalPosition = new Vector3(0, 1.25f, 0.6f);
        s.Step();
        s.World.OverlapSphere(new Vector3(0, 1.3f, 0.6f), 0.1f, found);
        Assert.Equal(["turret"], found.Select(c => c.SceneObject.Name));
        // Without its body the parts are static scenery where they stand.
        body.Enabled = false;
        Assert.Null(hull.GetComponent<Collider>()!.AttachedRigidBody);
        Assert.Equal(3, s.World.BodyCount);
    }

    // A pick-up's trigger or a gate's wall goes away and comes back many times: it keeps its world body, shows up
    // where its object stands then, and is gone from where it was.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticColliderEnabledAgainComesBackWhereItsObjectStands(bool trigger)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pad = s.Box("pad", new Vector3(-4, 0.5f, 0), new Vector3(2, 1, 2), trigger: trigger);
        var log = pad.AddComponent<TriggerLog>();
        s.Step();
        var kept = pad.GetComponent<Collider>()!._body!.Jb;
        pad.SetActive(false);
        s.Step();
        pad.Transform.Position = new Vector3(4, 0.5f, 0);
        pad.SetActive(true);
        var over = s.Box("over", new Vector3(4, 2.5f, 0), Vector3.One, mass: 1);
        var was = s.Box("was", new Vector3(-4, 2.5f, 0), Vector3.One, mass: 1);
        s.Step(120);

        Assert.Same(kept, pad.GetComponent<Collider>()!._body!.Jb);
        Assert.InRange(was.Transform.Position.Y, 0.45f, 0.55f);                   // fell to the floor
        Assert.InRange(over.Transform.Position.Y, trigger ? 0.45f : 1.45f, trigger ? 0.55f : 1.55f);
        Assert.Equal(trigger ? ["pad<over"] : [], log.Entries);
        pad.Destroy();
        s.Step();
        Assert.Equal(3, s.World.BodyCount);   // the floor and the two boxes
        Assert.Equal(3, s.World.ColliderCount);
    }

    [Fact]
    public void MovedStaticColliderCarriesWhatStandsOnIt()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var lift = s.Box("lift", new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3));
        var crate = s.Box("crate", new Vector3(0, 1, 0), Vector3.One, mass: 1);
        s.Step(100);
        for (int i = 0; i < 50; i++) { lift.Transform.Position += new Vector3(0, 0.02f, 0); s.Step(); }
        Assert.InRange(crate.Transform.Position.Y, 1.95f, 2.03f); // on the lift top, now at 1.5
        var found = new List<Collider>();
        s.World.OverlapSphere(new Vector3(0, 1.2f, 0), 0.1f, found);
        Assert.Contains(found, c => c.SceneObject == lift);
    }
}
