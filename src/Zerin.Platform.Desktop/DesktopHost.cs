using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zerin.Platform.Input;
using Camera = Zerin.Platform.Rendering.Camera;

namespace Zerin.Platform.Desktop;

/// <summary>How long the parts of one window frame took, in milliseconds: the engine's update (physics included),
/// the physics steps alone, the drawing (the shadow map, the scene, the interface and handing the picture over), and
/// the wait for the frame cap.</summary>
public readonly record struct FrameTiming(double UpdateMs, double PhysicsMs, double DrawMs, double WaitMs)
{
    /// <summary>The frame's own work, the wait left out.</summary>
    public double WorkMs => UpdateMs + DrawMs;

    /// <summary>Meshes handed to the driver in the scene's pass this frame.</summary>
    public int MainDrawCalls { get; init; }

    /// <summary>Meshes handed to the driver for the sun's shadow map this frame (the kept scenery's redraw included).</summary>
    public int ShadowDrawCalls { get; init; }
}

/// <summary>
/// Runs an engine in a resizable 1280×720 window: real frame time, mouse and keyboard, GPU drawing of the scene and
/// the interface, F3 frame-time readout, F11 full screen, and a PNG of the last frame when asked.
/// </summary>
public sealed class DesktopHost
{
    private readonly BuildList _buildList;
    private readonly HostOptions _options;
    private readonly RenderView _view = new();
    private readonly FrameTiming[] _timings = new FrameTiming[120];
    private int _timingCount;
    private bool _showFrameTime;
    private bool _mouseDown;
    private Vector2 _lastMouse = new(-1, -1);
    private readonly HashSet<KeyboardKey> _queuedKeys = new();

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Zerin";

    /// <summary>Called once the engine exists, before the first scene loads (register systems, open settings).</summary>
    public Action<Engine>? Configure { get; init; }

    /// <summary>Frames per second the window is held to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether the sun's shadows are drawn (a scene's light can still turn its own off).</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Hears how long each frame took (benchmarks read it).</summary>
    public Action<FrameTiming>? FrameTimed { get; init; }

    /// <summary>What the window lends the engine's systems: the raylib painter, particle drawer and audio device.</summary>
    public static EngineBackends Backends { get; } = new()
    {
        OpenAudio = AudioDeviceBackend.TryOpen,
        CreateUiPainter = ui => new UI.RaylibUiPainter(ui),
        CreateParticleRenderer = () => new ParticleDrawer(),
    };

    public DesktopHost(BuildList buildList, HostOptions options)
    {
        _buildList = buildList;
        _options = options;
    }

    /// <summary>
    /// Opens the window and runs until the window closes, quit is requested or the frame count is reached.
    /// Returns the process exit code: 0 on a normal end, 2 when no window can be opened.
    /// </summary>
    public int Run()
    {
        if (!DisplayCheck.CanOpenWindow(out string reason))
        {
            Console.Error.WriteLine($"error: cannot open the game window: {reason}.");
            return 2;
        }
        int start = _options.StartScene == null ? 0 : _buildList.IndexOf(_options.StartScene);
        if (start < 0)
        {
            DisplayCheck.Release();
            Console.Error.WriteLine($"error: scene '{_options.StartScene}' is not in the build list.");
            return 2;
        }

        NativeLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, Title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the game window could not be opened.");
            return 2;
        }
        Raylib.SetWindowMinSize(480, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host waits for the cap itself, so the wait is measured apart from the frame's work.
        Raylib.SetTargetFPS(0);

        var engine = new Engine(_buildList, new EngineOptions { Seed = _options.Seed, Headless = false, Backends = Backends, TimeSource = Engine.MachineClock });
        engine.MakeCurrent();
        engine.Log.WriteToStandardError = _options.LogToStandardError;
        Configure?.Invoke(engine);
        NativeLog.Attach(engine.Log);
        SceneRenderer? renderer = null;
        int exit = 0;
        try
        {
            renderer = new SceneRenderer { ShadowsEnabled = Shadows };
            if (Shadows && !renderer.ShadowsAvailable) engine.Log.Info("The graphics driver gives no shadow map; the scene is drawn without shadows.");
            engine.LoadSceneNow(start);
            var clock = Stopwatch.StartNew();
            double frameStart = 0, drawMs = 0;
            bool last = false;
            // Made once: a fresh closure each frame would be garbage every frame.
            Action draw = () =>
            {
                double d0 = clock.Elapsed.TotalMilliseconds;
                Draw(engine, renderer, last);
                drawMs = clock.Elapsed.TotalMilliseconds - d0;
            };
            for (long frame = 0; ; frame++)
            {
                last = _options.Frames > 0 && frame == _options.Frames - 1;
                double t0 = clock.Elapsed.TotalMilliseconds;
                // The first frame counts as one nominal frame so the start of a scene is not a giant step.
                float dt = frame == 0 ? 1f / 60f : (float)((t0 - frameStart) / 1000.0);
                frameStart = t0;
                FeedInput(engine.Input);
                engine.Frame(dt, draw);
                double work = clock.Elapsed.TotalMilliseconds - t0;
                double wait = 0;
                if (TargetFps > 0)
                {
                    double left = 1000.0 / TargetFps - work;
                    if (left > 0) Raylib.WaitTime(left / 1000.0);
                    wait = clock.Elapsed.TotalMilliseconds - t0 - work;
                }
                var timing = new FrameTiming(work - drawMs, engine.Time.LastPhysicsMilliseconds, drawMs, wait)
                {
                    MainDrawCalls = renderer.MainDrawCalls,
                    ShadowDrawCalls = renderer.ShadowDrawCalls,
                };
                RecordFrameTime(timing);
                FrameTimed?.Invoke(timing);
                if (last || engine.Application.QuitRequested || Raylib.WindowShouldClose()) break;
            }
        }
        catch (Exception e)
        {
            engine.Log.Error($"The game stopped on an unexpected error: {e}");
            exit = 1;
        }
        finally
        {
            engine.Shutdown();
            renderer?.Dispose();
            Raylib.CloseWindow();
            NativeLog.Attach(null);
        }
        return exit;
    }

