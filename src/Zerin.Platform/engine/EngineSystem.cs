namespace Zerin.Platform;

/// <summary>
/// A platform subsystem (physics, network, interface, audio, drawing) attached to one engine.
/// Every hook runs on the engine's thread at a fixed moment of the frame.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The engine this system belongs to; set when it is added.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within each hook. Ties keep the order of registration.</summary>
    public virtual int Order => 0;

    /// <summary>Called once when the system is added to its engine.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Each fixed physics step, after every enabled component's FixedUpdate. <paramref name="dt"/> in seconds.</summary>
    protected internal virtual void OnFixedStep(float dt) { }

    /// <summary>Frame phase 3: dispatch of incoming messages. Not called while a scene load is pending.</summary>
    protected internal virtual void OnNetwork() { }

    /// <summary>Frame phase 4: pointer and keyboard events reach widgets.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>After every component's LateUpdate, before drawing.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>At the end of the frame, after end-of-frame routines and before deferred destruction.</summary>
    protected internal virtual void OnEndOfFrame() { }

    /// <summary>After a scene's objects were created and the scene-loaded notification raised.</summary>
    protected internal virtual void OnSceneLoaded() { }

    /// <summary>Desktop host only: draw 3-D content inside the camera's view. May call Raylib.</summary>
    protected internal virtual void DrawWorld(RenderView view) { }

    /// <summary>Desktop host only: draw screen-space content after the world. May call Raylib.</summary>
    protected internal virtual void DrawScreen(RenderView view) { }

    /// <summary>When the engine shuts down: release devices and sockets.</summary>
    protected internal virtual void Shutdown() { }
}
