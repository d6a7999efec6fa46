using System.Numerics;
using Zerin.Platform;

namespace Zerin;

/// <summary>
/// What every driver of one engine sees this frame: the live tanks and the active power-ups, gathered once a frame
/// for all of them without allocating. Engine thread only.
/// </summary>
public sealed class BotSense
{
    [ThreadStatic] private static BotSense? _current;

    private Engine? _engine;
    private long _frame = -1;
    private readonly List<PowerupHealth> _health = new();
    private readonly List<PowerupShield> _shield = new();

    /// <summary>Every enabled tank on an active object.</summary>
    public List<Player> Tanks { get; } = new();

    public List<Vector3> HealthPowerups { get; } = new();
    public List<Vector3> ShieldPowerups { get; } = new();

    public static BotSense Of(Engine engine)
    {
        var sense = _current;
        if (sense == null || !ReferenceEquals(sense._engine, engine)) _current = sense = new BotSense { _engine = engine };
        sense.Refresh();
        return sense;
    }

    private void Refresh()
    {
        var engine = _engine!;
        if (engine.Time.FrameCount == _frame) return;
        _frame = engine.Time.FrameCount;
        Tanks.Clear();
        engine.CollectLive(Tanks);
        _health.Clear();
        _shield.Clear();
        engine.CollectLive(_health);
        engine.CollectLive(_shield);
        HealthPowerups.Clear();
        foreach (var h in _health) HealthPowerups.Add(h.Transform.Position);
        ShieldPowerups.Clear();
        foreach (var s in _shield) ShieldPowerups.Add(s.Transform.Position);
    }
}