    private void Draw(Engine engine, SceneRenderer renderer, bool last)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var cam = Camera.Main(engine);
        if (cam != null) cam.Aspect = size.Y > 0 ? size.X / size.Y : cam.Aspect;
        _view.Camera = cam;
        _view.ScreenSize = size;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(cam != null ? SceneRenderer.ToRl(cam.ClearColor) : new Raylib_cs.Color(20, 24, 32, 255));
        if (cam != null)
        {
            renderer.DrawShadowMap(engine, cam);
            Raylib.BeginMode3D(SceneRenderer.ToRaylib(cam));
            renderer.Draw(engine, cam);
            DrawSystems(engine, world: true);
            Raylib.EndMode3D();
        }
        DrawSystems(engine, world: false);
        if (_showFrameTime) DrawFrameTime();
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath, engine.Log);
        Raylib.EndDrawing();
    }

    private void DrawSystems(Engine engine, bool world)
    {
        var systems = engine.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                if (world) s.DrawWorld(_view);
                else s.DrawScreen(_view);
            }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed to draw: {e}"); }
        }
    }

    private static void SaveScreenshot(string path, Logger log)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) log.Info($"Screenshot written to {full}");
        else log.Error($"Screenshot could not be written to {full}");
    }

    private void RecordFrameTime(FrameTiming t)
    {
        _timings[_timingCount % _timings.Length] = t;
        _timingCount++;
    }

    // The readout of the last two seconds: the frame's own work by part, then the wait for the cap.
    private void DrawFrameTime()
    {
        int n = Math.Min(_timingCount, _timings.Length);
        if (n == 0) return;
        double update = 0, physics = 0, draw = 0, wait = 0, max = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _timings[i];
            update += t.UpdateMs; physics += t.PhysicsMs; draw += t.DrawMs; wait += t.WaitMs;
            max = Math.Max(max, t.WorkMs);
        }
        string work = $"work {(update + draw) / n:0.0} ms avg, {max:0.0} ms max: update {update / n:0.0} (physics {physics / n:0.0}), draw {draw / n:0.0}";
        string rest = $"wait {wait / n:0.0} ms, {Raylib.GetFPS()} fps";
        int width = Math.Max(Raylib.MeasureText(work, 20), Raylib.MeasureText(rest, 20)) + 16;
        Raylib.DrawRectangle(8, 8, width, 56, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(work, 16, 14, 20, new Raylib_cs.Color(240, 240, 200, 255));
        Raylib.DrawText(rest, 16, 38, 20, new Raylib_cs.Color(200, 200, 180, 255));
    }

    private static readonly (KeyboardKey Raylib, Key Ours)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        ]);
        return list.ToArray();
    }

    private void FeedInput(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse) { input.PointerMove(0, mouse); _lastMouse = mouse; }
        // Edges, not levels: a press and release inside one frame must both arrive.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseDown) { input.PointerDown(0, mouse); _mouseDown = true; }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            if (!_mouseDown) input.PointerDown(0, mouse);
            input.PointerUp(0, mouse);
            _mouseDown = false;
        }
        // The key queue also holds presses released again before this poll; level checks alone would miss them.
        _queuedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk) || _queuedKeys.Contains(rk)) input.KeyDown(key);
            if (Raylib.IsKeyReleased(rk) || (input.IsKeyDown(key) && !Raylib.IsKeyDown(rk) && !AnyOtherDown(rk, key))) input.KeyUp(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and <= 0xFFFF) input.Text(((char)c).ToString());

        input.SetGamepad(ReadGamepad());

        if (input.WasKeyPressed(Key.F3)) _showFrameTime = !_showFrameTime;
        if (input.WasKeyPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();
    }

    private static readonly (GamepadButton Raylib, GamepadButtons Ours)[] PadMap =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.A), (GamepadButton.RightFaceRight, GamepadButtons.B),
        (GamepadButton.RightFaceLeft, GamepadButtons.X), (GamepadButton.RightFaceUp, GamepadButtons.Y),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder), (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
        (GamepadButton.MiddleRight, GamepadButtons.Start), (GamepadButton.MiddleLeft, GamepadButtons.Select),
        (GamepadButton.LeftFaceUp, GamepadButtons.DPadUp), (GamepadButton.LeftFaceDown, GamepadButtons.DPadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DPadLeft), (GamepadButton.LeftFaceRight, GamepadButtons.DPadRight),
    ];

    // The first pad plugged in plays; polled every frame, so a pad plugged in (or pulled) mid-game is seen at once.
    private static GamepadState ReadGamepad()
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var buttons = GamepadButtons.None;
            foreach (var (rb, ours) in PadMap)
                if (Raylib.IsGamepadButtonDown(pad, rb)) buttons |= ours;
            // raylib's stick Y grows downwards.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            // A trigger rests at -1, or at 0 before its first pull on some pads: only its upper half counts.
            float trigger = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2)) trigger = MathF.Max(trigger, 1f);
            return new GamepadState(true, stick, Math.Clamp(trigger, 0f, 1f), buttons);
        }
        return default;
    }

    // Two raylib keys (Enter and keypad Enter) feed one of ours.
    private static bool AnyOtherDown(KeyboardKey rk, Key key)
    {
        foreach (var (other, ours) in KeyMap)
            if (ours == key && other != rk && Raylib.IsKeyDown(other)) return true;
        return false;
    }
}
