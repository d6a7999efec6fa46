namespace Zerin.Platform;

/// <summary>Settings an engine is made with.</summary>
public sealed record EngineOptions
{
    /// <summary>Seed of <see cref="Engine.Random"/>.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>No window, no audio device, no browser.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>The host's drawing, interface and sound devices.</summary>
    public EngineBackends Backends { get; init; } = EngineBackends.None;

    /// <summary>
    /// Monotonic seconds the engine's services read (the network clock, stream pacing); none: the
    /// machine's clock. Tests hand in a stepped clock so timed rules run the same on every machine.
    /// </summary>
    public Func<double>? TimeSource { get; init; }
}

/// <summary>
/// One world: scenes, scene objects, clocks, random numbers, input and the platform systems, all run on one thread.
/// <see cref="Frame"/> runs one frame in the order of docs/architecture.md.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component?> _live = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private int _liveHoles;
    private int _componentCount;
    private double _fixedAccumulator;

    public Engine(BuildList buildList, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        TimeSource = Options.TimeSource ?? MachineClock;
        Random = new SeededRandom(Options.Seed);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this, buildList);
        Application = new AppServices { CanLaunchBrowser = !Options.Headless };
        _current ??= this;
    }

    /// <summary>The engine that runs on this thread (the one that last ran a frame or was made current here).</summary>
    public static Engine? Current => _current;

    public EngineOptions Options { get; }

    /// <summary>The machine's monotonic clock in seconds: the default time source.</summary>
    public static Func<double> MachineClock { get; } = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The monotonic seconds this engine's services read (see <see cref="EngineOptions.TimeSource"/>).</summary>
    public Func<double> TimeSource { get; }
    public bool IsHeadless => Options.Headless;
    public EngineBackends Backends => Options.Backends;
    public GameClock Time { get; } = new();
    public SeededRandom Random { get; }
    public SceneManager Scenes { get; }
    public Input.InputState Input { get; } = new();
    public TemplateRegistry Templates { get; } = new();
    public Logger Log { get; } = new();

    /// <summary>The persistent settings store (in memory until a host opens a file).</summary>
    public Storage.SettingsStore Settings { get; set; } = Storage.SettingsStore.InMemory();
    public AppServices Application { get; }
    internal Scheduler Scheduler { get; }
    internal IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Number of components currently receiving frame hooks.</summary>
    public int LiveComponentCount => _live.Count - _liveHoles;

    /// <summary>Makes this engine the one that calls on this thread reach.</summary>
    public void MakeCurrent() => _current = this;

    // ---- systems ----

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (system.Engine != null) throw new InvalidOperationException("The system already belongs to an engine.");
        system.Engine = this;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        system.OnAttached();
        return system;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : EngineSystem => GetSystem<T>() ?? AddSystem(create());

    public IReadOnlyList<EngineSystem> Systems => _systems;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time. <paramref name="draw"/> runs after the
    /// late frame step (the desktop host draws there).</summary>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        _current = this;
        InFrame = true;
        Time.BeginFrame(realDeltaSeconds);

        // 2. physics steps
        long physicsStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= step - 1e-6 && guard++ < 32)
        {
            _fixedAccumulator -= step;
            Time.EnterFixedStep();
            try
            {
                RunLive(HookFixed);
                for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, dt) => s.OnFixedStep(dt), step);
            }
            finally { Time.ExitFixedStep(); }
        }
        if (_fixedAccumulator > step) _fixedAccumulator = 0; // a stall: drop the backlog rather than spiral
        Time.LastPhysicsMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(physicsStart).TotalMilliseconds;

        // 3. network, held while a scene load is pending
        if (!Scenes.IsLoadPending)
            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, _) => s.OnNetwork(), 0);

        // 4. input
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, _) => s.OnInput(), 0);

        // 5. first frames, then every frame
        FlushStarts();
        RunLive(HookUpdate);

        // 6. due routines and delayed calls
        Scheduler.RunDue();

        // 7. late frame, then drawing
        RunLive(HookLate);
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, _) => s.OnLateFrame(), 0);
        draw?.Invoke();

        // 8. end of frame
        Scheduler.RunEndOfFrame();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, _) => s.OnEndOfFrame(), 0);
        ProcessDestruction();
        Scenes.ProcessPending();
        Scheduler.EndFrame();
        CompactLive();
        Input.EndFrame();
        Time.FrameCount++;
        InFrame = false;
    }

    private const int HookUpdate = 0, HookFixed = 1, HookLate = 2;

    private void RunLive(int hook)
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _live[i];
            if (c == null || !c._started || !c._live) continue;
            var kind = c._kind;
            try
            {
                switch (hook)
                {
                    case HookUpdate: if (kind.HasUpdate) c.Update(); break;
                    case HookFixed: if (kind.HasFixedUpdate) c.FixedUpdate(); break;
                    default: if (kind.HasLateUpdate) c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{c} failed: {e}"); }
        }
    }

    private void FlushStarts()
    {
        if (_startQueue.Count == 0) return;
        // Components created during these Starts wait for the next frame.
        int count = _startQueue.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _startQueue[i];
            if (c._started || c._destroyed) continue;
            if (!c._live) continue; // disabled again before its first frame: stays queued below
            c._started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c} failed to start: {e}"); }
        }
        _startQueue.RemoveAll(static c => (c._started || c._destroyed) && !(c._queuedForStart = false));
    }

    private void Guard(EngineSystem s, Action<EngineSystem, float> hook, float arg)
    {
        try { hook(s, arg); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
    }

    // ---- live component bookkeeping ----

    /// <summary>Counts a new component and gives the live list, the start queue and the scheduler room for every
    /// component there is, so a pooled object first activated mid-match (a new peak of live components) grows none.</summary>
    internal void ComponentAdded()
    {
        _componentCount++;
        _live.EnsureCapacity(_componentCount);
        _startQueue.EnsureCapacity(_componentCount);
        Scheduler.Reserve(_componentCount);
    }

    internal void AddLive(Component c)
    {
        c._slot = _live.Count;
        _live.Add(c);
        if (!c._started && !c._queuedForStart) { c._queuedForStart = true; _startQueue.Add(c); }
    }

    internal void RemoveLive(Component c)
    {
        if (c._slot >= 0 && c._slot < _live.Count && _live[c._slot] == c)
        {
            _live[c._slot] = null;
            _liveHoles++;
        }
        c._slot = -1;
    }

    private void CompactLive()
    {
        if (_liveHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var c = _live[r];
            if (c == null) continue;
            c._slot = w;
            _live[w++] = c;
        }
        _live.RemoveRange(w, _live.Count - w);
        _liveHoles = 0;
    }

    // ---- objects ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void Reparent(SceneObject o, SceneObject? oldParent, SceneObject? newParent)
    {
        if (oldParent == null && newParent != null) _roots.Remove(o);
        else if (oldParent != null && newParent == null) _roots.Add(o);
    }

    /// <summary>Appends every enabled component of type T on an active object, in the order they became live.
    /// Allocation-free; for per-frame gathering (drawing, systems).</summary>
    public void CollectLive<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _live.Count; i++)
            if (_live[i] is T t) results.Add(t);
    }

    /// <summary>Every T in the loaded scenes (kept objects included), depth first in creation order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i]._destroyed) _roots[i].GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i]._destroyed) continue;
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first root or descendant object with this name, or none.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string name)
        {
            if (o.Name == name && !o._destroyed) return o;
            for (int i = 0; i < o.ChildCount; i++)
            {
                var f = FindIn(o.GetChild(i), name);
                if (f != null) return f;
            }
            return null;
        }
    }

    internal void DestroyLater(SceneObject o)
    {
        if (o._destroyed || o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyObjects.Add(o);
    }

    internal void DestroyLater(Component c)
    {
        if (c._destroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    private void ProcessDestruction()
    {
        // Destruction may queue more (OnDestroy destroying others): run until quiet.
        for (int i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++) DestroyNow(_destroyObjects[i]);
        _destroyObjects.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        bool wasLive = c._live;
        c._destroyed = true;
        _componentCount--;
        if (wasLive) { c._live = false; RemoveLive(c); SafeCall(c, static x => x.OnDisable()); }
        Scheduler.Forget(c);
        SafeCall(c, static x => x.OnDestroy());
        c.SceneObject._components.Remove(c);
    }

    /// <summary>Destroys an object and its descendants at once (scene unload and the end-of-frame pass).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        DestroyTree(o);
        var t = o.Transform;
        if (t._parent != null) { t._parent._children.Remove(t); t._parent = null; }
        else _roots.Remove(o);
    }

    private void DestroyTree(SceneObject o)
    {
        o._destroyed = true;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (c._live) { c._live = false; RemoveLive(c); SafeCall(c, static x => x.OnDisable()); }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            c._destroyed = true;
            _componentCount--;
            Scheduler.Forget(c);
            SafeCall(c, static x => x.OnDestroy());
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
    }

    private void SafeCall(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c} failed: {e}"); }
    }

    internal void DestroySceneObjects()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r._persistent) DestroyNow(r);
        }
        _destroyObjects.RemoveAll(static o => o._destroyed);
    }

    internal void NotifySceneLoaded()
    {
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, _) => s.OnSceneLoaded(), 0);
    }

    /// <summary>Loads a scene at once, outside a frame (hosts use this for the first scene).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _current = this;
        Scenes.LoadNow(buildIndex);
    }

    /// <summary>Destroys every object and shuts the systems down (sockets, devices).</summary>
    public void Shutdown()
    {
        _current = this;
        for (int i = _roots.Count - 1; i >= 0; i--) if (i < _roots.Count) DestroyNow(_roots[i]);
        for (int i = _systems.Count - 1; i >= 0; i--) Guard(_systems[i], static (s, _) => s.Shutdown(), 0);
        Log.Close();
    }
}
