using Zerin.Content.Dev;
using Zerin.Content.Frontend;
using Zerin.Content.Online;
using Zerin.Content.Solo;
using Zerin.Platform;

namespace Zerin.Content;

/// <summary>The game's build list, in build-index order.</summary>
public static class GameScenes
{
    public static BuildList Create()
    {
        var list = new BuildList();
        // The game's scenes, in build-index order.
        list.Add(StartScreen.Definition);
        list.Add(LobbyScene.Definition);
        list.Add(MainScene.Definition);
        // The online arenas; the session manager picks among them by the game mode's prefix.
        foreach (var arena in OnlineArenas.All) list.Add(arena);

        // Developer scenes come last: no menu leads to them, `--scene NAME` opens them.
        list.Add(DemoScene.Definition);
        list.Add(WidgetShowcase.Definition);
        list.Add(PhysicsDemoScene.Definition);
        return list;
    }
}
