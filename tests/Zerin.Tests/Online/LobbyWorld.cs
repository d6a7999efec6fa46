using System.Text.Json;
using Zerin.Content.Frontend;
using Zerin.Platform;
using Zerin.Platform.Storage;
using Zerin.Tests.Frontend;

namespace Zerin.Tests.Online;

/// <summary>
/// The lobby scene in a headless engine, with its settings in a file of its own (so a test can read what was
/// flushed, and a second world on the same file is the next start of the game). A plain stand-in start screen
/// lets Back land somewhere.
/// </summary>
internal sealed class LobbyWorld : IDisposable
{
    private static readonly SceneDefinition StartScreenStandIn =
        new(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ => new SceneObject("StartScreen"));

    private readonly bool _ownsDir;

    // The lobby searches the LAN in LAN mode; here it may only ask this machine, never broadcast.
    static LobbyWorld()
    {
        if (Environment.GetEnvironmentVariable("ZERIN_LAN_DISCOVERY") is not { Length: > 0 })
            Environment.SetEnvironmentVariable("ZERIN_LAN_DISCOVERY", "127.0.0.1");
    }

    public LobbyWorld(string? settingsDir = null, ulong seed = 1, Action<SettingsStore>? before = null)
    {
        _ownsDir = settingsDir == null;
        Dir = settingsDir ?? Directory.CreateTempSubdirectory("zerin-lobby-").FullName;
        Host = new HeadlessHost(new BuildList(StartScreenStandIn, LobbyScene.Definition),
            new HostOptions { StartScene = SceneNames.Lobby, Seed = seed, LogToStandardError = false },
            e =>
            {
                e.Settings = new SettingsStore(SettingsPath);
                before?.Invoke(e.Settings);
                e.Log.Written += entry => Log.Add($"{entry.Level}: {entry.Message}");
            });
        Hands = new PlayerHands(Host);
        Host.Step();
    }

    public string Dir { get; }
    public string SettingsPath => Path.Combine(Dir, "settings.json");
    public HeadlessHost Host { get; }
    public PlayerHands Hands { get; }
    public List<string> Log { get; } = new();
    public Engine Engine => Host.Engine;
    public SettingsStore Settings => Engine.Settings;
    public UIMain Menu => Engine.FindObjectOfType<UIMain>()!;
    public List<TankChoice> Cards => Engine.FindObjectsOfType<TankChoice>(true).OrderBy(c => c.value).ToList();

    /// <summary>What the settings file holds now: the values a process that ends here leaves behind.</summary>
    public Dictionary<string, JsonElement> Flushed() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(SettingsPath))!;

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDir) Directory.Delete(Dir, true);
    }
}
