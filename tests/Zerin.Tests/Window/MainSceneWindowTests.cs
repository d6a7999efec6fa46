/*
 * Renders the solo arena in the Main scene and checks that sand fills enough of the frame and that
 * the red fire button shows in the bottom-right corner. Both checks use Share, which measures the
 * matching fraction of a given rectangle, so a small control can be judged against its own corner
 * rather than the whole picture.
 */
using Zerin.TestSupport;

namespace Zerin.Tests.Window;

public class MainSceneWindowTests
{
    [SkippableFact]
    public void DesktopHostDrawsTheSoloArenaWithItsControls()
    {
        Skip.If(WindowRun.Unavailable() is not null, WindowRun.Unavailable());
        var dir = Directory.CreateTempSubdirectory("zerin-window-").FullName;
        try
        {
            string png = Path.Combine(dir, "main.png");
            var (exit, output) = WindowRun.Game($"--scene Main --user-name Max --frames 30 --screenshot {png} --settings {Path.Combine(dir, "s.json")}");
            Assert.True(exit == 0, $"exit {exit}: {output}");
            // The game's own log lines (the sound library may grumble about a missing sound card in its own words).
            var errors = output.Split('\n').Where(l => l.StartsWith("error:") || l.Contains("Exception")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            var img = PngImage.Load(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.True(img.DistinctColours() > 20, $"only {img.DistinctColours()} colours: the frame looks blank");

            // The sand of the battlefield fills much of the view, and the red fire button sits at the bottom right.
            float sand = Share(img, 0, 0, img.Width, img.Height, (r, g, b) => r > 170 && g > 150 && b < 150 && r > b + 50);
            Assert.True(sand > 0.2f, $"sand covers {sand:P0} of the frame");
            // The rectangle covers x from 960 and y from 480 to the edges, sampled as 107 × 80 =
            // 8,560 points, so more than 428 must be red.
            float fire = Share(img, img.Width * 3 / 4, img.Height * 2 / 3, img.Width, img.Height, (r, g, b) => r > 170 && g < 120 && b < 100);
            Assert.True(fire > 0.05f, $"the fire button's red covers {fire:P0} of the bottom-right corner");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// x1 and y1 are exclusive, so the image's width and height can be passed as they are. The
    /// rectangle must not be empty, or the division is 0 / 0 and gives NaN, which fails every
    /// threshold.
    /// </summary>
    private static float Share(PngImage img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                var (r, g, b, _) = img[x, y];
                all++;
                if (match(r, g, b)) hits++;
            }
        return hits / (float)all;
    }
}
