using Zerin.Platform;

namespace Zerin.Content.Online;

/// <summary>What a scene that starts online sessions (the lobby) puts in: the session manager, configured.</summary>
public static class OnlineSession
{
    /// <summary>
    /// Adds the session manager on its own root object "NetworkManager". In a scene loaded again the new copy removes
    /// itself, so call it from the scene's builder every time; the live manager is returned.
    /// </summary>
    public static NetworkManagerCustom AddManager(Engine engine)
    {
        var manager = new SceneObject("NetworkManager", engine).AddComponent<NetworkManagerCustom>();
        return ReferenceEquals(NetworkManagerCustom.instance, manager) ? manager : NetworkManagerCustom.instance!;
    }

    /// <summary>The tank names the lobby shows, in choice order ("ZR_activeTank" indexes them).</summary>
    public static IReadOnlyList<string> TankNames => OnlineTanks.Choices.Select(c => c.DisplayName).ToList();
}
