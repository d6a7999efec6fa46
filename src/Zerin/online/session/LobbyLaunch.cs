using System.Globalization;
using Zerin.Platform;

namespace Zerin;

/// <summary>
/// What the command line asks of the lobby, for scripted and headless runs: settings to store as the lobby's own
/// widgets would, and whether to press Play once the lobby has started. The first lobby of the run takes it.
/// </summary>
public sealed record LobbyLaunch
{
    /// <summary>The most characters the lobby's name field takes.</summary>
    public const int NameLimit = 16;

    // Handed over on the engine's thread, as the arena's other start-up requests are.
    [ThreadStatic] private static LobbyLaunch? _pending;

    public NetworkMode? Network { get; init; }
    public string? ServerAddress { get; init; }
    public GameMode? Mode { get; init; }
    public string? PlayerName { get; init; }
    public int? Tank { get; init; }

    /// <summary>Press Play after storing: set when a network mode was given.</summary>
    public bool Play => Network != null;

    /// <summary>The request the next lobby takes, or none.</summary>
    public static LobbyLaunch? Pending
    {
        get => _pending;
        set => _pending = value;
    }

    /// <summary>
    /// Reads the lobby's command-line options. None given: none. A conflict or a value the lobby would not take:
    /// none, with <paramref name="error"/> saying which.
    /// </summary>
    public static LobbyLaunch? FromOptions(bool online, string? lan, bool offline, string? gameMode, string? playerName, int? tank,
        int tankCount, out string? error)
    {
        error = null;
        if ((online ? 1 : 0) + (lan != null ? 1 : 0) + (offline ? 1 : 0) > 1)
        {
            error = "--online, --lan and --offline choose one network mode: give only one of them.";
            return null;
        }
        if (lan != null && (lan.Length == 0 || lan.Any(char.IsWhiteSpace)))
        {
            error = $"--lan needs a server address such as 192.168.1.20, not '{lan}'.";
            return null;
        }
        GameMode? mode = null;
        if (gameMode != null)
        {
            if (!Enum.TryParse(gameMode, ignoreCase: true, out GameMode parsed) || !Enum.IsDefined(parsed) || int.TryParse(gameMode, out _))
            {
                error = $"--game-mode takes TDM or CTF, not '{gameMode}'.";
                return null;
            }
            mode = parsed;
        }
        if (playerName != null && (!UIMain.IsNameAccepted(playerName) || playerName.Length > NameLimit))
        {
            error = $"--player-name needs 3 to {NameLimit} characters (and not three blanks), not '{playerName}'.";
            return null;
        }
        if (tank is { } t && (t < 0 || t >= tankCount))
        {
            error = $"--tank takes a tank number from 0 to {tankCount - 1}, not {t}.";
            return null;
        }

        NetworkMode? network = online ? NetworkMode.Online : lan != null ? NetworkMode.LAN : offline ? NetworkMode.Offline : null;
        if (network == null && mode == null && playerName == null && tank == null) return null;
        return new LobbyLaunch { Network = network, ServerAddress = lan, Mode = mode, PlayerName = playerName, Tank = tank };
    }

    /// <summary>Stores the pending request's settings, as the lobby's widgets would, and flushes them.</summary>
    internal static void Apply(Engine engine)
    {
        if (_pending is not { } p) return;
        var store = engine.Settings;
        if (p.Network is { } n) store.SetInt(PrefsKeys.networkMode, (int)n);
        if (p.ServerAddress != null) store.SetString(PrefsKeys.serverAddress, p.ServerAddress);
        if (p.Mode is { } m) store.SetInt(PrefsKeys.gameMode, (int)m);
        if (p.PlayerName != null) store.SetString(PrefsKeys.playerName, p.PlayerName);
        if (p.Tank is { } t) store.SetString(PrefsKeys.activeTank, t.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    /// <summary>Takes the pending request: true when it asks for Play.</summary>
    internal static bool TakePlay()
    {
        var p = _pending;
        _pending = null;
        return p?.Play ?? false;
    }
}
