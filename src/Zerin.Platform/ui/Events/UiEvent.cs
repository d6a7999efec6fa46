namespace Zerin.Platform.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged as an error and the
/// others still run. Engine thread only.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // a copy: a listener may add or remove listeners
        foreach (Action a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"interface listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners that take the new value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"interface listener failed: {e}"); }
        }
    }
}
