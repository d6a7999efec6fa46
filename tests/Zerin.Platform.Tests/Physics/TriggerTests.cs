/*
 * Checks when a trigger volume reports an entry, to which objects and in what order. The tests
 * build a PhysicsScene, put TriggerLog components on the objects of interest, move bodies by
 * velocity or by writing a position, and then compare the logged strings, where "zone<tank" is the
 * zone's handler hearing of the tank. Each log is read after the steps that should fill it.
 * PickupFixture and Drive give the pickup tests a common layout and a steady motion, so distances
 * follow from speed and step count.
 */
using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The zone spans x 4..6 and the mover's front face starts at 0.5, so they stay apart until a
    /// test moves the mover. The caller owns the returned scene and must dispose it.
    /// </summary>
    private static (PhysicsScene s, SceneObject zone, SceneObject mover, TriggerLog zoneLog, TriggerLog moverLog) PickupFixture()
    {
        var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box("zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var mover = s.Box("tank", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10);
        var zl = zone.AddComponent<TriggerLog>();
        var ml = mover.AddComponent<TriggerLog>();
        return (s, zone, mover, zl, ml);
    }

    /// <summary>
    /// Rewrites the velocity before every step so friction cannot wear it down, and hands back the
    /// current Y so gravity still acts. At 0.02 s a step, vx 5 covers about 0.1 units per step.
    /// </summary>
    private static void Drive(PhysicsScene s, SceneObject mover, float vx, int steps)
    {
        var b = PhysicsScene.Body(mover);
        for (int i = 0; i < steps; i++) { b.Velocity = new Vector3(vx, b.Velocity.Y, 0); s.Step(); }
    }

    [Fact]
    public void EntryIsReportedOnceToBothObjectsAndAgainAfterComingBack()
    {
        var (s, _, mover, zoneLog, moverLog) = PickupFixture();
        // A deconstructed variable cannot be declared with using, so a second name takes on the
        // disposal.
        using var owned = s;
        Drive(s, mover, 5f, 80);           // into the zone (x 4..6) and well past it
        Assert.Equal(["zone<tank"], zoneLog.Entries);
        Assert.Equal(["tank<zone"], moverLog.Entries);
        // About 6 units back from x 8 ends near x 2, clear of the zone on the side it started
        // from.
        Drive(s, mover, -5f, 60);          // back through it
        Assert.Equal(["zone<tank", "zone<tank"], zoneLog.Entries);
        Drive(s, mover, 0f, 20);
        Assert.Equal(2, moverLog.Entries.Count);
    }

    [Fact]
    public void ParkedBodyThatFallsAsleepInsideIsNotEnteredAgain()
    {
        var (s, _, mover, zoneLog, _) = PickupFixture();
        using var owned = s;
        PhysicsScene.Body(mover).Position = new Vector3(5, 0.5f, 0);
        s.Step(200);
        Assert.True(PhysicsScene.Body(mover).IsSleeping);
        Drive(s, mover, 0.5f, 10);         // woken by the drive, still inside
        Assert.Equal(["zone<tank"], zoneLog.Entries);
    }

    [Fact]
    public void DeactivatedObjectIsNotReportedAndReactivatingInsideIsANewEntry()
    {
        var (s, zone, mover, zoneLog, moverLog) = PickupFixture();
        using var owned = s;
        zone.SetActive(false);
        Drive(s, mover, 5f, 30);
        Assert.Empty(zoneLog.Entries);
        Assert.Empty(moverLog.Entries);
        // The 30 steps above cover about 3 units and leave the front face near 3.5; this write is
        // what puts the mover inside the zone while it is inactive.
        PhysicsScene.Body(mover).Position = new Vector3(5, 0.5f, 0);
        s.Step(3);
        Assert.Empty(moverLog.Entries);
        zone.SetActive(true);
        s.Step(3);
        Assert.Equal(["tank<zone"], moverLog.Entries);
    }

    [Fact]
    public void DisabledHandlerHearsNothingAndAHandlerMayDeactivateThePickup()
    {
        var (s, zone, mover, zoneLog, moverLog) = PickupFixture();
        using var owned = s;
        zoneLog.Enabled = false;
        var taker = mover.AddComponent<Taker>();
        // About 4 units: the front face meets the zone at x 4 after some 35 steps, so the entry
        // falls in the last few.
        Drive(s, mover, 5f, 40);
        Assert.Empty(zoneLog.Entries);
        Assert.Equal(["tank<zone"], moverLog.Entries);
        Assert.Equal(1, taker.Taken);
        Assert.False(zone.ActiveSelf);
    }

    /// <summary>
    /// Switches the other object off from inside the callback, so the scene changes while an entry
    /// is being delivered.
    /// </summary>
    private sealed class Taker : Component, ITriggerEnterHandler
    {
        public int Taken;
        public void OnTriggerEnter(Collider other) { Taken++; other.SceneObject.SetActive(false); }
    }

    public enum Carried { ColliderOnly, KinematicBody }

    [Theory]
    [InlineData(Carried.ColliderOnly)]
    [InlineData(Carried.KinematicBody)]
    public void ColliderHungUnderAMovingBodyEntersTheVolumeItIsCarriedInto(Carried how)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var capture = s.Box("capture", new Vector3(6, 2.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var captureLog = capture.AddComponent<TriggerLog>();
        var tank = s.Box("tank", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 10);
        var flag = s.Box("flag", new Vector3(-20, 0.5f, 0), new Vector3(0.3f, 0.6f, 0.3f), trigger: true);
        if (how == Carried.KinematicBody) { var fb = flag.AddComponent<RigidBody>(); fb.IsKinematic = true; }
        s.Step(5);
        // Hang it 2 units above the tank: the tank's own hull stays below the capture box.
        flag.Transform.SetParent(tank.Transform, worldPositionStays: false);
        flag.Transform.LocalPosition = new Vector3(0, 2, 0);
        var tb = PhysicsScene.Body(tank);
        // Some 8 units of travel take the flag, riding at y 2.5, through the capture box at x 5..7
        // and y 2..3.
        for (int i = 0; i < 80; i++) { tb.Velocity = new Vector3(5, tb.Velocity.Y, 0); s.Step(); }
        Assert.Equal(["capture<flag"], captureLog.Entries);
        Assert.InRange(flag.Transform.Position.X, tank.Transform.Position.X - 0.01f, tank.Transform.Position.X + 0.01f);
    }

    [Fact]
    public void EntriesOfOneStepArriveInCreationOrder()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var order = new List<string>();
        var zones = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var z = s.Box("z" + i, new Vector3(i * 3, 0, 0), Vector3.One, trigger: true);
            // All four logs write to one list, which therefore keeps the order across objects.
            z.AddComponent<TriggerLog>().Entries = order;
            zones.Add(z);
        }
        // Four balls appear inside the four zones at once, created in reverse order.
        for (int i = 3; i >= 0; i--) s.Sphere("b" + i, new Vector3(i * 3, 0, 0), 0.2f, mass: 1);
        s.Step(3);
        Assert.Equal(["z0<b0", "z1<b1", "z2<b2", "z3<b3"], order);
    }

    [Fact]
    public void LayerMatrixAndIgnoredPairsKeepBodiesApart()
    {
        using var s = new PhysicsScene();
        s.Floor(layer: 0);
        var ghost = s.Box("ghost", new Vector3(0, 2, 0), Vector3.One, mass: 1, layer: 8);
        var crate = s.Box("crate", new Vector3(3, 2, 0), Vector3.One, mass: 1, layer: 9);
        var floor = s.Engine.FindObject("floor")!;
        s.World.Layers.SetCollision(8, 0, false);
        s.World.IgnoreCollision(crate.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        s.World.Layers.SetCollision(8, 9, false);
        // Both fall through this zone on layer 8; layer 9 does not touch layer 8, so only the ghost enters it.
        var zone = s.Box("zone", new Vector3(1.5f, -3, 0), new Vector3(6, 1, 4), trigger: true, layer: 8);
        var zl = zone.AddComponent<TriggerLog>();
        // 60 steps are 1.2 s, a fall of about 7 units from y 2, which takes both boxes past the
        // zone at y -3.
        s.Step(60);
        Assert.True(ghost.Transform.Position.Y < -3f, "layer 8 should fall through the floor");
        Assert.True(crate.Transform.Position.Y < -3f, "the ignored pair should fall through");
        Assert.Equal(["zone<ghost"], zl.Entries);
    }
}
