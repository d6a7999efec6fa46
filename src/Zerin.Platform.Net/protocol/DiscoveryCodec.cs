using System.Buffers.Binary;
using System.Net;
using System.Text;

namespace Zerin.Platform.Net;

/// <summary>
/// The LAN discovery datagrams (LiteNetLib unconnected messages; see PROTOCOL.md, "LAN discovery").
/// A request is padded to a fixed size and an answer never exceeds it, so answering cannot multiply
/// anyone's traffic in bytes; the server also answers each address at a bounded rate.
/// </summary>
internal static class DiscoveryCodec
{
    /// <summary>Version of the discovery format (independent of the room protocol's).</summary>
    public const byte Version = 1;

    /// <summary>Exact size of a request, and the most an answer may take.</summary>
    public const int RequestSize = 128;

    /// <summary>Most characters of a server name in an answer.</summary>
    public const int MaxNameChars = 32;

    /// <summary>Most UTF-8 bytes of a server name in an answer.</summary>
    public const int MaxNameBytes = 80;

    /// <summary>Most UTF-8 bytes of the application version in an answer.</summary>
    public const int MaxVersionBytes = 24;

    /// <summary>Most characters of the application id in a request.</summary>
    public const int MaxAppIdChars = 64;

    private static ReadOnlySpan<byte> RequestMagic => "ZRLQ"u8;
    private static ReadOnlySpan<byte> AnswerMagic => "ZRLA"u8;

    /// <summary>A request from application <paramref name="appId"/>, tagged with <paramref name="nonce"/>.</summary>
    /// <exception cref="ArgumentException">The application id does not fit the request.</exception>
    public static byte[] WriteRequest(string appId, int nonce)
    {
        if (appId.Length > MaxAppIdChars) throw new ArgumentException($"application id longer than {MaxAppIdChars} characters", nameof(appId));
        var w = new PacketWriter(RequestSize);
        w.Raw(RequestMagic);
        w.Byte(Version);
        w.Int(nonce);
        w.String(appId);
        var bytes = new byte[RequestSize];
        w.Span.CopyTo(bytes);
        return bytes;
    }

    /// <summary>Reads a request: exact size, magic, known version, then zeros after the application id.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> data, out string appId, out int nonce)
    {
        appId = "";
        nonce = 0;
        if (data.Length != RequestSize || !data.StartsWith(RequestMagic)) return false;
        var r = new PacketReader(data[RequestMagic.Length..]);
        if (!r.TryByte(out var version) || version != Version) return false;
        if (!r.TryInt(out nonce) || !r.TryString(MaxAppIdChars, out appId)) return false;
        // Strict like the rest of the protocol: a request with stray bytes is not ours.
        return !r.Rest.ContainsAnyExcept((byte)0);
    }

    /// <summary>The answer to request <paramref name="nonce"/>; name and version are cut to fit (never mid-character).</summary>
    public static byte[] WriteAnswer(int nonce, string name, string appVersion, int port, int rooms, int players, int maxPlayers)
    {
        var w = new PacketWriter(RequestSize);
        w.Raw(AnswerMagic);
        w.Byte(Version);
        w.Int(nonce);
        w.UShort(ProtocolInfo.Version);
        w.UShort(Clamp(port));
        w.UShort(Clamp(rooms));
        w.UShort(Clamp(players));
        w.UShort(Clamp(maxPlayers));
        w.String(Fit(appVersion, int.MaxValue, MaxVersionBytes));
        w.String(Fit(Printable(name), MaxNameChars, MaxNameBytes));
        return w.ToArray();
    }

    /// <summary>
    /// Reads an answer to request <paramref name="nonce"/> from <paramref name="from"/>; anything else
    /// (another request's answer, a short or long datagram, a name with control characters) is not one.
    /// </summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> data, int nonce, IPAddress from, out LanServerInfo info)
    {
        info = null!;
        if (data.Length > RequestSize || !data.StartsWith(AnswerMagic)) return false;
        var r = new PacketReader(data[AnswerMagic.Length..]);
        if (!r.TryByte(out var version) || version != Version) return false;
        if (!r.TryInt(out var answered) || answered != nonce) return false;
        if (!r.TryUShort(out var protocol) || !r.TryUShort(out var port) || port == 0 || !r.TryUShort(out var rooms)
            || !r.TryUShort(out var players) || !r.TryUShort(out var maxPlayers)) return false;
        if (!r.TryString(MaxVersionBytes, out var appVersion) || !r.TryString(MaxNameChars, out var name) || !r.AtEnd) return false;
        if (Encoding.UTF8.GetByteCount(appVersion) > MaxVersionBytes || HasControl(appVersion) || HasControl(name)) return false;
        info = new LanServerInfo(name, from, port, rooms, players, maxPlayers, appVersion, protocol);
        return true;
    }

    private static ushort Clamp(int value) => (ushort)Math.Clamp(value, 0, ushort.MaxValue);

    private static bool HasControl(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c)) return true;
        return false;
    }

    private static string Printable(string s)
    {
        if (!HasControl(s)) return s;
        var b = new StringBuilder(s.Length);
        foreach (var c in s) b.Append(char.IsControl(c) ? ' ' : c);
        return b.ToString();
    }

    /// <summary>The longest prefix of whole characters within both limits.</summary>
    private static string Fit(string s, int maxChars, int maxBytes)
    {
        int chars = 0, bytes = 0, end = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (chars + rune.Utf16SequenceLength > maxChars || bytes + rune.Utf8SequenceLength > maxBytes) break;
            chars += rune.Utf16SequenceLength;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return s[..end];
    }
}
