/*
 * Checks that an object with a DontDestroyManager survives scene loads, and that loading its scene
 * again leaves just the first one alive. Host builds a two-scene game in which "Keep" creates such
 * a root and "Other" does not. The tests load scenes, step frames so that loads and destruction
 * take effect, and compare the static instance with the objects found in the engine. The last test
 * runs two engines on one thread, because that instance must belong to the current one.
 */
using Zerin.Platform;

namespace Zerin.Tests.Frontend;

public class DontDestroyManagerTests
{
    // "Keep" holds a persistent root with a child, as the start screen holds the audio manager's root.
    private static HeadlessHost Host() => new(new BuildList(
            new SceneDefinition("Keep", "Scenes/Keep", _ =>
            {
                var root = new SceneObject("Persistent");
                root.AddComponent<DontDestroyManager>();
                root.CreateChild("Music");
                new SceneObject("Menu");
            }),
            new SceneDefinition("Other", "Scenes/Other", _ => new SceneObject("Arena"))),
        new HostOptions { LogToStandardError = false });

    /// <summary>
    /// Inactive objects are included, so a copy that was merely switched off would still be
    /// counted.
    /// </summary>
    private static List<SceneObject> Roots(Engine e, string name) =>
        e.FindObjectsOfType<DontDestroyManager>(includeInactive: true).Select(m => m.SceneObject).Where(o => o.Name == name).ToList();

    [Fact]
    public void TheRootOutlivesSceneLoads()
    {
        using var host = Host();
        // Building the host has already loaded "Keep", the first scene of the list, so the
        // instance is there before any step.
        var first = DontDestroyManager.instance;
        Assert.NotNull(first);
        host.Engine.Scenes.Load("Other");
        host.Step(3);
        Assert.Equal("Other", host.Engine.Scenes.ActiveScene.Name);
        Assert.Same(first, DontDestroyManager.instance);
        Assert.False(first!.SceneObject.IsDestroyed);
        Assert.NotNull(host.Engine.FindObject("Music"));
        // "Menu" is an ordinary object of "Keep", so its absence shows that the old scene really
        // was unloaded.
        Assert.Null(host.Engine.FindObject("Menu"));
    }

    public static TheoryData<string> LoadsOfTheKeepingSceneAgain => new() { "reload", "away and back" };

    [Theory]
    [MemberData(nameof(LoadsOfTheKeepingSceneAgain))]
    public void TheSecondCopyDestroysItselfAndTheFirstStays(string how)
    {
        using var host = Host();
        var first = DontDestroyManager.instance!;
        if (how == "reload") host.Engine.Scenes.ReloadCurrent();
        else
        {
            host.Engine.Scenes.Load("Other");
            // The step between the two loads lets "Other" replace "Keep" before "Keep" is asked
            // for again.
            host.Step();
            host.Engine.Scenes.Load("Keep");
        }
        host.Step();
        var copies = Roots(host.Engine, "Persistent");
        Assert.Equal(2, copies.Count); // the new copy is built, and goes at the end of its first frame
        var second = copies.Single(o => !ReferenceEquals(o, first.SceneObject));
        // Fetched while the copy still exists, so that the fate of its child can be checked after
        // the next step.
        var secondMusic = second.GetChild(0);
        host.Step();

        Assert.True(second.IsDestroyed, "the newly loaded copy should have destroyed itself");
        Assert.True(secondMusic.IsDestroyed, "everything under the copy goes with it");
        Assert.Same(first, DontDestroyManager.instance);
        Assert.Same(first.SceneObject, Assert.Single(Roots(host.Engine, "Persistent")));
        Assert.False(first.SceneObject.GetChild(0).IsDestroyed);
        // The menu is not persistent, so this one comes from the second load of "Keep".
        Assert.NotNull(host.Engine.FindObject("Menu"));
    }

    [Fact]
    public void AManagerOfAnotherEngineOnThisThreadDoesNotCount()
    {
        // An engine left running on this thread (never shut down) must not stop the next one keeping its root.
        var abandoned = Host();
        // Remembered so that the next host can be shown to have replaced it, not merely to have
        // found some instance.
        var old = DontDestroyManager.instance;
        try
        {
            using var next = Host();
            Assert.NotNull(DontDestroyManager.instance);
            Assert.NotSame(old, DontDestroyManager.instance);
            Assert.Same(next.Engine, DontDestroyManager.instance!.Engine);
            Assert.True(DontDestroyManager.instance.SceneObject.IsPersistent);
            // The search covers the next engine alone, so the abandoned engine's root does not add
            // to the count.
            Assert.Single(Roots(next.Engine, "Persistent"));
        }
        finally { abandoned.Dispose(); }
    }
}
