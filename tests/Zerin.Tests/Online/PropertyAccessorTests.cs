/*
 * Checks what the player and room property accessors store, return and send while playing offline.
 * The constructor starts an offline match and instantiates a player tank and a bot, with a
 * recorder component in the scene that turns property callbacks into text. Tests that look at
 * updates first do their setup writes, then clear the recorder, act, and compare the recorded text
 * and the values read back. Updates arrive during the write itself, so no frame is stepped between
 * an act and its checks.
 */
using System.Globalization;
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Tests.Online;

/// <summary>Records every property update this client is told of, as "key=value" lines, one entry per update.</summary>
public sealed class UpdateRecorder : Component, INetworkCallbacks
{
    public List<string> Player { get; } = new();
    public List<string> Room { get; } = new();

    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => Player.Add(Text(changed));
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Room.Add(Text(changed));

    /// <summary>
    /// Keys are sorted ordinally so the text doesn't depend on the table's enumeration order; an
    /// update of bullet and ammo reads "ammo=5:Byte,bullet=2:Byte" either way.
    /// </summary>
    private static string Text(PropertyTable t) => string.Join(",", t.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={Value(kv.Value)}"));

    /// <summary>
    /// Numbers carry their runtime type, so a byte 99 gives "99:Byte" and an int 99 would give
    /// "99:Int32", which lets the cases prove what was sent. Arrays show only their elements, and
    /// null becomes "null".
    /// </summary>
    private static string Value(object? v) => v switch
    {
        int[] a => "[" + string.Join(" ", a) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture) + ":" + v.GetType().Name,
        _ => v?.ToString() ?? "null",
    };
}

/// <summary>The player and room accessors over an offline room (the service applies updates at once).</summary>
public sealed class PropertyAccessorTests : IDisposable
{
    private readonly HeadlessHost _host = new(SessionWorld.Build([]), new HostOptions { StartScene = SceneNames.Lobby, LogToStandardError = false });
    private readonly UpdateRecorder _updates;
    private readonly NetworkIdentity _tank;
    private readonly BotStandIn _bot;

