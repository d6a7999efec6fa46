namespace Zerin.Platform;

/// <summary>One entry of the build list: a name, a path such as "Scenes/TDM_Harbour", and the builder of its objects.</summary>
public sealed record SceneDefinition(string Name, string Path, Action<Engine> Build);

/// <summary>The scenes of the build, by index.</summary>
public sealed class BuildList
{
    private readonly List<SceneDefinition> _scenes = new();

    public BuildList(params SceneDefinition[] scenes) { foreach (var s in scenes) Add(s); }

    public int Count => _scenes.Count;
    public SceneDefinition this[int index] => _scenes[index];
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    public BuildList Add(SceneDefinition scene)
    {
        if (IndexOf(scene.Name) >= 0) throw new ArgumentException($"Scene '{scene.Name}' is in the build list twice.");
        _scenes.Add(scene);
        return this;
    }

    /// <summary>The index of the scene with this name (or path), or -1.</summary>
    public int IndexOf(string nameOrPath)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == nameOrPath || _scenes[i].Path == nameOrPath) return i;
        return -1;
    }
}

/// <summary>What is loaded now.</summary>
public readonly record struct SceneInfo(string Name, int BuildIndex, string Path)
{
    public bool IsValid => BuildIndex >= 0;
}

/// <summary>
/// Loads scenes of the build list. A requested load is carried out at the end of the frame: the old scene's objects
/// (except those kept across loads) are destroyed, the new scene's are built, <see cref="SceneLoaded"/> is raised, and
/// only then do the new objects get their first frames.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private int _pending = -1;

    internal SceneManager(Engine engine, BuildList buildList)
    {
        _engine = engine;
        BuildList = buildList;
    }

    public BuildList BuildList { get; }
    public SceneInfo ActiveScene { get; private set; } = new("", -1, "");

    /// <summary>True from a load request until it is carried out.</summary>
    public bool IsLoadPending => _pending >= 0;

    /// <summary>Raised after a new scene's objects are created and before their first frames.</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>Requests a load by scene name or path. An unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        int index = BuildList.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the build list.");
            return false;
        }
        _pending = index;
        return true;
    }

    /// <summary>Requests a load by build index. An index outside the list logs an error and changes nothing.</summary>
    public bool Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)BuildList.Count)
        {
            Log.Error($"Scene index {buildIndex} cannot be loaded: the build list has {BuildList.Count} scenes.");
            return false;
        }
        _pending = buildIndex;
        return true;
    }

    /// <summary>Loads the current scene anew.</summary>
    public void ReloadCurrent()
    {
        if (ActiveScene.IsValid) _pending = ActiveScene.BuildIndex;
    }

    /// <summary>The root objects of the loaded scene (not those kept across loads).</summary>
    public List<SceneObject> RootObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in _engine.Roots) if (!r._persistent && !r.IsDestroyed) list.Add(r);
        return list;
    }

    internal void LoadNow(int index)
    {
        _pending = -1;
        var def = BuildList[index];
        _engine.DestroySceneObjects();
        ActiveScene = new SceneInfo(def.Name, index, def.Path);
        def.Build(_engine);
        try { SceneLoaded?.Invoke(ActiveScene); }
        catch (Exception e) { Log.Error($"Scene-loaded handler failed: {e}"); }
        _engine.NotifySceneLoaded();
    }

    internal void ProcessPending()
    {
        if (_pending >= 0) LoadNow(_pending);
    }
}
