using System.Numerics;

namespace Zerin.Platform;

/// <summary>
/// A node of the scene tree: a name, an active flag, a layer, a transform and components.
/// Created on the engine of the current thread (<see cref="Engine.Current"/>), as a root of the loaded scene.
/// </summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;
    internal readonly List<Component> _components = new(2);
    internal bool _persistent;
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>Creates a root object on the engine running on this thread.</summary>
    public SceneObject(string name) : this(name, Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread."))
    {
    }

    public SceneObject(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
        engine.AddRoot(this);
    }

    public string Name { get; set; }
    public Engine Engine { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "";

    /// <summary>Layer 0 to 31; physics masks and the collision matrix read it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;

    /// <summary>True for objects kept across scene loads.</summary>
    public bool IsPersistent => Root._persistent;

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public SceneObject Root { get { var t = Transform; while (t._parent != null) t = t._parent; return t.SceneObject; } }
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a child object under this one, at local origin.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var child = new SceneObject(name, Engine);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = localPosition;
        if (localRotation is { } r) child.Transform.LocalRotation = r;
        return child;
    }

    /// <summary>Adds a component: its Awake runs at once, then OnEnable if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (fields set before its Awake).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (_destroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        _components.Add(component);
        Engine.ComponentAdded();
        component._awake = true;
        component.Awake();
        component.RefreshLive();
        return component;
    }

    /// <summary>Activates or deactivates the object. Deactivation disables the components of the object and its
    /// descendants and stops their routines; activation enables them again.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        _activeSelf = active;
        UpdateHierarchyActive();
    }

    internal void OnParentChanged() => UpdateHierarchyActive();

    private void UpdateHierarchyActive()
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (!now) Engine.Scheduler.StopAllOf(this);
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshLive();
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.UpdateHierarchyActive();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l;
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the parameterless operation <paramref name="methodName"/> on every component of this object and its
    /// descendants that has one (inactive ones included). An object without it is no error.
    /// </summary>
    public void SendMessage(string methodName)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            if (c._kind.Messages.TryGetValue(methodName, out var call)) call(c);
        }
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SendMessage(methodName);
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad() => Root._persistent = true;

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy() => Engine.DestroyLater(this);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(float delaySeconds) => Engine.Scheduler.DestroyAfter(this, delaySeconds);

    public override string ToString() => Name;
}
