using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The room servers that answered a LAN search, under the lobby's server field: its <see cref="content"/> shows while
/// the field does (LAN mode), searching when it appears and again every <see cref="RepeatSeconds"/> while it stays; a
/// click on a server fills the field with its address. Typing an address still works. Times are game time. It sits
/// beside the field rather than under it, as a text field takes the presses of everything under it.
/// </summary>
public sealed class LanServerList : Component
{
    /// <summary>Servers listed at most.</summary>
    public const int MaxRows = 3;

    /// <summary>How long a search waits for answers before saying none came, in seconds.</summary>
    public const float AnswerSeconds = 1f;

    /// <summary>Pause between searches while the list shows, in seconds.</summary>
    public const float RepeatSeconds = 3f;

    public TextInput serverField = null!;

    /// <summary>What shows with the field: the status line and the rows.</summary>
    public SceneObject content = null!;

    public Label status = null!;

    /// <summary>One button per listed server, its label the first in its children.</summary>
    public List<Button> rows = new();

    private readonly List<LanServerInfo> _shown = new();

    private ILanSearch? _search;
    private float _searchStarted;
    private bool _visible;

    /// <summary>The servers listed now, in row order.</summary>
    public IReadOnlyList<LanServerInfo> Shown => _shown;

    /// <summary>How the list searches; the engine's LAN discovery unless a test hands in its own.</summary>
    public ILanSearch Search
    {
        get => _search ??= LanSearch.ForEngine(Engine);
        set => _search = value;
    }

    protected override void Awake()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            int row = i;
            rows[i].OnClick.AddListener(() => Choose(row));
        }
    }

    // Nothing is searched from here: building the scene enables the list before it hides the panel.
    protected override void OnEnable()
    {
        _visible = false;
        content.SetActive(false);
    }

    protected override void OnDisable() => _search?.Stop();

    protected override void Update()
    {
        bool show = serverField.SceneObject.ActiveInHierarchy;
        if (show != _visible)
        {
            _visible = show;
            content.SetActive(show);
            if (show) Begin();
            else _search?.Stop();
        }
        if (!show) return;

        float now = Time.Time;
        var found = Search.Found;
        if (!SameAs(found)) Show(found);
        if (_shown.Count == 0 && now - _searchStarted >= AnswerSeconds)
            status.Text = "No server answered on your network. Type its address above.";
        if (now - _searchStarted >= AnswerSeconds + RepeatSeconds) StartSearch();
    }

    private void Begin()
    {
        _shown.Clear();
        foreach (var r in rows) r.SceneObject.SetActive(false);
        status.Text = "Looking for servers on your network…";
        StartSearch();
    }

    private void StartSearch()
    {
        _searchStarted = Time.Time;
        Search.Start();
    }

    private bool SameAs(IReadOnlyList<LanServerInfo> found)
    {
        int n = Math.Min(found.Count, MaxRows);
        if (n != _shown.Count) return false;
        for (int i = 0; i < n; i++)
            if (found[i] != _shown[i]) return false;
        return true;
    }

    private void Show(IReadOnlyList<LanServerInfo> found)
    {
        _shown.Clear();
        for (int i = 0; i < Math.Min(found.Count, MaxRows); i++) _shown.Add(found[i]);
        for (int i = 0; i < rows.Count; i++)
        {
            bool used = i < _shown.Count;
            rows[i].SceneObject.SetActive(used);
            if (used) rows[i].GetComponentInChildren<Label>(true)!.Text = Describe(_shown[i]);
        }
        if (_shown.Count > 0)
            status.Text = found.Count > MaxRows ? $"Servers on your network ({found.Count}, first {MaxRows} shown):" : "Servers on your network:";
    }

    /// <summary>One server's row: its name, address and how busy it is.</summary>
    public static string Describe(LanServerInfo s) =>
        $"{s.Name}  ·  {s.Host}:{s.Port}  ·  {Count(s.Rooms, "room")}, {Count(s.Players, "player")}";

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private void Choose(int row)
    {
        if (row < _shown.Count) serverField.Text = _shown[row].Host;
    }
}

/// <summary>A LAN search the lobby's list polls: start sends the request, found lists the answers so far.</summary>
public interface ILanSearch
{
    void Start();
    void Stop();
    IReadOnlyList<LanServerInfo> Found { get; }
}

/// <summary>The lobby's LAN search over the engine's discovery (its targets: the broadcast address, or ZERIN_LAN_DISCOVERY).</summary>
internal sealed class LanSearch : ILanSearch
{
    public static ILanSearch ForEngine(Engine engine) => new LanSearch();

    public IReadOnlyList<LanServerInfo> Found => Network.LanServers;

    public void Start() => Network.FindLanServers();

    public void Stop() => Network.LanDiscovery.Stop();
}
