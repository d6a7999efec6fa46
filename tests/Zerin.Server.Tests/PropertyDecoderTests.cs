/*
 * Checks how PropertyDecoder reads a property update when it is handed the table of current
 * values. Update writes the wire form and Decode reads it into a fresh table. The result is then
 * compared by encoded bytes, to catch a stale value, or by reference, to show that an object was
 * reused. Malformed messages go through both the decoder and TryPlain, a plain read of the same
 * layout, and the two must agree.
 */
using System.Numerics;
using Zerin.Platform.Net;

namespace Zerin.Server.Tests;

/// <summary>
/// Received updates keep the boxes and strings of values that did not change, and never mistake a
/// changed value for the old one.
/// </summary>
public class PropertyDecoderTests
{
    /// <summary>
    /// The count goes first as one byte, then each name is followed directly by its encoded value,
    /// the order TryPlain reads back.
    /// </summary>
    private static byte[] Update(params (string Key, object? Value)[] props)
    {
        var w = new PacketWriter();
        w.Byte((byte)props.Length);
        foreach (var (k, v) in props)
        {
            w.String(k);
            ValueCodec.Write(w, v);
        }
        return w.ToArray();
    }

    /// <summary>
    /// Comparing encoded bytes is stricter than Equals: 0f.Equals(-0f) is true, so comparing the
    /// values themselves would accept the old box in place of the new one.
    /// </summary>
    private static byte[] Encoded(object value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        return w.ToArray();
    }

    /// <summary>
    /// A null current table leaves the decoder nothing to reuse. The check for the end of the
    /// message makes a decode that stops early fail, even if the values read so far are right.
    /// </summary>
    private static PropertyTable Decode(PropertyDecoder decoder, byte[] message, PropertyTable? current)
    {
        var r = new PacketReader(message);
        var into = new PropertyTable();
        Assert.True(decoder.TryRead(ref r, current, into), "the update did not decode");
        Assert.True(r.AtEnd);
        return into;
    }

    public static TheoryData<object, object> Changes => new()
    {
        // before, after: equal by Equals or by length, yet another value
        { 0f, -0f },
        { 0.0, -0.0 },
        { "abc", "abd" },
        { "ab", "abc" },
        { 5, (short)5 },
        { (byte)5, 5 },
        { true, false },
        { new Vector3(1, 2, 3), new Vector3(1, 2, -3) },
        { new Quaternion(0, 0, 0, 1), new Quaternion(0, 0, 0, -1) },
        { 2000, 2001 },
        { new[] { 1, 2 }, new[] { 1, 3 } },
        { new[] { 1, 2 }, new[] { 1, 2, 0 } },
        { new[] { 1, 2, 0 }, new[] { 1, 2 } },
        { new[] { 1, 2 }, new short[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedValueArrivesAsSent(object before, object after)
    {
        var decoder = new PropertyDecoder(NetLimits.Default);
        // The old value sits under the same key as the new one, so the decoder has a candidate it
        // could wrongly keep.
        var current = new PropertyTable { ["k"] = before };
        var got = Decode(decoder, Update(("k", after)), current)["k"];
        Assert.Equal(after.GetType(), got!.GetType());
        Assert.Equal(Encoded(after), Encoded(got));
    }

    [Fact]
    public void UnchangedValuesKeepTheirBoxesAndKeysAreNotBuiltAgain()
    {
        var decoder = new PropertyDecoder(NetLimits.Default);
        var message = Update(("health", 87.5f), ("name", "tank"), ("kills", 3000), ("pos", new Vector3(1, 2, 3)), ("gone", null), ("ids", new[] { 1, 2 }));
        var current = Decode(decoder, message, null);
        Assert.Null(current["gone"]);
        Assert.Equal(new[] { 1, 2 }, current["ids"]);

        // The same bytes are decoded against the first result, so each object that is the same
        // reference must have been taken from that table.
        var again = Decode(decoder, message, current);
        foreach (var key in new[] { "health", "name", "kills", "pos", "ids" }) Assert.Same(current[key], again[key]);
        Assert.All(again.Keys, k => Assert.Same(current.Keys.Single(c => c == k), k));
        // Small ints and bools share boxes even with nothing to compare against.
        var small = Update(("a", 7), ("b", true));
        Assert.Same(Decode(decoder, small, null)["a"], Decode(decoder, small, null)["a"]);
        Assert.Same(Decode(decoder, small, null)["b"], Decode(decoder, small, null)["b"]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 1, 2 })] // a bool of 2
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 4, 1, 2 })] // a cut int
    [InlineData(new byte[] { 2, 1, 0, (byte)'k', 0 })] // fewer pairs than counted
    public void AMalformedUpdateIsRefused(byte[] message)
    {
        var r = new PacketReader(message);
        // TryPlain gives the expected answer, and the last assertion pins it to false, so the two
        // readers cannot pass by both accepting the message.
        bool plain = TryPlain(message);
        Assert.Equal(plain, new PropertyDecoder(NetLimits.Default).TryRead(ref r, new PropertyTable { ["k"] = 1 }, new PropertyTable()));
        Assert.False(plain);
    }

    /// <summary>
    /// Reads as many pairs as the first byte counts and stops at the first failure. The third row
    /// counts 2 but holds one pair, so the second name cannot be read.
    /// </summary>
    private static bool TryPlain(byte[] message)
    {
        var r = new PacketReader(message);
        if (!r.TryByte(out var count)) return false;
        for (int i = 0; i < count; i++)
            if (!r.TryString(NetLimits.Default.MaxNameLength, out var key) || !ValueCodec.TryRead(ref r, NetLimits.Default, out _)) return false;
        return true;
    }
}
