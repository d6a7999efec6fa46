using Zerin.Content.Shared;
using Zerin.Platform;

namespace Zerin.Content.Frontend;

/// <summary>The start screen, the first scene of the build: the title and menu over a turning tank on the steppe.</summary>
public static class StartScreen
{
    public static readonly SceneDefinition Definition = new(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), Build);

    private static void Build(Engine engine)
    {
        StartScreenBackdrop.Build();
        StartScreenMenu.Build();

        // Kept across every scene change and carrying the game's audio manager. A copy built by a later visit to
        // this scene removes itself (its manager stays idle until then).
        var keep = new SceneObject("Persistent");
        keep.AddComponent<DontDestroyManager>();
        AudioManager.AddTo(keep, MusicTracks.All());
    }
}
