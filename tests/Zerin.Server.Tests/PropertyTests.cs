/*
 * Runs room and player properties through a server and several clients, from the setter's call to
 * the tables and events on the receiving side. One test follows updates, removal by null and the
 * snapshot for a late joiner; the other sends one value of each listed type and compares it on
 * arrival. Clients are read only after WaitFor has seen the matching event, because the update has
 * to travel through the server first.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class PropertyTests
{
    [Fact]
    public void RoomAndPlayerPropertiesReachEveryClientWithANotification()
    {
        using var server = TestServer.Start();
        // Two keys are reserved for the master, so below c[0] sets them on player 2, while player
        // 2 sets its own unreserved skin.
        var options = new RoomOptions { MaxPlayers = 4, MasterOnlyPlayerKeys = ["team", "health"] };
        var c = Room(server, 3, options);
        try
        {
            c[0].Do(x => x.SetRoomProperties(Props(("size", new[] { 1, 0, 0, 0 }), ("score", new[] { 0, 0, 0, 0 }))));
            c[0].Do(x => x.SetPlayerProperties(2, Props(("team", (byte)1), ("health", (byte)100))));
            c[1].Do(x => x.SetPlayerProperties(2, Props(("skin", "red"))));
            foreach (var x in c)
            {
                // The event text lists keys in sorted order, not in the order they were sent: size
                // was given first, yet score is expected first.
                x.WaitFor("roomprops score=[0,0,0,0];size=[1,0,0,0]");
                x.WaitFor("playerprops 2 health=100;team=1");
                x.WaitFor("playerprops 2 skin=red");
                Assert.Equal(new[] { 1, 0, 0, 0 }, x.Get(r => (int[])r.Room!.Properties["size"]!));
                Assert.Equal((byte)1, x.Get(r => r.Room!.GetPlayer(2)!.Properties["team"]));
                Assert.Equal("red", x.Get(r => r.Room!.GetPlayer(2)!.Properties["skin"]));
            }

            // A null value removes the key everywhere.
            c[1].Do(x => x.SetPlayerProperties(2, Props(("skin", null))));
            foreach (var x in c)
            {
                // The event still names the removed key, with null as its value, while the table
                // no longer contains it.
                x.WaitFor("playerprops 2 skin=null");
                Assert.False(x.Get(r => r.Room!.GetPlayer(2)!.Properties.ContainsKey("skin")));
            }

            // A later joiner gets the current tables in its snapshot.
            using var late = server.Client("late");
            late.ConnectAndWait();
            Join(late, "r");
            Assert.Equal(new[] { 1, 0, 0, 0 }, late.Get(r => (int[])r.Room!.Properties["size"]!));
            Assert.Equal((byte)100, late.Get(r => r.Room!.GetPlayer(2)!.Properties["health"]));
            // Sorted before comparing, so the test does not depend on the order in which the keys
            // are kept.
            Assert.Equal(new[] { "health", "team" }, late.Get(r => r.Room!.MasterOnlyPlayerKeys.Order().ToArray()));
        }
        finally
        {
            DisposeAll(c);
        }
    }

    /// <summary>
    /// The first column only labels the row and the failure message. Several values sit at an edge:
    /// int.MinValue, negative numbers, an empty string inside an array, and text that takes more
    /// than one byte per letter in UTF-8.
    /// </summary>
    public static TheoryData<string, object> WireValues => new()
    {
        { "byte", (byte)200 },
        { "short", (short)-12345 },
        { "int", int.MinValue },
        { "float", 1.5f },
        { "double", Math.PI },
        { "string", "Привет, tank" },
        { "bool", true },
        { "vector", new System.Numerics.Vector3(1, -2, 3.5f) },
        { "rotation", new System.Numerics.Quaternion(0, 0.7071068f, 0, 0.7071068f) },
        { "byte array", new byte[] { 1, 2, 255 } },
        { "short array", new short[] { -1, 300 } },
        { "float array", new[] { 0.25f, -8f } },
        { "double array", new[] { 1e-9, 2.0 } },
        { "string array", new[] { "a", "", "ü" } },
        { "bool array", new[] { true, false } },
        { "vector array", new[] { System.Numerics.Vector3.One, System.Numerics.Vector3.UnitZ } },
    };

    [Theory]
    [MemberData(nameof(WireValues))]
    public void EveryWireTypeSurvivesARoundTripUnchanged(string type, object value)
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        try
        {
            c[0].Do(x => x.SetRoomProperties(Props(("v", value))));
            // Only the start of the event is awaited, since the text after the equals sign differs
            // from row to row.
            c[1].WaitFor("roomprops v=");
            var got = c[1].Get(x => x.Room!.Properties["v"]);
            Assert.Equal(value.GetType(), got!.GetType());
            // Arrays compare by reference under Equals, and the received one is another object, so
            // they are compared element by element. Other values use their own Equals.
            Assert.True(value is Array a ? ((System.Collections.IStructuralEquatable)a).Equals(got, System.Collections.StructuralComparisons.StructuralEqualityComparer) : value.Equals(got), type);
        }
        finally
        {
            DisposeAll(c);
        }
    }
}
