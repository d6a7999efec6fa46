using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Feeds the autopilot's touches to the engine at the input phase, before the interface routes them, as a host
/// feeds its window's input. Engine thread only.
/// </summary>
public sealed class AutopilotInput : EngineSystem
{
    /// <summary>Ahead of the interface system, which routes this frame's pointer events.</summary>
    public override int Order => -100;

    /// <summary>The autopilot of the current scene; dropped when it is destroyed or disabled.</summary>
    public Autopilot? Pilot { get; set; }

    public static AutopilotInput Of(Engine engine) => engine.GetOrAddSystem(static () => new AutopilotInput());

    protected override void OnInput()
    {
        var pilot = Pilot;
        if (pilot == null) return;
        if (pilot.IsDestroyed) { Pilot = null; return; }
        if (pilot.IsActiveAndEnabled) pilot.Drive();
    }
}
