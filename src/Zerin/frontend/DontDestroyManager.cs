using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Keeps its root scene object (the one that carries the audio manager) alive across scene loads. When the scene that
/// holds it is loaded again, the newly built copy removes itself, so there is only ever one.
/// </summary>
public sealed class DontDestroyManager : Component
{
    /// <summary>The live manager of this engine thread, or none. Per thread, so side-by-side test engines do not share
    /// it.</summary>
    [ThreadStatic] public static DontDestroyManager? instance;

    protected override void Awake()
    {
        if (!IsLive(instance, Engine))
        {
            instance = this;
            SceneObject.DontDestroyOnLoad();
        }
        else if (!ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // A manager left behind by an engine that has shut down on this thread no longer counts.
    private static bool IsLive(DontDestroyManager? manager, Engine engine) =>
        manager != null && !manager.IsDestroyed && ReferenceEquals(manager.Engine, engine);
}
