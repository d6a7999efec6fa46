/*
 * Checks the application services through a headless host: which addresses OpenUrl accepts and
 * records, and how a Quit from a component ends Run.
 */
namespace Zerin.Platform.Tests.Engine;

public class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/zerin", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("market://details?id=com.zerin.tanks", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreOpened(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.Engine.Application.OpenUrl(url));
        // A refused address must also leave no entry in OpenedUrls, so the list is checked beside
        // the result.
        Assert.Equal(opened ? 1 : 0, host.Engine.Application.OpenedUrls.Count);
    }

    private sealed class Quitter : Component
    {
        /// <summary>
        /// FrameCount is 0 in the first frame, so the fourth frame quits. It still finishes and
        /// leaves the count at 4, far below the limit of 100.
        /// </summary>
        protected internal override void Update() { if (Time.FrameCount == 3) Engine.Application.Quit(); }
    }

    [Fact]
    public void QuitEndsTheHeadlessRunAfterTheFrame()
    {
        var list = new BuildList(new SceneDefinition("q", "Scenes/q", _ => new SceneObject("q").AddComponent<Quitter>()));
        using var host = new HeadlessHost(list, new HostOptions { Frames = 100, LogToStandardError = false });
        Assert.Equal(0, host.Run());
        Assert.Equal(4, host.Engine.Time.FrameCount);
    }
}