    public PropertyAccessorTests()
    {
        var e = _host.Engine;
        e.Templates.Register(new Template("Tank", r => r.AddComponent<NetworkIdentity>()));
        e.Templates.Register(new Template("Bot", r =>
        {
            r.AddComponent<NetworkIdentity>();
            r.AddComponent(new BotStandIn { myName = "Botty", teamIndex = 3 });
        }));
        _updates = new SceneObject("Recorder", e).AddComponent<UpdateRecorder>();
        // The name is stored before the match starts; the bot test later expects the player's tank
        // to report this "Human".
        SessionWorld.Store(e, "Human");
        SessionWorld.Manager.StartMatch((int)NetworkMode.Offline);
        _host.Step();
        // The tank and bot below are instantiated into the joined room, so a failed join stops
        // here with a clear message instead of a null reference later.
        Assert.True(Network.InRoom, "the offline room was not joined");
        _tank = Network.Instantiate("Tank", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkIdentity>()!;
        _bot = Network.Instantiate("Bot", Vector3.Zero, Quaternion.Identity)!.GetComponent<BotStandIn>()!;
    }

    public void Dispose() => _host.Dispose();

    private static string Reads(NetworkIdentity id) =>
        FormattableString.Invariant($"team {id.GetTeam()} health {id.GetHealth()} shield {id.GetShield()} ammo {id.GetAmmo()} bullet {id.GetBullet()}");

    /// <summary>
    /// Each case: what was written before, the act under test, the updates the act sent (one entry per update), what
    /// it returned, and the values read back through the tank's identity.
    /// </summary>
    public static TheoryData<string, Action<NetworkIdentity>, Func<NetworkIdentity, object?>, string[], string?, string> Cases => new()
    {
        { "a player who has just entered", _ => { }, _ => null, [], null, "team 0 health 0 shield 0 ammo 0 bullet 0" },
        { "health 99.9 travels as a whole byte", _ => { }, id => { id.Owner!.SetHealth(99.9); return null; },
            ["health=99:Byte"], null, "team 0 health 99 shield 0 ammo 0 bullet 0" },
        { "a team past a byte keeps its low 8 bits", _ => { }, id => { id.Owner!.SetTeam(258); return null; },
            ["team=2:Byte"], null, "team 2 health 0 shield 0 ammo 0 bullet 0" },
        { "ammo with index -1 writes only ammo", id => id.SetBullet(2), id => { id.SetAmmo(5, -1); return null; },
            ["ammo=5:Byte"], null, "team 0 health 0 shield 0 ammo 5 bullet 2" },
        { "ammo with an index writes the bullet too", _ => { }, id => { id.SetAmmo(5, 2); return null; },
            ["ammo=5:Byte,bullet=2:Byte"], null, "team 0 health 0 shield 0 ammo 5 bullet 2" },
        { "decrease ammo from 3 leaves the bullet", id => id.SetAmmo(3, 1), id => id.DecreaseAmmo(1),
            ["ammo=2:Byte"], "2", "team 0 health 0 shield 0 ammo 2 bullet 1" },
        { "decrease ammo from 1 resets the bullet in the same update", id => id.SetAmmo(1, 1), id => id.DecreaseAmmo(1),
            ["ammo=0:Byte,bullet=0:Byte"], "0", "team 0 health 0 shield 0 ammo 0 bullet 0" },
        { "decrease shield returns the exact value and stores the byte", id => id.SetShield(50), id => id.DecreaseShield(20.5),
            ["shield=29:Byte"], "29.5", "team 0 health 0 shield 29 ammo 0 bullet 0" },
        { "clear keeps team and ammo and writes the rest at once", id => { id.SetTeam(2); id.SetAmmo(4, 3); id.SetHealth(80); id.SetShield(10); },
            id => { id.Clear(); return null; },
            ["bullet=0:Byte,health=0:Byte,shield=0:Byte"], null, "team 2 health 0 shield 0 ammo 4 bullet 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachAccessorSendsOneUpdateOfItsKeysInBytes(string name, Action<NetworkIdentity> before, Func<NetworkIdentity, object?> act,
        string[] updates, string? result, string reads)
    {
        before(_tank);
        // The setup writes send updates too, so the list is cleared between setup and act; only
        // what the act sends is compared.
        _updates.Player.Clear();
        object? returned = act(_tank);

        // SequenceEqual inside Assert.True lets the failure message name the case and list what
        // was really sent, in order.
        Assert.True(updates.SequenceEqual(_updates.Player), $"{name}: sent [{string.Join(" | ", _updates.Player)}]");
        // The result is compared as invariant text, so int, double and null share one column.
        // Taking 20.5 from a shield of 50 returns "29.5", although the stored byte reads 29.
        Assert.Equal(result, returned is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : returned?.ToString());
        Assert.Equal(reads, Reads(_tank));
        // The same values must come back through the identity found by view id, not just through
        // the reference held here.
        Assert.Equal(reads, Reads(Network.GetIdentity(_tank.ViewId)!));
    }

    [Fact]
    public void OfflineABotsOwnFieldsStandInWithoutTruncationAndNothingReachesTheService()
    {
        var id = _bot.GetComponent<NetworkIdentity>()!;
        // The local player gets team 1 so that it differs from the bot's 3: a read that fell
        // through to the player's properties would show. This write sends an update, hence the
        // clear after it.
        Network.LocalPlayer!.SetTeam(1);
        _updates.Player.Clear();

        id.SetHealth(99.9);
        id.SetShield(13.7);
        // A negative decrease adds: 13.7 + 72.6 = 86.3. The comparison allows for rounding by
        // checking nine decimals.
        Assert.Equal(86.3, id.DecreaseShield(-72.6), 9);
        id.SetAmmo(4, 2);
        // 4 - 1 leaves 3, so the bullet index stays at 2; it is reset only when the ammo runs out.
        Assert.Equal(3, id.DecreaseAmmo(1));

        Assert.Empty(_updates.Player);
        Assert.Equal("Botty", id.GetName());
        Assert.Equal("Human", _tank.GetName());
        Assert.Equal(3, id.GetTeam());
        Assert.Equal((99.9, 86.3, 3, 2), (_bot.health, _bot.shield, _bot.ammo, _bot.currentBullet));
        id.Clear();
        // Clearing a bot follows the same rule as for a player: health, shield and bullet go to
        // zero, while ammo 3 and team 3 stay.
        Assert.Equal((0.0, 0.0, 3, 0, 3), (_bot.health, _bot.shield, _bot.ammo, _bot.currentBullet, _bot.teamIndex));
        Assert.Equal(1, Network.LocalPlayer!.GetTeam());
    }

    [Fact]
    public void AddingToATeamSlotChangesTheLocalArrayAtOnceAndPublishesTheWholeArray()
    {
        var room = Network.CurrentRoom!;
        Network.SetRoomProperties(new PropertyTable { ["size"] = new[] { 1, 0, 3, 2 }, ["score"] = new int[4] });
        _updates.Room.Clear();

        // The first argument is the slot and the second the change, so slot 2 goes from 3 to 2 and
        // the updated array is returned.
        Assert.Equal([1, 0, 2, 2], room.AddSize(2, -1));
        room.AddScore(1, 1);
        room.AddScore(1, 10);

        Assert.Equal([1, 0, 2, 2], room.GetSize()!);
        Assert.Equal([0, 11, 0, 0], room.GetScore()!);
        // Each add sends one update holding the whole array. The second score add builds on the
        // first, 1 + 10 = 11, and the earlier line still shows 1 because the recorder turned it
        // into text when it arrived.
        Assert.Equal(["size=[1 0 2 2]", "score=[0 1 0 0]", "score=[0 11 0 0]"], _updates.Room);
    }

    [Fact]
    public void ARoomWithoutArraysReadsNoneAndAddingPublishesNothing()
    {
        var room = Network.CurrentRoom!;
        // Null values put the room in the state where both getters return null.
        Network.SetRoomProperties(new PropertyTable { ["size"] = null, ["score"] = null });
        _updates.Room.Clear();
        Assert.Null(room.GetSize());
        Assert.Null(room.GetScore());
        // With no array to change, the result is an empty array and not null, so a caller can
        // enumerate it without a check.
        Assert.Empty(room.AddSize(0, 1));
        Assert.Empty(_updates.Room);
    }
}
