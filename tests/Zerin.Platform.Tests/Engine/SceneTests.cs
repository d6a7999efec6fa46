/*
 * Covers scene loading and object templates on a headless host. The two-scene build list gives
 * each scene a watcher that logs its first frame, and the menu also a Keeper that survives loads
 * and lets later copies destroy themselves. A load is only requested by the call and carried out
 * by a later step, so the tests step the host before they look at the result. Keeper and the
 * watcher record into static fields, which the load test resets before creating its host.
 */
namespace Zerin.Platform.Tests.Engine;

public class SceneTests
{
    /// <summary>A kept-alive single instance: a second copy removes itself, as the game's managers do.</summary>
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Each thread has its own value, so hosts running on different test threads do not take
        /// each other's keeper for a first copy.
        /// </summary>
        [ThreadStatic] public static Keeper? Instance;
        protected internal override void Awake()
        {
            // A destroyed keeper counts as none, so a new copy can take its place. The return
            // keeps the extra copy from replacing Instance.
            if (Instance != null && !Instance.IsDestroyed) { SceneObject.Destroy(); return; }
            Instance = this;
            SceneObject.DontDestroyOnLoad();
        }
    }

    private sealed class FirstFrameWatcher : Component
    {
        /// <summary>
        /// Shared by the tests of this class and never replaced, so a test that compares its
        /// contents has to clear it first.
        /// </summary>
        public static List<string> Journal = new();
        protected internal override void Start() => Journal.Add($"start:{Engine.Scenes.ActiveScene.Name}");
    }

    private static BuildList TwoScenes() => new(
        new SceneDefinition("menu", "Scenes/menu", _ =>
        {
            new SceneObject("keeper").AddComponent<Keeper>();
            new SceneObject("menuThing").AddComponent<FirstFrameWatcher>();
        }),
        new SceneDefinition("arena", "Scenes/arena", _ => new SceneObject("arenaThing").AddComponent<FirstFrameWatcher>()));

    [Fact]
    public void LoadKeepsSurvivorsAndDropsTheSecondCopy()
    {
        Keeper.Instance = null;
        FirstFrameWatcher.Journal.Clear();
        // Creating the host already builds the first scene, so the statics must be reset above and
        // Instance is set by the time it is read below.
        using var host = new HeadlessHost(TwoScenes(), new HostOptions { LogToStandardError = false });
        var e = host.Engine;
        var first = Keeper.Instance;
        var loaded = new List<string>();
        // Records the scene name, how many first frames had run, and whether a scene object could
        // be found. For the arena this gives 1, the menu's first frame, and True.
        e.Scenes.SceneLoaded += s => loaded.Add($"{s.Name}:{FirstFrameWatcher.Journal.Count}:{e.FindObject("arenaThing") != null || e.FindObject("menuThing") != null}");
        host.Step();

        Assert.True(e.Scenes.Load("arena"));
        Assert.True(e.Scenes.IsLoadPending);
        host.Step();
        Assert.False(e.Scenes.IsLoadPending);
        Assert.Equal("arena", e.Scenes.ActiveScene.Name);
        Assert.Null(e.FindObject("menuThing"));
        Assert.NotNull(e.FindObject("keeper"));
        // The notification came after the new objects existed and before their first frames.
        Assert.Equal(["arena:1:True"], loaded);
        host.Step();
        Assert.Equal(["start:menu", "start:arena"], FirstFrameWatcher.Journal);

        // Index 0 is the menu, whose build makes a second Keeper. Its Awake sees the survivor and
        // destroys the new copy.
        e.Scenes.Load(0);
        // Self-destruction takes effect at the end of a frame, so the steps must pass before the
        // keepers are counted.
        host.Step(2);
        Assert.Same(first, Keeper.Instance);
        Assert.Single(e.FindObjectsOfType<Keeper>(includeInactive: true));
        Assert.Equal("menu", e.Scenes.ActiveScene.Name);
        Assert.Equal(0, e.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void UnknownScenesAreRefusedWithAnError()
    {
        using var host = new HeadlessHost(TwoScenes(), new HostOptions { LogToStandardError = false });
        var logs = new List<LogEntry>();
        host.Engine.Log.Written += logs.Add;
        Assert.False(host.Engine.Scenes.Load("MultiplayerMenu"));
        // The list has two scenes, so the valid indexes are 0 and 1. A refused load returns false
        // and logs an error instead of throwing.
        Assert.False(host.Engine.Scenes.Load(7));
        Assert.False(host.Engine.Scenes.IsLoadPending);
        Assert.Equal(2, logs.Count(l => l.Level == LogLevel.Error));
        Assert.Contains(logs, l => l.Message.Contains("'MultiplayerMenu'") && l.Message.Contains("not in the build list"));
    }

    [Fact]
    public void ReloadBuildsTheSceneAnew()
    {
        using var host = new HeadlessHost(TwoScenes(), new HostOptions { StartScene = "arena", LogToStandardError = false });
        var before = host.Engine.FindObject("arenaThing");
        host.Engine.Scenes.ReloadCurrent();
        host.Step();
        var after = host.Engine.FindObject("arenaThing");
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        // The old object is gone although the same scene was loaded, so references held across a
        // reload point to destroyed objects.
        Assert.True(before!.IsDestroyed);
        Assert.Single(host.Engine.Scenes.RootObjects(), r => r.Name == "arenaThing");
    }

    [Fact]
    public void TemplatesBuildAtThePoseAndRegisterByName()
    {
        using var host = new HeadlessHost();
        var seen = new List<System.Numerics.Vector3>();
        var t = new Template("crate", root =>
        {
            // Read inside the build callback, this shows that the root is already at its pose when
            // the template adds children.
            seen.Add(root.Transform.Position);
            root.CreateChild("lid", new System.Numerics.Vector3(0, 1, 0));
        });
        host.Engine.Templates.Register(t);
        Assert.True(host.Engine.Templates.TryGet("crate", out var found));
        var o = found.Instantiate(new System.Numerics.Vector3(3, 0, 4), Rotations.FromYaw(90));
        Assert.Equal("crate", o.Name);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), seen[0]);
        var lid = o.Transform.Find("lid")!;
        // The lid sits 1 above the root. Yaw turns around the vertical axis and leaves that offset
        // alone, so its world position is (3, 1, 4).
        Assert.Equal(4f, lid.Position.Z, 4);
        Assert.Equal(1f, lid.Position.Y, 4);
    }
}
