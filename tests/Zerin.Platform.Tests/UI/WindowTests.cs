using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

/// <summary>Skips a window test, saying why, when there is neither a reachable display nor xvfb-run (outside CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // CI installs xvfb: there a missing display is a fault to report, not a reason to skip
        if (WindowProbe.Launcher(out string reason) == null && Environment.GetEnvironmentVariable("CI") != "true") Skip = reason;
    }
}

/// <summary>Runs the widget showcase in the desktop host in a child process and reads back what it drew.</summary>
internal static class WindowProbe
{
    private const int TimeoutMs = 120_000;

    /// <summary>How to start a window process here: directly on a display, or under xvfb-run; none with the reason.</summary>
    public static string[]? Launcher(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "window tests run on Linux only"; return null; }
        if (Desktop.DisplayCheck.CanOpenWindow(out _)) return Array.Empty<string>();
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb != null) return new[] { xvfb, "-a", "-s", "-screen 0 1280x720x24" };
        reason = "no X display and no xvfb-run (apt-get install xvfb): the window test cannot run here";
        return null;
    }

    public static string ProbeDll()
    {
        // tests/Zerin.Platform.Tests/bin/<config>/<tfm>/ -> tests/Zerin.Platform.UiProbe/bin/<config>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        string testsDir = here.Parent.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(testsDir, "Zerin.Platform.UiProbe", "bin", config, tfm, "Zerin.Platform.UiProbe.dll");
        Assert.True(File.Exists(dll), $"the window probe was not built: {dll} is missing");
        return dll;
    }

    public static (int Code, string Output) Run(params string[] probeArgs)
    {
        string[] launcher = Launcher(out string reason) ?? throw new InvalidOperationException(reason);
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        if (launcher.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ProbeDll());
        foreach (string a in probeArgs) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window probe did not finish within {TimeoutMs / 1000} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

public class WindowTests
{
    private static readonly string[] Kinds =
        { "label", "image", "panel", "button", "slider", "toggle", "dropdown", "textinput", "joystick", "worldcanvas" };

    /// <summary>Pixels of a PNG as RGBA bytes, read with raylib's image loader (no window needed).</summary>
    private static unsafe (int W, int H, byte[] Rgba) LoadPng(string path)
    {
        Raylib_cs.Image img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, $"{path} is not a readable PNG");
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        (int w, int h) = (img.Width, img.Height);
        Raylib.UnloadImage(img);
        return (w, h, bytes);
    }

    // Every widget kind must have changed the pixels of its own rectangle compared with the frame before the
    // interface was drawn; a blank or half-drawn interface fails here.
    [WindowFact]
    public void DrawsEveryWidgetKindToAPng()
    {
        foreach (var (size, extra) in new[] { ("1280x720", Array.Empty<string>()), ("960x720", new[] { "--open-dropdown" }) })
        {
            string dir = Path.Combine(Path.GetTempPath(), "zerin-ui-window");
            Directory.CreateDirectory(dir);
            string shot = Path.Combine(dir, $"showcase-{size}.png");
            foreach (string f in new[] { shot, shot + ".before-ui.png", shot + ".widgets" }) File.Delete(f);

            var (code, output) = WindowProbe.Run(new[] { "--screenshot", shot, "--frames", "20", "--size", size }.Concat(extra).ToArray());
            Assert.True(code == 0, $"the window probe exited with {code}:\n{output}");

            var after = LoadPng(shot);
            var before = LoadPng(shot + ".before-ui.png");
            Assert.Equal(size, $"{after.W}x{after.H}");
            Assert.True(Distinct(after) > 200, $"{shot} looks blank: {Distinct(after)} colours");

            var rects = File.ReadAllLines(shot + ".widgets").Select(l => l.Split(' '))
                .ToDictionary(p => p[0], p => new UiRect(F(p[1]), F(p[2]), F(p[3]), F(p[4])));
            var expected = extra.Length > 0 ? Kinds.Append("dropdownlist") : Kinds;
            foreach (string kind in expected)
            {
                Assert.True(rects.TryGetValue(kind, out UiRect r), $"no {kind} was laid out at {size}");
                Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= after.W + 0.5f && r.Bottom <= after.H + 0.5f, $"{kind} {r} leaves the {size} window");
                double changed = ChangedFraction(before, after, r);
                double needed = kind == "label" ? 0.01 : 0.2;
                Assert.True(changed >= needed, $"{kind} at {r} changed only {changed:P1} of its pixels at {size}");
            }
        }
    }

    private static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    private static int Distinct((int W, int H, byte[] Rgba) img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 4) set.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        return set.Count;
    }

    private static double ChangedFraction((int W, int H, byte[] Rgba) a, (int W, int H, byte[] Rgba) b, UiRect r)
    {
        int x0 = Math.Max(0, (int)r.Left), y0 = Math.Max(0, (int)r.Top);
        int x1 = Math.Min(a.W, (int)r.Right), y1 = Math.Min(a.H, (int)r.Bottom);
        int total = 0, changed = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * a.W + x) * 4;
                int d = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
                total++;
                if (d > 24) changed++;
            }
        return total == 0 ? 0 : (double)changed / total;
    }
}
