using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void BoxComesToRestOnFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 3, 0), Vector3.One, mass: 2);
        s.Step(200);
        var body = PhysicsScene.Body(box);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(Vector3.Distance(box.Transform.Position, body.Position) < 1e-4f);
    }

    public enum Drive { MovePosition, Velocity }

    [Theory]
    [InlineData(Drive.MovePosition)]
    [InlineData(Drive.Velocity)]
    public void BodyDrivenIntoWallStopsAtIt(Drive drive)
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("wall", new Vector3(5, 1, 0), new Vector3(0.5f, 2, 10)); // face at x = 4.75
        var tank = s.Box("tank", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1, 2), mass: 30);
        var body = PhysicsScene.Body(tank);
        body.LockRotationX = body.LockRotationZ = true;
        var hull = tank.GetComponent<Collider>()!;
        float front = 0;
        for (int i = 0; i < 150; i++)
        {
            if (drive == Drive.MovePosition) body.MovePosition(body.Position + new Vector3(13f * 0.02f, 0, 0));
            else body.Velocity = new Vector3(13f, body.Velocity.Y, 0);
            s.Step();
            front = MathF.Max(front, hull.Bounds.Max.X);
        }
        // At 26 cm per step the hull reaches the face and stops there, a couple of centimetres in at most
        // (pressing on, it may swing a little, so its nose is measured rather than its centre).
        Assert.InRange(front, 4.7f, 4.78f);
        Assert.InRange(hull.Bounds.Max.X, 4.7f, 4.78f);
    }

    public enum Obstacle { Wall, WallWithOffsetCentre, Ball }

    /// <summary>
    /// The guard meets every kind of scenery face at x = 4.75: box against box (plain, or placed off centre in a body
    /// of several shapes) and anything else.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.Wall, true)]
    [InlineData(Obstacle.WallWithOffsetCentre, false)]
    [InlineData(Obstacle.Ball, false)]
    public void TankStopsAtTheFaceOfAnyScenery(Obstacle obstacle, bool turret)
    {
        using var s = new PhysicsScene();
        s.Floor();
        switch (obstacle)
        {
            case Obstacle.Wall: s.Box("wall", new Vector3(5, 1, 0), new Vector3(0.5f, 2, 10)); break;
            case Obstacle.WallWithOffsetCentre:
                s.Box("wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 10)).GetComponent<BoxCollider>()!.Center = new Vector3(2, 0, 0);
                break;
            case Obstacle.Ball: s.Sphere("ball", new Vector3(7.75f, 0.5f, 0), 3f); break;
        }
        var tank = s.Box("tank", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1, 2), mass: 30);
        if (turret)
        {
            var top = new SceneObject("turret", s.Engine);
            top.Transform.SetParent(tank.Transform, false);
            top.Transform.LocalPosition = new Vector3(-0.2f, 0.75f, 0);
            top.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.8f);
        }
        var body = PhysicsScene.Body(tank);
        body.LockRotationX = body.LockRotationZ = true;
        var hull = tank.GetComponent<Collider>()!;
        float front = 0;
        for (int i = 0; i < 150; i++)
        {
            body.Velocity = new Vector3(13f, body.Velocity.Y, 0);
            s.Step();
            front = MathF.Max(front, hull.Bounds.Max.X);
        }
        Assert.InRange(front, 4.7f, 4.78f);
        Assert.InRange(hull.Bounds.Max.X, 4.7f, 4.78f);
    }

    [Fact]
    public void TankStopsAtAWallMovedIntoItsWay()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var wall = s.Box("wall", new Vector3(3.15f, 1, 0), new Vector3(0.5f, 2, 10));
        var tank = s.Box("tank", new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1, 2), mass: 30);
        var body = PhysicsScene.Body(tank);
        body.LockRotationX = body.LockRotationZ = true;
        var hull = tank.GetComponent<Collider>()!;
        float front = 0;
        for (int i = 0; i < 100; i++)
        {
            // Moved towards it after the tank has kept the scenery around it: the guard must see the new face.
            if (i == 2) wall.Transform.Position = new Vector3(2, 1, 0);
            body.Velocity = new Vector3(13f, body.Velocity.Y, 0);
            s.Step();
            front = MathF.Max(front, hull.Bounds.Max.X);
        }
        Assert.InRange(front, 1.7f, 1.78f);
    }

    [Fact]
    public void MovePositionReachesTheTargetInOneStep()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var kin = s.Box("lift", new Vector3(0, 3, 0), Vector3.One, mass: 1);
        var kb = PhysicsScene.Body(kin);
        kb.IsKinematic = true;
        var dyn = s.Box("crate", new Vector3(5, 0.5f, 0), Vector3.One, mass: 1);
        var db = PhysicsScene.Body(dyn);
        s.Step(20);

        kb.MovePosition(new Vector3(1, 3.5f, -2));
        db.MovePosition(new Vector3(5.3f, 0.5f, 0));
        s.Step();
        Assert.True(Vector3.Distance(new Vector3(1, 3.5f, -2), kin.Transform.Position) < 1e-4f, $"kinematic at {kin.Transform.Position}");
        Assert.InRange(dyn.Transform.Position.X, 5.29f, 5.31f);
        // No velocity is left behind: it stays there.
        s.Step(10);
        Assert.InRange(dyn.Transform.Position.X, 5.29f, 5.31f);
        Assert.Equal(new Vector3(1, 3.5f, -2), kin.Transform.Position);
    }

    [Fact]
    public void BallisticSphereLandsWhereTheFormulaSays()
    {
        using var s = new PhysicsScene();
        s.Floor(200);
        var origin = new Vector3(0, 1.5f, 0);
        var v0 = new Vector3(0, 4f, 12f);
        var shell = s.Sphere("shell", origin, 0.1f, mass: 0.5f);
        var body = PhysicsScene.Body(shell);
        body.Velocity = v0;
        int steps = 0;
        float dt = s.Engine.Time.FixedDeltaTime;
        // While in the air the body follows the stepped law exactly (no damping by default).
        while (shell.Transform.Position.Y > 0.3f && steps < 200)
        {
            s.Step();
            steps++;
            var expected = s.World.BallisticPosition(origin, v0, steps * dt);
            Assert.True(Vector3.Distance(expected, shell.Transform.Position) < 2e-3f,
                $"step {steps}: expected {expected}, got {shell.Transform.Position}");
        }
        Assert.True(steps < 200, "the shell never came down");
        // Landing: where the stepped law brings the sphere's radius down to the floor (within one step of travel).
        float g = 9.81f, t = 0;
        while (origin.Y + v0.Y * t - 0.5f * g * t * MathF.Max(0, t - dt) > 0.1f) t += 1e-4f;
        float prevY = shell.Transform.Position.Y;
        for (int i = 0; i < 10; i++)
        {
            s.Step();
            if (shell.Transform.Position.Y >= prevY) break;
            prevY = shell.Transform.Position.Y;
        }
        Assert.InRange(shell.Transform.Position.Z, v0.Z * t - 0.3f, v0.Z * t + 0.3f);
        Assert.InRange(shell.Transform.Position.Y, 0.08f, 0.12f);
    }

    [Fact]
    public void PooledShellRelaunchedAfterReactivationFliesLikeAFreshOne()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = new Vector3(0, -9.81f, 0);
        var origin = new Vector3(0, 10, 0);
        var v0 = new Vector3(3, 2, 0);
        var shell = s.Sphere("shell", origin, 0.1f, mass: 0.5f, trigger: true);
        var body = PhysicsScene.Body(shell);
        var first = new List<Vector3>();
        body.Velocity = v0;
        for (int i = 0; i < 20; i++) { s.Step(); first.Add(shell.Transform.Position); }
        // Back to the pool and out again, as a pool does between two shots.
        shell.SetActive(false);
        s.Step(3);
        shell.Transform.Position = origin;
        shell.SetActive(true);
        body.Velocity = v0;
        for (int i = 0; i < 20; i++)
        {
            s.Step();
            Assert.True(Vector3.Distance(first[i], shell.Transform.Position) < 1e-4f, $"step {i}: {first[i]} vs {shell.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(37f, 0f)]
    [InlineData(123f, 10f)]
    [InlineData(-71f, -25f)]
    public void PooledShellFiredAnotherWayKeepsItsShape(float yaw, float pitch)
    {
        // The shell's centre comes back a rounding error off its body's at a new heading: still the same bare sphere.
        using var s = new PhysicsScene();
        var shell = s.Sphere("shell", new Vector3(0, 5, 0), 0.1f, mass: 0.5f, trigger: true);
        var collider = shell.GetComponent<SphereCollider>()!;
        s.Step();
        var shape = collider._shape;
        shell.SetActive(false);
        s.Step();
        shell.Transform.SetPositionAndRotation(new Vector3(3.7f, 1.3f, -9.1f), Rotations.Euler(pitch, yaw, 0));
        shell.SetActive(true);
        s.Step();
        Assert.Same(shape, collider._shape);
        Assert.Same(PhysicsScene.Body(shell).Body!.Jb, collider._shape!.RigidBody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a tank's two locks: its tilt lock is kept too, and must hold nothing of its last life
    public void ReEnabledBodyKeepsItsWorldBodyAndMovesAndCollidesLikeANewOne(bool tiltLocked)
    {
        // Two identical rooms: in one the box has a past (pressed into the wall, moving, then put away), in the other
        // it is new. Both come in at the same spot, get the same shove at the wall and must fly, land and stop alike.
        SceneObject Room(PhysicsScene s)
        {
            s.Floor();
            s.Box("wall", new Vector3(4, 1, 0), new Vector3(0.5f, 2, 6));
            var o = s.Box("box", new Vector3(2.5f, 0.5f, 0), Vector3.One, mass: 2);
            if (tiltLocked) PhysicsScene.Body(o).LockRotationX = PhysicsScene.Body(o).LockRotationZ = true;
            return o;
        }
        using var used = new PhysicsScene();
        var box = Room(used);
        var body = PhysicsScene.Body(box);
        // Spun about the locked axes too: the tilt lock works against it and carries an impulse when put away.
        for (int i = 0; i < 30; i++) { body.Velocity = new Vector3(6, 0, 1); body.AngularVelocity = new Vector3(4, 1, 4); used.Step(); }
        var kept = body.Body!.Jb;
        var keptLock = body.Body.TiltLock;
        Assert.Equal(tiltLocked, keptLock != null);
        box.SetActive(false);
        used.Step(2);
        var spawn = new Vector3(-2, 2, 1);
        // Put back upright, as a pool does: the turn it took while pressed on the wall would land it differently.
        box.Transform.SetPositionAndRotation(spawn, Quaternion.Identity);
        box.SetActive(true);

        using var fresh = new PhysicsScene();
        fresh.Step(32);
        var other = Room(fresh);
        other.Transform.Position = spawn;
        var otherBody = PhysicsScene.Body(other);

        Assert.Same(kept, body.Body!.Jb);
        Assert.Same(keptLock, body.Body.TiltLock);
        Assert.Equal(spawn, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.Velocity = otherBody.Velocity = new Vector3(8, 0, 0);
        for (int i = 0; i < 80; i++)
        {
            used.Step();
            fresh.Step();
            // The same path to the bit, in flight, on landing and at the wall: nothing of its past is left.
            Assert.True(other.Transform.Position == box.Transform.Position && other.Transform.Rotation == box.Transform.Rotation,
                $"step {i}: re-enabled {box.Transform.Position} vs new {other.Transform.Position}");
        }
        Assert.InRange(box.Transform.Position.X, 3f, 3.26f);   // stopped at the wall's face (3.75 - 0.5)
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f); // and stands on the floor
    }

    [Fact]
    public void VelocityWrittenToASleepingBodyMovesItInTheNextStep()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var body = PhysicsScene.Body(box);
        s.Step(120);
        Assert.True(body.IsSleeping);
        body.Velocity = new Vector3(2, 0, 0);
        s.Step();
        Assert.True(box.Transform.Position.X > 0.02f, $"did not move: {box.Transform.Position}");
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndFallsWhenSwitchedBack()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 3, 0), Vector3.One, mass: 1);
        var body = PhysicsScene.Body(box);
        body.IsKinematic = true;
        s.Step(30);
        Assert.Equal(3f, box.Transform.Position.Y);
        body.Velocity = new Vector3(5, 0, 0); // a kinematic body keeps no velocity of its own
        s.Step(10);
        Assert.Equal(0f, box.Transform.Position.X);
        body.IsKinematic = false;
        s.Step(100);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void RotationLocksKeepABodyUprightUnderAnOffCentrePush()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var locked = s.Box("locked", new Vector3(-3, 0.5f, 0), new Vector3(1.5f, 1, 2), mass: 30);
        var free = s.Box("free", new Vector3(3, 0.5f, 0), new Vector3(1.5f, 1, 2), mass: 30);
        PhysicsScene.Body(locked).LockRotationX = PhysicsScene.Body(locked).LockRotationZ = true;
        s.Step(5);
        float lockedUp = 1, freeUp = 1;
        foreach (var o in new[] { locked, free })
            PhysicsScene.Body(o).AngularVelocity = new Vector3(12, 0, 12);
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            lockedUp = MathF.Min(lockedUp, Vector3.Transform(Vector3.UnitY, locked.Transform.Rotation).Y);
            freeUp = MathF.Min(freeUp, Vector3.Transform(Vector3.UnitY, free.Transform.Rotation).Y);
        }
        Assert.True(lockedUp > 0.9999f, $"locked body tilted to {lockedUp}");
        Assert.True(freeUp < 0.95f, $"the free body should have tipped (the push is real): {freeUp}");
    }

    [Fact]
    public void TransformWrittenByTheGameTeleportsTheBody()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        s.Step(100);
        Assert.True(PhysicsScene.Body(box).IsSleeping, "the resting box should sleep after a while");
        box.Transform.Position = new Vector3(10, 4, 0);
        s.Step();
        Assert.InRange(box.Transform.Position.X, 9.999f, 10.001f);
        s.Step(120);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f); // woke up and fell from there
    }

    [Fact]
    public void DeactivatedBodyLeavesTheWorldAndComesBackWhereItStands()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var found = new List<Collider>();
        s.Step(5);
        box.SetActive(false);
        Assert.Equal(0, s.World.OverlapSphere(new Vector3(0, 0.5f, 0), 0.2f, found));
        box.Transform.Position = new Vector3(8, 2, 0);
        s.Step(10);
        Assert.Equal(new Vector3(8, 2, 0), box.Transform.Position); // inactive: not simulated
        box.SetActive(true);
        Assert.Equal(1, s.World.OverlapSphere(new Vector3(8, 2, 0), 0.2f, found));
        s.Step(100);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(box.Transform.Position.X, 7.9f, 8.1f);
    }

    [Fact]
    public void DestroyedObjectsLeaveTheWorldForGood()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var wall = s.Box("wall", new Vector3(4, 1, 0), new Vector3(0.5f, 2, 4));
        s.Step(3);
        Assert.Equal(3, s.World.BodyCount);
        box.Destroy();
        wall.Destroy();
        s.Step();
        Assert.Equal(1, s.World.BodyCount);
        var found = new List<Collider>();
        Assert.Equal(0, s.World.OverlapSphere(new Vector3(0, 0.5f, 0), 0.3f, found));
        Assert.Equal(0, s.World.OverlapSphere(new Vector3(4, 1, 0), 0.3f, found));
        Assert.False(s.World.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out _, 10f));
    }

    [Fact]
    public void FloorRemovedUnderASleepingBoxLetsItFall()
    {
        using var s = new PhysicsScene();
        s.Floor(layer: 0);
        var shelf = s.Box("shelf", new Vector3(0, 1.5f, 0), new Vector3(3, 0.2f, 3));
        var box = s.Box("box", new Vector3(0, 2.2f, 0), Vector3.One, mass: 1);
        s.Step(150);
        Assert.True(PhysicsScene.Body(box).IsSleeping);
        shelf.SetActive(false);
        s.Step(100);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
    }
}
