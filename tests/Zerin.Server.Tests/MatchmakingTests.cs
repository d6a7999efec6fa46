/*
 * Covers how players find rooms: random joins by property and capacity, joins and creates by name,
 * and the lobby list. Each test starts its own server, connects clients, lets some create rooms
 * and then checks the answer as a recorded event and in the client's state. ModeRoom builds the
 * usual room, with a mode to search by. Recorded events add up over a test, so a second join is
 * awaited by its count.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// The key is listed for the lobby as well, since a random join matches just the properties
    /// shown there.
    /// </summary>
    private static RoomOptions ModeRoom(byte mode, byte capacity = 12) => new()
    {
        MaxPlayers = capacity,
        CustomRoomProperties = Props(("mode", mode)),
        CustomRoomPropertiesForLobby = ["mode"],
    };

    [Fact]
    public void JoinRandomPicksTheRoomWhosePropertyAndCapacityMatch()
    {
        using var server = TestServer.Start();
        using var a = server.Client("a");
        using var b = server.Client("b");
        using var c = server.Client("c");
        a.ConnectAndWait();
        b.ConnectAndWait();
        c.ConnectAndWait();
        Create(a, "tdm", ModeRoom(0));
        Create(b, "ctf", ModeRoom(1));

        // Mode 1 with capacity 12 fits ctf alone. The cast matters, because the room holds the
        // value as a byte and the type has to match too.
        c.Do(x => x.JoinRandomRoom(Props(("mode", (byte)1)), 12));
        c.WaitFor("joined");
        Assert.Equal("ctf", c.Get(x => x.Room!.Name));
        // The joiner is the second actor, and the creator stays master.
        Assert.Equal(2, c.Get(x => x.LocalPlayer!.ActorNumber));
        Assert.Equal(1, c.Get(x => x.Room!.MasterClientActor));
        b.WaitFor("entered 2");
        Assert.False(a.Events.Has("entered"));
    }

    /// <summary>
    /// 255 is no mode but a mark that tells the test to ask for the room's own mode as an int.
    /// </summary>
    public static TheoryData<string, byte, byte, byte> NoFitCases => new()
    {
        // case, room's mode, asked mode, asked capacity
        { "other property value", 0, 1, 12 },
        { "other capacity", 0, 0, 10 },
        { "type of the value differs (int, not byte)", 0, 255, 12 },
    };

    [Theory]
    [MemberData(nameof(NoFitCases))]
    public void JoinRandomFailsWhenNoRoomFitsThenCreatingOneWorks(string why, byte roomMode, byte askedMode, byte askedCapacity)
    {
        using var server = TestServer.Start();
        using var a = server.Client("a");
        using var b = server.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        Create(a, "only", ModeRoom(roomMode));

        // With 255 and room mode 0 this asks for an int 0 where the room holds a byte 0, equal in
        // number but not in type.
        object asked = askedMode == 255 ? (object)(int)roomMode : askedMode;
        b.Do(x => x.JoinRandomRoom(Props(("mode", asked)), askedCapacity));
        b.WaitFor("joinfailed JoinRandomRoom NoMatch");
        Assert.False(a.Events.Has("entered"), why);
        // A failed random join leaves the client connected and outside a room, from where it can
        // create one.
        Assert.Equal(ClientState.ConnectedToServer, b.Get(x => x.State));

        // With null for the name the room still gets one, beginning with room-.
        b.Do(x => x.CreateRoom(null, ModeRoom(askedMode)));
        b.WaitFor("joined");
        Assert.True(b.Events.Has("created"));
        Assert.StartsWith("room-", b.Get(x => x.Room!.Name));
        Assert.True(b.Get(x => x.IsMasterClient));
    }

    /// <summary>
    /// Three rooms match mode 0 and capacity 2, and each is ruled out for one reason: no free
    /// place, closed, or not visible. Two open rooms of capacity 3 then show the order of choice.
    /// </summary>
    [Fact]
    public void JoinRandomSkipsFullClosedAndHiddenRoomsAndFillsTheOldestFirst()
    {
        using var server = TestServer.Start();
        var clients = Enumerable.Range(0, 6).Select(i => server.Client($"c{i}")).ToArray();
        try
        {
            foreach (var c in clients) c.ConnectAndWait();
            Create(clients[0], "full", ModeRoom(0, capacity: 2));
            Join(clients[1], "full");
            Create(clients[2], "closed", ModeRoom(0, capacity: 2));
            clients[2].Do(x => x.SetRoomFlags(isOpen: false, isVisible: true));
            clients[2].WaitFor("flags");
            Create(clients[3], "hidden", new RoomOptions { MaxPlayers = 2, IsVisible = false, CustomRoomProperties = Props(("mode", (byte)0)), CustomRoomPropertiesForLobby = ["mode"] });

            clients[4].Do(x => x.JoinRandomRoom(Props(("mode", (byte)0)), 2));
            clients[4].WaitFor("joinfailed JoinRandomRoom NoMatch");

            // A join by name says why it failed, where the random join answers just NoMatch.
            clients[4].Do(x => x.JoinRoom("closed"));
            clients[4].WaitFor("joinfailed JoinRoom Closed");
            clients[4].Do(x => x.JoinRoom("full"));
            clients[4].WaitFor("joinfailed JoinRoom Full");

            Create(clients[4], "open1", ModeRoom(0, capacity: 3));
            // Created after open1: a random join must fill open1 first.
            Create(clients[5], "open2", ModeRoom(0, capacity: 3));
            // Leaving frees a place in full, but the search asks for capacity 3 and that room has
            // 2, so open1 and open2 are the candidates.
            clients[1].Do(x => x.LeaveRoom());
            clients[1].WaitFor("left");
            clients[1].Do(x => x.JoinRandomRoom(Props(("mode", (byte)0)), 3));
            // The first joined event came from full.
            clients[1].WaitFor(e => e.Count("joined") == 2, "the second join");
            Assert.Equal("open1", clients[1].Get(x => x.Room!.Name));
        }
        finally
        {
            DisposeAll(clients);
        }
    }

    [Fact]
    public void JoinRandomMatchesOnlyKeysTheRoomShowsInTheLobby()
    {
        using var server = TestServer.Start();
        using var a = server.Client("a");
        using var b = server.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        Create(a, "r", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = Props(("mode", (byte)0), ("secret", 5)), CustomRoomPropertiesForLobby = ["mode"] });
        // The room does hold secret = 5, but the key is not listed for the lobby, so the search
        // misses it. Capacity 0 makes no demand: the same 0 finds this room of 4 in the next
        // search.
        b.Do(x => x.JoinRandomRoom(Props(("secret", 5)), 0));
        b.WaitFor("joinfailed JoinRandomRoom NoMatch");
        b.Do(x => x.JoinRandomRoom(Props(("mode", (byte)0)), 0));
        b.WaitFor("joined");
    }

    [Fact]
    public void CreateRefusesATakenNameAndACapacityOverTheLimit()
    {
        using var server = TestServer.Start();
        using var a = server.Client("a");
        using var b = server.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        Create(a, "arena");
        b.Do(x => x.CreateRoom("arena", new RoomOptions { MaxPlayers = 4 }));
        b.WaitFor("joinfailed CreateRoom NameTaken");
        b.Do(x => x.CreateRoom("big", new RoomOptions { MaxPlayers = 200 }));
        b.WaitFor("joinfailed CreateRoom BadCapacity");
        // Neither refused create may leave a room behind.
        Assert.Equal(1, server.RoomCount);
    }

    [Fact]
    public void LobbyListsVisibleRoomsWithTheirLobbyProperties()
    {
        using var server = TestServer.Start();
        using var a = server.Client("a");
        using var b = server.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        Create(a, "shown", ModeRoom(1, 6));
        a.Do(x => { });
        using var h = server.Client("h");
        h.ConnectAndWait();
        Create(h, "hidden", new RoomOptions { MaxPlayers = 2, IsVisible = false });

        b.Do(x => x.JoinLobby());
        b.WaitFor("lobby");
        b.WaitFor("roomlist");
        var list = b.Get(x => x.RoomList);
        var room = Assert.Single(list);
        Assert.Equal(("shown", 1, 6, true), (room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen));
        // The property keeps its byte type on its way through the lobby.
        Assert.Equal((byte)1, room.Properties["mode"]);
    }

    [Fact]
    public void LeavingTheLastPlayerClosesTheRoom()
    {
        using var server = TestServer.Start();
        using var a = server.Client("a");
        a.ConnectAndWait();
        Create(a, "r");
        a.Do(x => x.LeaveRoom());
        a.WaitFor("left");
        Assert.Equal(ClientState.ConnectedToServer, a.Get(x => x.State));
        // The name is the old room's, so a room still standing would make this fail with
        // NameTaken.
        a.Do(x => x.CreateRoom("r", new RoomOptions()));
        a.WaitFor(e => e.Count("joined") == 2, "joining a new room of the same name");
        // Actor 1 again shows that numbering started afresh in a new room.
        Assert.Equal(1, a.Actor);
    }
}
