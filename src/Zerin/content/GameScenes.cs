using Zerin.Platform;

namespace Zerin.Content;

/// <summary>The game's build list, in build-index order.</summary>
public static class GameScenes
{
    public static BuildList Create() => new(
        StartScreen.Definition,
        DemoScene.Definition);
}
