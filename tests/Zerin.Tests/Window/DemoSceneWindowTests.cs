/*
 * Checks the desktop game's two outcomes at start-up: with a display it renders the Demo scene to
 * a picture, and without one it exits with code 2 and a message on standard error. The first test
 * goes through WindowRun and is skipped where no window can be had; the second starts Zerin.dll
 * itself to control the child's environment, so it needs no display and is never skipped.
 */
using Zerin.TestSupport;

namespace Zerin.Tests.Window;

public class DemoSceneWindowTests
{
    [SkippableFact]
    public void DesktopHostDrawsTheDemoSceneToAPicture()
    {
        Skip.If(WindowRun.Unavailable() is not null, WindowRun.Unavailable());
        var dir = Directory.CreateTempSubdirectory("zerin-window-").FullName;
        try
        {
            string png = Path.Combine(dir, "demo.png");
            var (exit, output) = WindowRun.Game($"--scene Demo --frames 20 --screenshot {png} --settings {Path.Combine(dir, "s.json")}");
            Assert.True(exit == 0, $"exit {exit}: {output}");
            var img = PngImage.Load(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // Sky, floor and lit faces of several shapes: far more than a blank or single-colour frame.
            Assert.True(img.DistinctColours() > 20, $"only {img.DistinctColours()} colours: the frame looks blank");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsWithCode2()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zerin.dll"));
        psi.ArgumentList.Add("--frames"); psi.ArgumentList.Add("5");
        // A new GUID in the name keeps runs from sharing a settings file.
        psi.ArgumentList.Add("--settings"); psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"zerin-nodisplay-{Guid.NewGuid():N}.json"));
        // Both variables must go, as either one could lead the child to a display server; only the
        // child's environment changes.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        // ExitCode can be read only once the process has ended, which the wait above has
        // established.
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("cannot open the game window", err);
    }
}
