/*
 * Guards the option of sizing Jitter's collections up front. One test checks that the Jitter
 * assembly in use has the members that the sizing relies on. The other plays the same long script
 * in a world sized up front and in one left to grow, recording every body's state as raw bits
 * after each step, and requires both records to be identical. The script must therefore depend on
 * nothing but the step number and the simulation itself.
 */
using System.Numerics;
using System.Reflection;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Tests.Physics;

public class JitterCapacityTests
{
    [Fact]
    public void ThePinnedJitterStillHasEveryMemberThatIsSizedUpFront()
    {
        // Read only to make the failure message useful; it stays blank if the assembly carries no
        // such attribute.
        var version = typeof(Jitter2.World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        Assert.True(JitterCapacity.MissingMembers.Count == 0,
            $"Jitter {version} lacks {string.Join(", ", JitterCapacity.MissingMembers)}: its collections would grow mid-match again");
    }

    /// <summary>
    /// Crates that settle, sleep and are woken by shells (first contacts, island merges and splits), a kinematic
    /// pusher, a body switched between kinematic and dynamic, bodies and a wall disabled and enabled again, bodies
    /// made mid-run (the counts grow after the first sizing) and a trigger: every body's pose, velocity and sleep,
    /// and every trigger entry, per step.
    /// </summary>
    private static (List<string> States, List<string> Entries) Run(bool sizeJitterUpFront)
    {
        using var s = new PhysicsScene(sizeJitterUpFront);
        s.Floor();
        var wall = s.Box("wall", new Vector3(0, 1, 7), new Vector3(14, 2, 0.5f));
        var gate = s.Box("gate", new Vector3(-6, 1, -3), new Vector3(0.5f, 2, 4));
        var zone = s.Box("zone", new Vector3(3, 1, 3), new Vector3(3, 2, 3), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var bodies = new List<RigidBody>();
        // Four columns, four layers high, with gaps of 0.05 sideways and 0.02 upwards, so the
        // stack has to drop and settle. Crate 6, for example, starts at x = -1.9, y = 1.52.
        for (int i = 0; i < 16; i++)
            bodies.Add(PhysicsScene.Body(s.Box("crate" + i, new Vector3(-4 + i % 4 * 1.05f, 0.5f + i / 4 * 1.02f, 2), Vector3.One, mass: 1 + i % 3)));
        var shells = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
            shells.Add(PhysicsScene.Body(s.Sphere("shell" + i, new Vector3(-5 + 1.5f * i, 1.2f, -6), 0.2f, mass: 0.5f)));
        var pusher = PhysicsScene.Body(s.Box("pusher", new Vector3(6, 0.6f, 0), new Vector3(1, 1, 1), mass: 5));
        pusher.IsKinematic = true;

        var states = new List<string>();
        for (int step = 0; step < 420; step++)
        {
            // The sideways speed runs from -0.9 to 0.6, which fans the shells out towards the
            // crates. The second volley comes after shell 2 is back, so it flies in both.
            if (step == 90 || step == 250)
                for (int i = 0; i < shells.Count; i++) shells[i].Velocity = new Vector3(0.3f * (i - 3), 1.5f, 14);
            if (step is > 100 and < 200) pusher.MovePosition(pusher.Position + new Vector3(-0.06f, 0, 0.01f));
            if (step == 140) bodies[3].IsKinematic = true;
            if (step == 180) bodies[3].IsKinematic = false;
            if (step == 160) { bodies[5].SceneObject.SetActive(false); shells[2].SceneObject.SetActive(false); gate.SetActive(false); }
            if (step == 200)
            {
                // Moved while still inactive, so the body has to come back at its new place.
                bodies[5].Transform.Position = new Vector3(1, 3, 1);
                bodies[5].SceneObject.SetActive(true);
                shells[2].Transform.Position = new Vector3(-1, 1.2f, -6);
                shells[2].SceneObject.SetActive(true);
                gate.SetActive(true);
            }
            // The last of these spheres starts at x = 3, right above the trigger zone, and falls
            // into it.
            if (step == 220)
                for (int i = 0; i < 4; i++)
                    bodies.Add(PhysicsScene.Body(s.Sphere("late" + i, new Vector3(-3 + 2 * i, 4, 2.5f), 0.4f, mass: 2)));
            if (step == 300) bodies[0].AddExplosionForce(3000, new Vector3(-3, 0, 1), 5);
            s.Step();
            // Put together anew each step, so the spheres added at step 220 join the record from
            // then on. The order is the same in both runs, as the strings are compared whole.
            var all = bodies.Concat(shells).Append(pusher);
            states.Add(string.Join(";", all.Select(b =>
                $"{Bits(b.Position)}|{Bits(b.Rotation)}|{Bits(b.Velocity)}|{Bits(b.AngularVelocity)}|{b.IsSleeping}")));
        }
        // These two checks prove that the script reached sleep and real collisions; without them,
        // equal records could come from a scene where little happened.
        Assert.Contains(bodies, b => b.IsSleeping);              // something slept
        Assert.Contains(bodies, b => MathF.Abs(b.Position.Z - 2) > 0.5f);   // and something was knocked away
        return (states, log.Entries);
    }

    /// <summary>
    /// Hex of the raw float bits, so 1 becomes 3f800000. Unlike a float comparison, this also tells
    /// 0 from -0.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x}/{BitConverter.SingleToInt32Bits(v.Y):x}/{BitConverter.SingleToInt32Bits(v.Z):x}";

    private static string Bits(Quaternion q) => $"{Bits(new Vector3(q.X, q.Y, q.Z))}/{BitConverter.SingleToInt32Bits(q.W):x}";

    [Fact]
    public void SizingJittersCollectionsUpFrontChangesNoBitOfTheSimulation()
    {
        var sized = Run(sizeJitterUpFront: true);
        var grown = Run(sizeJitterUpFront: false);
        Assert.Equal(grown.Entries, sized.Entries);
        // Compared step by step so that a failure names the first step at which the worlds part.
        for (int step = 0; step < grown.States.Count; step++)
            Assert.True(grown.States[step] == sized.States[step], $"the sized world differs from the grown one at step {step}");
        // Two empty trigger logs would also be equal, so at least one entry is required.
        Assert.NotEmpty(sized.Entries);
    }
}
