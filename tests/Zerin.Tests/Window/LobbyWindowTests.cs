/*
 * Renders the MultiplayerMenu scene and probes fixed pixels of the screenshot for sky, the Play
 * button and a tank model in each of three cards. The coordinates are absolute, so a change to the
 * menu's layout or the window size means choosing new ones.
 */
using Zerin.TestSupport;

namespace Zerin.Tests.Window;

public class LobbyWindowTests
{
    [SkippableFact]
    public void TheLobbyShowsItsMenuAndTheTankModelsStandInTheirCards()
    {
        Skip.If(WindowRun.Unavailable() is not null, WindowRun.Unavailable());
        var dir = Directory.CreateTempSubdirectory("zerin-window-").FullName;
        try
        {
            string png = Path.Combine(dir, "lobby.png");
            var (exit, output) = WindowRun.Game($"--scene MultiplayerMenu --frames 30 --screenshot {png} --settings {Path.Combine(dir, "s.json")}");
            Assert.True(exit == 0, $"exit {exit}: {output}");
            var img = PngImage.Load(png);
            Assert.True(img.DistinctColours() > 20, $"only {img.DistinctColours()} colours: the frame looks blank");

            var sky = img[640, 20];
            Assert.True(sky.B > sky.R + 30, $"the top of the window should be sky blue, is {sky}");
            var play = img[100, 600]; // left end of the Play button, clear of its caption
            Assert.True(play.R > 200 && play.G is > 100 and < 180 && play.B < 80, $"the Play button should be orange, is {play}");
            // The middle of each card is see-through and a shaded tank model stands there: many colours, not flat sand.
            foreach (int x in new[] { 625, 875, 1125 })
            {
                // A set of colours seen in one vertical line of 160 pixels through the card.
                var colours = new HashSet<(int, int, int)>();
                for (int y = 420; y < 580; y++)
                {
                    var p = img[x, y];
                    // Dividing by 8 merges near-equal shades, so 200 to 207 all become 25 and
                    // slight variation in a flat background doesn't pass for a shaded model.
                    colours.Add((p.R / 8, p.G / 8, p.B / 8));
                }
                Assert.True(colours.Count >= 6, $"no tank model shows in the card at x = {x}: only {colours.Count} colours down its middle");
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
