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
    public static NetworkManagerCustom AddManager(Engine engine) =>
        NetworkManagerCustom.instance ?? new SceneObject("NetworkManager").AddComponent<NetworkManagerCustom>();
}
