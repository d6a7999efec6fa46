namespace Zerin.Platform;

/// <summary>The engine's clocks. All values in seconds; read on the engine thread.</summary>
public sealed class GameClock
{
    /// <summary>Longest frame the game clock accepts; a longer stall is cut to this.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    private double _time;
    private double _fixedTime;
    private float _frameDelta;
    private float _unscaledDelta;
    private bool _inFixedStep;

    /// <summary>The physics step length, fixed at 0.02 s.</summary>
    public float FixedDeltaTime { get; } = 0.02f;

    /// <summary>Multiplies the game clock. 0 pauses the game time and the physics steps.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The game clock: scaled seconds since start. Inside a physics step, the time of that step.</summary>
    public float Time => (float)(_inFixedStep ? _fixedTime : _time);

    /// <summary>The game clock in double precision.</summary>
    public double TimeAsDouble => _inFixedStep ? _fixedTime : _time;

    /// <summary>Scaled length of this frame; inside a physics step, the step length.</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Unscaled (but capped) length of this frame.</summary>
    public float UnscaledDeltaTime => _unscaledDelta;

    /// <summary>Real seconds since the engine started, unscaled and uncapped.</summary>
    public float RealtimeSinceStartup => (float)RealTime;

    /// <summary>Real seconds since start as reported by the host.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames completed since start.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the engine runs a physics step.</summary>
    public bool InFixedStep => _inFixedStep;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        RealTime += realDelta;
        _unscaledDelta = Math.Min(realDelta, MaxFrameSeconds);
        _frameDelta = _unscaledDelta * Math.Max(0f, TimeScale);
        _time += _frameDelta;
    }

    /// <summary>Real milliseconds the last frame spent in its physics steps (the host's frame readout shows it).</summary>
    public double LastPhysicsMilliseconds { get; internal set; }

    internal void EnterFixedStep() => _inFixedStep = true;

    internal void ExitFixedStep()
    {
        _inFixedStep = false;
        _fixedTime += FixedDeltaTime;
    }

    internal double FixedTime => _fixedTime;
}
