namespace Zerin.Platform.UI;

/// <summary>
/// Plays named animation states on its widget: <c>Play("Animation")</c> restarts that state from its beginning.
/// Time is the game clock unless <see cref="UseUnscaledTime"/>. An unknown state name logs one warning and changes
/// nothing. Engine thread only.
/// </summary>
public sealed class WidgetAnimator : Component
{
    private readonly Dictionary<string, WidgetAnimation> _states = new(StringComparer.Ordinal);
    private WidgetAnimation? _playing;
    private float _elapsed;

    public bool UseUnscaledTime { get; set; }

    /// <summary>The state playing now, or none.</summary>
    public string? CurrentState { get; private set; }

    public bool IsPlaying => _playing != null;

    /// <summary>How many times a state was started, by name (tests and the game can see that a pulse ran).</summary>
    public IReadOnlyDictionary<string, int> PlayCounts => _playCounts;

    private readonly Dictionary<string, int> _playCounts = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> States => _states.Keys;

    /// <summary>Adds or replaces the state <paramref name="name"/>.</summary>
    public WidgetAnimator AddState(string name, WidgetAnimation animation)
    {
        _states[name] = animation;
        // Room for each state's count now: a state's first play (a team's first point) must not grow the table.
        _playCounts.EnsureCapacity(_states.Count);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts state <paramref name="name"/> from its beginning and shows its first step at once.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out WidgetAnimation? animation))
        {
            Log.Warning($"WidgetAnimator on '{SceneObject.Name}': no state named '{name}'");
            return;
        }
        _playing = animation;
        CurrentState = name;
        _elapsed = 0;
        _playCounts[name] = _playCounts.GetValueOrDefault(name) + 1;
        RectTransform rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        animation.Apply(rt, animation.Duration <= 0 ? 1 : 0);
        if (animation.Duration <= 0) Finish();
    }

    /// <summary>Stops where it is; the widget keeps its current look.</summary>
    public void Stop()
    {
        _playing = null;
        CurrentState = null;
    }

    protected internal override void Update()
    {
        if (_playing == null) return;
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt == null) return;
        _elapsed += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = _elapsed / _playing.Duration;
        _playing.Apply(rt, MathF.Min(t, 1));
        if (t >= 1) Finish();
    }

    private void Finish()
    {
        _playing = null;
        CurrentState = null;
    }
}
