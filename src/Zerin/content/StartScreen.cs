using Zerin.Platform;

namespace Zerin.Content;

/// <summary>The start screen, the first scene of the build: the title and menu over a turning tank on the steppe.</summary>
public static class StartScreen
{
    public const string Name = "startScreen";

    public static readonly SceneDefinition Definition = new(Name, "Scenes/startScreen", Build);

    private static void Build(Engine engine)
    {
        StartScreenBackdrop.Build();
    }
}
