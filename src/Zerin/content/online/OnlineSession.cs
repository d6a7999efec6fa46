using Zerin.Platform;

namespace Zerin.Content.Online;

/// <summary>What a scene that starts online sessions (the lobby) puts in: the session manager, configured.</summary>
public static class OnlineSession
{
    /// <summary>
    /// Adds the session manager on its own root object "NetworkManager", with the networked tank templates
    /// (registered by name) and the lobby's build index. In a scene loaded again the new copy removes itself, so call
    /// it from the scene's builder every time; the live manager is returned.
    /// </summary>
    public static NetworkManagerCustom AddManager(Engine engine)
    {
        var templates = OnlineTanks.Register(engine);
        var manager = new SceneObject("NetworkManager", engine).AddComponent<NetworkManagerCustom>();
        if (!ReferenceEquals(NetworkManagerCustom.instance, manager)) return NetworkManagerCustom.instance!;
        manager.tankTemplates = templates;
        return manager;
    }

    /// <summary>The tank names the lobby shows, in choice order ("ZR_activeTank" indexes them).</summary>
    public static IReadOnlyList<string> TankNames => OnlineTanks.Choices.Select(c => c.DisplayName).ToList();
}
