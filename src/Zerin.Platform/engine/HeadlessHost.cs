namespace Zerin.Platform;

/// <summary>Options of a host.</summary>
public sealed record HostOptions
{
    /// <summary>Scene to open first (name or path); none: build index 0.</summary>
    public string? StartScene { get; init; }
    public ulong Seed { get; init; } = 1;
    /// <summary>Length of one headless frame in seconds.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;
    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; init; }
    /// <summary>Settings file; none: the user's configuration folder.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>PNG written from the last frame (desktop host).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Write log lines to standard error.</summary>
    public bool LogToStandardError { get; init; } = true;
    /// <summary>Devices lent to the systems (headless host: none unless a test hands in recording ones).</summary>
    public EngineBackends Backends { get; init; } = EngineBackends.None;
    /// <summary>Monotonic seconds for the engine's services (headless host only); none: the machine's clock.</summary>
    public Func<double>? TimeSource { get; init; }
}

/// <summary>
/// Drives an engine with no window and no audio: fixed frame steps, input injected through
/// <see cref="Engine.Input"/>. Tests, benchmarks and the game's --headless flag use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(BuildList buildList, HostOptions? options = null, Action<Engine>? configure = null)
    {
        Options = options ?? new HostOptions();
        Engine = new Engine(buildList, new EngineOptions { Seed = Options.Seed, Headless = true, Backends = Options.Backends, TimeSource = Options.TimeSource });
        Engine.Log.WriteToStandardError = Options.LogToStandardError;
        Engine.MakeCurrent();
        if (Options.SettingsPath != null) Engine.Settings = new Storage.SettingsStore(Options.SettingsPath);
        configure?.Invoke(Engine);
        if (buildList.Count > 0)
        {
            int index = Options.StartScene == null ? 0 : buildList.IndexOf(Options.StartScene);
            if (index < 0) throw new ArgumentException($"Scene '{Options.StartScene}' is not in the build list.");
            Engine.LoadSceneNow(index);
        }
    }

    /// <summary>A host around an empty world (for tests that build objects by hand).</summary>
    public HeadlessHost() : this(new BuildList(new SceneDefinition("Empty", "Scenes/Empty", _ => { })), new HostOptions { LogToStandardError = false })
    {
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="HostOptions.FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Options.FrameSeconds);
    }

    /// <summary>Runs frames of <paramref name="seconds"/> length.</summary>
    public void StepSeconds(float seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(seconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(Options.FrameSeconds);
        }
        return condition();
    }

    /// <summary>Runs frames until quit is requested or <see cref="HostOptions.Frames"/> ran; returns the exit code.</summary>
    public int Run()
    {
        for (long f = 0; Options.Frames <= 0 || f < Options.Frames; f++)
        {
            Engine.Frame(Options.FrameSeconds);
            if (Engine.Application.QuitRequested) break;
        }
        return 0;
    }

    public void Dispose() => Engine.Shutdown();
}
