namespace Zerin.Tests.Frontend;

public class SoloNameTests
{
    // Short names and exactly three blanks are turned away; anything else of 3 or more units is taken as typed.
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("   ", false)]
    [InlineData("    ", true)]
    [InlineData("a b", true)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("  ", false)]
    [InlineData("  a", true)]
    [InlineData("Max", true)]
    public void AcceptsThreeOrMoreUnitsExceptThreeBlanks(string name, bool accepted) =>
        Assert.Equal(accepted, SoloName.IsAccepted(name));

    [Fact]
    public void CountsUtf16UnitsNotCharacters()
    {
        // One emoji is two UTF-16 units: with one more letter it is long enough, alone it is not.
        Assert.False(SoloName.IsAccepted("\U0001F600"));
        Assert.True(SoloName.IsAccepted("\U0001F600a"));
    }
}
