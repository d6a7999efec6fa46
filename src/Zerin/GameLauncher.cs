using System.Reflection;
using Zerin.Content;
using Zerin.Content.Frontend;
using Zerin.Platform;
using Zerin.Platform.Desktop;
using Zerin.Platform.Storage;

namespace Zerin;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public ulong Seed { get; init; } = 1;
    public string? Settings { get; init; }
    public bool Autopilot { get; init; }
    public string? UserName { get; init; }

    // The lobby's choices (see LobbyLaunch).
    public bool Online { get; init; }
    public string? Lan { get; init; }
    public bool Offline { get; init; }
    public string? GameMode { get; init; }
    public string? PlayerName { get; init; }
    public int? Tank { get; init; }
    public int? ScoreLimit { get; init; }
    public string? Report { get; init; }
}

/// <summary>The game's version as players see it on the start screen and from <c>--version</c>.</summary>
public static class GameVersion
{
    /// <summary>The release's version (<c>scripts/release.sh VERSION</c>); a developer build adds its commit.</summary>
    public static string Text { get; } = Format(typeof(GameVersion).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// The informational version without the long build metadata: the SDK appends the full commit hash after a '+',
    /// which is too long for the screen, so a developer build keeps its first seven characters.
    /// </summary>
    public static string Format(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        int plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        string meta = informational[(plus + 1)..];
        return meta.Length == 0 ? informational[..plus] : informational[..plus] + "+" + meta[..Math.Min(7, meta.Length)];
    }
}

/// <summary>Starts the game in the desktop or the headless host.</summary>
public static class GameLauncher
{
    public static int Run(GameOptions o)
    {
        var buildList = GameScenes.Create();
        if (o.Scene != null && buildList.IndexOf(o.Scene) < 0)
        {
            Console.Error.WriteLine($"error: scene '{o.Scene}' is not in the build list; known scenes: {string.Join(", ", buildList.Scenes.Select(s => s.Name))}.");
            return 2;
        }
        var lobby = LobbyLaunch.FromOptions(o.Online, o.Lan, o.Offline, o.GameMode, o.PlayerName, o.Tank, LobbyScene.Tanks.Length, out string? lobbyError);
        if (lobbyError != null)
        {
            Console.Error.WriteLine($"error: {lobbyError}");
            return 1;
        }
        // All three are read on this (the engine's) thread when their scene loads.
        Autopilot.Requested = o.Autopilot;
        if (o.UserName != null) StartManager.m_userName = o.UserName;
        LobbyLaunch.Pending = lobby;
        MultGameManager.ScoreLimitOverride = o.ScoreLimit;
        string settingsPath = o.Settings ?? SettingsStore.DefaultPath();
        var options = new HostOptions
        {
            // The lobby's choices open the lobby, unless a scene was named (they wait for the lobby then).
            StartScene = o.Scene ?? (lobby != null ? SceneNames.Lobby : null),
            Seed = o.Seed,
            Frames = o.Frames,
            SettingsPath = settingsPath,
            ScreenshotPath = o.Screenshot,
        };
        MatchReport? report = null;
        void Setup(Engine e)
        {
            Configure(e, settingsPath);
            if (o.Report == null && !o.Autopilot) return;
            report = MatchReport.Of(e);
            // A headless autopilot plays one match and ends; a window stays open for whoever watches.
            report.QuitAfterMatch = o.Autopilot && o.Headless;
        }
        int code;
        if (o.Headless)
        {
            if (o.Screenshot != null) Console.Error.WriteLine("warning: --screenshot needs a window; ignored with --headless.");
            using var host = new HeadlessHost(buildList, options, Setup);
            code = host.Run();
        }
        else code = new DesktopHost(buildList, options) { Configure = Setup }.Run();
        if (o.Report != null && report != null) File.WriteAllText(o.Report, report.ToJson() + Environment.NewLine);
        return code;
    }

    private static void Configure(Engine engine, string settingsPath)
    {
        engine.Settings = new SettingsStore(settingsPath);
        engine.Log.OpenFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, "zerin.log"));
        engine.Log.Info($"seed {engine.Options.Seed} (--seed {engine.Options.Seed} repeats this run)");
    }
}
