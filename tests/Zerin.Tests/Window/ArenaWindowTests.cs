/*
 * Runs the game once per arena, for two deathmatch and two capture arenas, and judges each
 * screenshot by how much of it matches a colour rule. A test first skips if WindowRun.Unavailable
 * gives a reason, then has Draw run the game and load the picture, and Share turn a colour rule
 * into a fraction of the frame. Screenshots and settings go to a temporary folder that the finally
 * block deletes even when an assertion fails.
 */
using Zerin.Content.Online;
using Zerin.TestSupport;

namespace Zerin.Tests.Window;

public class ArenaWindowTests
{
    /// <summary>
    /// The arena name serves as scene name and as file stem, so two arenas drawn into one folder
    /// don't overwrite each other's picture or settings. The exit code and log are checked before
    /// the picture is loaded, so a failed run reports the game's output rather than a missing file.
    /// </summary>
    private static PngImage Draw(string arena, string dir)
    {
        string png = Path.Combine(dir, arena + ".png");
        var (exit, output) = WindowRun.Game($"--scene {arena} --frames 30 --screenshot {png} --settings {Path.Combine(dir, arena + ".json")}");
        Assert.True(exit == 0, $"{arena}: exit {exit}: {output}");
        // && binds tighter than ||, so the audio exemption covers warnings alone: "warning: audio:
        // x" passes, while "error: audio: x" still fails the test.
        var errors = output.Split('\n').Where(l => l.StartsWith("error:") || l.StartsWith("warning:") && !l.Contains("audio:") || l.Contains("Exception")).ToList();
        Assert.True(errors.Count == 0, $"{arena}: {string.Join("\n", errors)}");
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 20, $"{arena}: only {img.DistinctColours()} colours: the frame looks blank");
        return img;
    }

    [SkippableFact]
    public void BothDeathmatchArenasDrawTheirOwnGroundAndDifferFromEachOther()
    {
        Skip.If(WindowRun.Unavailable() is not null, WindowRun.Unavailable());
        var dir = Directory.CreateTempSubdirectory("zerin-window-").FullName;
        try
        {
            var harbour = Draw(OnlineArenas.Harbour, dir);
            var quarry = Draw(OnlineArenas.Quarry, dir);

            // Grey concrete quays in the one, warm dust in the other.
            float concrete = Share(harbour, (r, g, b) => Math.Abs(r - g) < 12 && Math.Abs(g - b) < 16 && r > 130);
            float dustInHarbour = Share(harbour, IsDust);
            // No pixel can count as both concrete and dust, since concrete needs g - b below 16
            // and dust needs it above 15.
            float dust = Share(quarry, IsDust);
            Assert.True(concrete > 0.25f, $"concrete covers {concrete:P0} of the harbour");
            Assert.True(dust > 0.25f, $"dust covers {dust:P0} of the quarry");
            Assert.True(dustInHarbour < 0.05f, $"dust covers {dustInHarbour:P0} of the harbour");

            int differing = 0, all = 0;
            for (int y = 0; y < harbour.Height; y += 4)
                for (int x = 0; x < harbour.Width; x += 4)
                {
                    var (r0, g0, b0, _) = harbour[x, y];
                    var (r1, g1, b1, _) = quarry[x, y];
                    all++;
                    // The three channel differences are summed: 15 + 15 + 10 = 40 doesn't count as
                    // differing, 41 does.
                    if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 40) differing++;
                }
            // Every fourth pixel both ways gives 320 × 180 = 57,600 samples, so more than 28,800
            // must differ.
            Assert.True(differing > all / 2, $"only {differing} of {all} sampled pixels differ between the arenas");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void BothCaptureArenasDrawTheirOwnGroundUnlikeEachOther()
    {
        Skip.If(WindowRun.Unavailable() is not null, WindowRun.Unavailable());
        var dir = Directory.CreateTempSubdirectory("zerin-window-").FullName;
        try
        {
            var canyon = Draw(CtfArenas.Canyon, dir);
            var frost = Draw(CtfArenas.Frost, dir);
            // Warm red-brown rock and sand in the one, snow in the other.
            float sandInCanyon = Share(canyon, IsDesert), snowInCanyon = Share(canyon, IsSnow);
            float snowInFrost = Share(frost, IsSnow), sandInFrost = Share(frost, IsDesert);
            Assert.True(sandInCanyon > 0.4f, $"sand and rock cover {sandInCanyon:P0} of the canyon");
            Assert.True(snowInFrost > 0.3f, $"snow covers {snowInFrost:P0} of the valley");
            // The HUD's orange and red buttons count as warm in both.
            Assert.True(snowInCanyon < 0.05f && sandInFrost < 0.12f, $"snow in the canyon {snowInCanyon:P0}, sand in the valley {sandInFrost:P0}");
        }
        finally { Directory.Delete(dir, true); }
    }

    private static bool IsDesert(int r, int g, int b) => r > 120 && r - b > 55 && r > g;

    /// <summary>
    /// Can't overlap IsDesert: with b above 210, r - b above 55 would need r over 255.
    /// </summary>
    private static bool IsSnow(int r, int g, int b) => r > 195 && g > 200 && b > 210 && b - r < 40;

    /// <summary>
    /// For example (190, 165, 130) matches with gaps of 25 and 35, while a grey such as (160, 160,
    /// 160) fails because r - g is 0.
    /// </summary>
    private static bool IsDust(int r, int g, int b) => r > 150 && r - g is > 8 and < 45 && g - b is > 15 and < 60;

    private static float Share(PngImage img, Func<int, int, int, bool> match)
    {
        int hits = 0, all = 0;
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var (r, g, b, _) = img[x, y];
                all++;
                if (match(r, g, b)) hits++;
            }
        // The cast keeps the fraction; integer division would give 0 for anything short of a full
        // match.
        return hits / (float)all;
    }
}
