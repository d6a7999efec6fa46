using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zerin.Platform;
using Zerin.Platform.Desktop;
using Zerin.Platform.UI;

// Usage: Zerin.Platform.UiProbe --screenshot FILE [--frames N] [--size WxH] [--open-dropdown]
// Writes FILE (the last frame), FILE.before-ui.png (the same frame before the interface was drawn) and FILE.widgets
// (one line per widget kind: kind x y width height, in window pixels).
string? shot = null;
int frames = 30;
(int W, int H)? size = null;
bool openDropdown = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--screenshot": shot = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--size":
            string[] p = args[++i].Split('x');
            size = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
            break;
        case "--open-dropdown": openDropdown = true; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
if (shot == null || frames < 2) { Console.Error.WriteLine("--screenshot FILE is required and --frames must be 2 or more"); return 2; }
shot = Path.GetFullPath(shot);

var recorder = new WidgetRecorder(shot, frames, openDropdown);
var host = new DesktopHost(new BuildList(ProbeScene.Definition), new HostOptions { Frames = frames, ScreenshotPath = shot })
{
    Title = "Zerin widget probe",
    Configure = engine =>
    {
        if (size is { } s) Raylib.SetWindowSize(s.W, s.H);
        engine.AddSystem(recorder);
    },
};
int code = host.Run();
if (code == 0) recorder.WriteWidgets();
return code;

/// <summary>Saves the frame before the interface is drawn, sets a few widget states, and notes where each kind was drawn.</summary>
internal sealed class WidgetRecorder(string shot, int frames, bool openDropdown) : EngineSystem
{
    private readonly Dictionary<string, UiRect> _rects = new();

    public override int Order => -1000; // draws (reads the screen) before the interface system

    protected override void OnLateFrame()
    {
        long frame = Engine.Time.FrameCount;
        if (frame == 2)
        {
            if (Engine.FindObjectOfType<TextInput>() is { } t)
            {
                t.Text = "Ada é ü";
                t.BeginEdit();
            }
            if (openDropdown) Engine.FindObjectOfType<Dropdown>()?.Expand();
        }
        _rects.Clear();
        Note<Label>("label");
        Note<Zerin.Platform.UI.Image>("image", w => w is not Panel);
        Note<Panel>("panel");
        Note<Button>("button", b => b.Interactable);
        Note<Slider>("slider", s => s.Interactable);
        Note<Toggle>("toggle");
        Note<Dropdown>("dropdown");
        Note<TextInput>("textinput");
        Note<Joystick>("joystick");
        if (Engine.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.Mode == CanvasMode.World) is { } world)
            _rects["worldcanvas"] = world.RectTransform.ScreenRect;
        if (openDropdown && Engine.FindObjectOfType<Dropdown>() is { IsExpanded: true } d)
            _rects["dropdownlist"] = d.OptionRect(1);
    }

    protected override void DrawScreen(RenderView view)
    {
        if (Engine.Time.FrameCount != frames - 1) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, shot + ".before-ui.png");
        Raylib.UnloadImage(img);
    }

    private void Note<T>(string kind, Func<T, bool>? which = null) where T : Widget
    {
        // the largest widget of the kind, so thin ones (a caption) are not the one checked
        T? best = Engine.FindObjectsOfType<T>()
            .Where(w => w.RectTransform.IsLaidOut && (which?.Invoke(w) ?? true) && w.SceneObject.GetComponentInParent<Canvas>()?.Mode == CanvasMode.Screen)
            .OrderByDescending(w => w.RectTransform.ScreenRect.Width * w.RectTransform.ScreenRect.Height)
            .FirstOrDefault();
        if (best != null) _rects[kind] = best.RectTransform.ScreenRect;
    }

    public void WriteWidgets() =>
        File.WriteAllLines(shot + ".widgets", _rects.Select(kv =>
            FormattableString.Invariant($"{kv.Key} {kv.Value.X:0.#} {kv.Value.Y:0.#} {kv.Value.Width:0.#} {kv.Value.Height:0.#}")));
}
