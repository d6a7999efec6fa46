using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Lives on the "RestartNow" object across the load back to the lobby and presses the lobby's Play 0.5 s after the
/// load, once the menu has had its first frames, then removes itself. A scene without a lobby menu only removes it.
/// </summary>
public sealed class UIRestartButton : Component
{
    public const float Delay = 0.5f;

    protected override void Awake() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(SceneInfo scene) => Invoke(nameof(EnterPlay), Delay);

    public void EnterPlay()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.FindObjectOfType<UIMain>()?.Play();
        SceneObject.Destroy();
    }
}
