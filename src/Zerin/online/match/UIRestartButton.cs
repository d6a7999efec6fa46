using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Lives on the "RestartNow" object across the load back to the lobby and presses the lobby's Play once the menu has
/// had its first frames, then removes itself.
/// </summary>
public sealed class UIRestartButton : Component
{
    public void EnterPlay() => throw new NotImplementedException();
}
