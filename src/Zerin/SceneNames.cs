namespace Zerin;

/// <summary>Every scene's name, for loading by name and for the build list.</summary>
public static class SceneNames
{
    /// <summary>The main menu, build index 0; the arenas' and the lobby's way back.</summary>
    public const string StartScreen = "startScreen";

    /// <summary>The online lobby, build index 1 once it is built.</summary>
    public const string Lobby = "MultiplayerMenu";

    /// <summary>The solo arena.</summary>
    public const string Solo = "Main";

    // Developer scenes: only `--scene NAME` opens them.
    public const string Demo = "Demo";
    public const string WidgetShowcase = "WidgetShowcase";
    public const string PhysicsDemo = "PhysicsDemo";

    /// <summary>The scene's path in the build list.</summary>
    public static string PathOf(string name) => "Scenes/" + name;
}
