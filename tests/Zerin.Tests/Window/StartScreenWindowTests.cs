/*
 * Starts the game without naming a scene and checks by fixed pixels that the start screen appears:
 * sky at the top, an orange solo button and a dark menu panel. The probe points depend on the
 * menu's layout and the window size, so they must move along with either.
 */
using Zerin.TestSupport;

namespace Zerin.Tests.Window;

public class StartScreenWindowTests
{
    [SkippableFact]
    public void TheGameOpensOnTheStartScreenWithItsMenuOverTheBackdrop()
    {
        Skip.If(WindowRun.Unavailable() is not null, WindowRun.Unavailable());
        var dir = Directory.CreateTempSubdirectory("zerin-window-").FullName;
        try
        {
            string png = Path.Combine(dir, "start.png");
            // No --scene: the first scene of the build list.
            var (exit, output) = WindowRun.Game($"--frames 30 --screenshot {png} --settings {Path.Combine(dir, "s.json")}");
            Assert.True(exit == 0, $"exit {exit}: {output}");
            var img = PngImage.Load(png);
            Assert.True(img.DistinctColours() > 20, $"only {img.DistinctColours()} colours: the frame looks blank");

            var sky = img[640, 20];
            Assert.True(sky.B > sky.R + 30, $"the top of the window should be sky blue, is {sky}");
            var solo = img[135, 300]; // left end of the solo button, clear of its caption
            // The green range separates orange from red and yellow: (230, 140, 40) passes, while
            // (230, 60, 40) and (230, 210, 40) fail.
            Assert.True(solo.R > 200 && solo.G is > 100 and < 180 && solo.B < 80, $"the solo button should be orange, is {solo}");
            var panel = img[100, 520]; // the menu panel's dark margin
            Assert.True(panel.R < 80 && panel.G < 80 && panel.B < 90, $"the menu panel should be dark, is {panel}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
