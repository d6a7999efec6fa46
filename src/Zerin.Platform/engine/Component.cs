using System.Collections;

namespace Zerin.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual hooks at fixed moments of the frame
/// (see docs/architecture.md); every hook runs on the engine's thread.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awake;
    internal bool _live;            // enabled and active in hierarchy: receives frame hooks
    internal bool _started;
    internal bool _queuedForStart;
    internal bool _destroyed;
    internal int _slot = -1;        // index in the engine's live list
    internal readonly ComponentKind _kind;

    protected Component() => _kind = ComponentKind.Of(GetType());

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;

    /// <summary>The game clock of this component's engine.</summary>
    protected GameClock Time => SceneObject.Engine.Time;

    /// <summary>An enabled component on an active object receives its frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    public bool IsActiveAndEnabled => _live;
    public bool IsDestroyed => _destroyed;

    /// <summary>When created (added to its object), before OnEnable.</summary>
    protected internal virtual void Awake() { }
    /// <summary>When the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>When the component stops being enabled or its object stops being active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>The component's first frame, before its first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every 0.02 s physics step, before the physics world steps.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame after all Updates and due routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component and runs it to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.Start(this, routine);

    /// <summary>Stops one routine of this component; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Scheduler.StopAll(this);

    /// <summary>Calls this component's parameterless operation <paramref name="methodName"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Scheduler.Invoke(this, methodName, delaySeconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Engine.Scheduler.CancelInvokes(this, null);

    /// <summary>Cancels the pending delayed calls of one operation.</summary>
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvokes(this, methodName);

    /// <summary>Whether a delayed call of this component is pending.</summary>
    public bool IsInvoking(string? methodName = null) => Engine.Scheduler.IsInvoking(this, methodName);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.DestroyLater(this);

    internal void RefreshLive()
    {
        bool live = _enabled && !_destroyed && _awake && SceneObject.ActiveInHierarchy;
        if (live == _live) return;
        _live = live;
        var engine = SceneObject.Engine;
        if (live)
        {
            engine.AddLive(this);
            OnEnable();
        }
        else
        {
            engine.RemoveLive(this);
            OnDisable();
        }
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
