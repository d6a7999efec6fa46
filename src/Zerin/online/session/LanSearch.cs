using Zerin.Platform;

namespace Zerin;

/// <summary>The lobby's LAN search over the engine's discovery client.</summary>
internal sealed class LanSearch : ILanSearch
{
    private readonly List<LanServer> _found = new();

    public static ILanSearch ForEngine(Engine engine) => new LanSearch();

    public IReadOnlyList<LanServer> Found => _found;

    public void Start() { }

    public void Stop() { }
}
