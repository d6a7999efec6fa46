/*
 * Checks the font lookup in a throwaway folder tree and the atlas's list of code points against
 * text in several scripts.
 */
using Zerin.Platform.Desktop;

namespace Zerin.Platform.Tests.UI;

public class FontsTests
{
    [Fact]
    public void FindsDejaVuSansInTheFirstFolderThatHasIt()
    {
        string root = Path.Combine(Path.GetTempPath(), "zerin-fonts-" + Guid.NewGuid().ToString("N"));
        string empty = Directory.CreateDirectory(Path.Combine(root, "empty")).FullName;
        string dejavu = Directory.CreateDirectory(Path.Combine(root, "dejavu")).FullName;
        try
        {
            // An empty file is enough, since the lookup only has to return the path; nothing here
            // loads the font.
            File.WriteAllText(Path.Combine(dejavu, "DejaVuSans.ttf"), "");
            Assert.Equal(Path.Combine(dejavu, "DejaVuSans.ttf"), Fonts.FindDejaVuSans(false, new[] { Path.Combine(root, "missing"), empty, dejavu }));
            Assert.Null(Fonts.FindDejaVuSans(true, new[] { empty, dejavu }));   // no bold there
            Assert.Null(Fonts.FindDejaVuSans(false, Array.Empty<string>()));
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData("Zerin widget showcase — mouse, keys ★ é ü ß Ж →")]
    [InlineData("Ça va? Größe, Ñandú, Łódź, Ελλάδα, Привет… “quotes” € ✓ ▶ ● ♪")]
    public void TheAtlasHoldsTheCharactersTheInterfaceShows(string text)
    {
        // EnumerateRunes walks whole code points, not UTF-16 units, so its values compare directly
        // with the set, and a failure names the missing character.
        var set = new HashSet<int>(Fonts.Codepoints);
        Assert.All(text.EnumerateRunes(), r => Assert.True(set.Contains(r.Value), $"U+{r.Value:X4} '{r}' missing from the font atlas"));
    }
}
