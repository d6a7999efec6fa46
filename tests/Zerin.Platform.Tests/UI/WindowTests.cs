using System.Diagnostics;
using Zerin.Platform.UI;
using Zerin.TestSupport;

namespace Zerin.Platform.Tests.UI;

/// <summary>Skips a window test, saying why, when there is neither Xvfb nor a reachable display (outside CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // CI installs xvfb: there a missing display is a fault to report, not a reason to skip
        if (WindowProbe.Unavailable() is string reason && Environment.GetEnvironmentVariable("CI") != "true") Skip = reason;
    }
}

/// <summary>Runs the probe's widget scene in the desktop host in a child process (on a private Xvfb display when there is one).</summary>
internal static class WindowProbe
{
    private const int TimeoutSeconds = 120;

    public static string? Unavailable()
    {
        if (WindowRun.Unavailable() == null) return null;
        if (OperatingSystem.IsLinux() && Desktop.DisplayCheck.CanOpenWindow(out _)) { Desktop.DisplayCheck.Release(); return null; }
        return "neither Xvfb (apt-get install xvfb) nor a reachable display: the window test cannot run here";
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
        if (WindowRun.Unavailable() == null) return WindowRun.Program(ProbeDll(), probeArgs, TimeoutSeconds);

        // no Xvfb, but a desktop session: use its display
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProbeDll());
        foreach (string a in probeArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window probe did not finish within {TimeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

public class WindowTests
{
    private static readonly string[] Kinds =
        { "label", "image", "panel", "button", "slider", "toggle", "dropdown", "textinput", "joystick", "worldcanvas" };

    // Every widget kind must have changed the pixels of its own rectangle compared with the frame before the
    // interface was drawn; a blank or half-drawn interface fails here.
    [WindowFact]
    public void DrawsEveryWidgetKindToAPng()
    {
        // kept after a failure for a look; removed when everything passed
        string dir = Directory.CreateTempSubdirectory("zerin-ui-window-").FullName;
        foreach (var (size, extra) in new[] { ("1280x720", Array.Empty<string>()), ("960x720", new[] { "--open-dropdown" }) })
        {
            string shot = Path.Combine(dir, $"widgets-{size}.png");

            var (code, output) = WindowProbe.Run(new[] { "--screenshot", shot, "--frames", "20", "--size", size }.Concat(extra).ToArray());
            Assert.True(code == 0, $"the window probe exited with {code}:\n{output}");

            PngImage after = PngImage.Load(shot);
            PngImage before = PngImage.Load(shot + ".before-ui.png");
            Assert.Equal(size, $"{after.Width}x{after.Height}");
            Assert.True(after.DistinctColours(1) > 200, $"{shot} looks blank: {after.DistinctColours(1)} colours");

            var rects = File.ReadAllLines(shot + ".widgets").Select(l => l.Split(' '))
                .ToDictionary(p => p[0], p => new UiRect(F(p[1]), F(p[2]), F(p[3]), F(p[4])));
            var expected = extra.Length > 0 ? Kinds.Append("dropdownlist") : Kinds;
            foreach (string kind in expected)
            {
                Assert.True(rects.TryGetValue(kind, out UiRect r), $"no {kind} was laid out at {size}");
                Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= after.Width + 0.5f && r.Bottom <= after.Height + 0.5f, $"{kind} {r} leaves the {size} window");
                double changed = ChangedFraction(before, after, r);
                double needed = kind == "label" ? 0.01 : 0.2;
                Assert.True(changed >= needed, $"{kind} at {r} changed only {changed:P1} of its pixels at {size} (see {dir})");
            }
        }
        Directory.Delete(dir, true);
    }

    private static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    private static double ChangedFraction(PngImage a, PngImage b, UiRect r)
    {
        int x0 = Math.Max(0, (int)r.Left), y0 = Math.Max(0, (int)r.Top);
        int x1 = Math.Min(a.Width, (int)r.Right), y1 = Math.Min(a.Height, (int)r.Bottom);
        int total = 0, changed = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (ar, ag, ab, _) = a[x, y];
                var (br, bg, bb, _) = b[x, y];
                total++;
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 24) changed++;
            }
        return total == 0 ? 0 : (double)changed / total;
    }
}
