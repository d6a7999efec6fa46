/*
 * Checks that the game's version is shortened for display, appears on the start screen and can be
 * printed from the command line. The first test calls the formatter directly, the second loads the
 * start screen in a headless host, and the third runs the built program as a separate process. The
 * last two compare with GameVersion.Text, so they hold for whatever version the build carries.
 */
using System.Diagnostics;
using Zerin.Content.Frontend;
using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin.Tests;

public class VersionTests
{
    // What the SDK writes into the informational version, and what a player should read.
    [Theory]
    [InlineData("1.4.2", "1.4.2")]
    [InlineData("1.4.2-rc.1", "1.4.2-rc.1")]
    [InlineData("1.0.0+684b178b40b0c3232ddf2f162d8d30e355e7fe44", "1.0.0+684b178")]
    [InlineData("1.0.0-beta+abc", "1.0.0-beta+abc")]
    [InlineData("1.0.0+", "1.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void TheVersionDropsAllButSevenCharactersOfTheBuildMetadata(string? informational, string shown)
    {
        // Text before the plus sign is kept whole, and the metadata after it is cut to seven
        // characters, so abc stays as it is. A plus with nothing behind it is dropped, and null or
        // empty input gives 0.0.0.
        Assert.Equal(shown, GameVersion.Format(informational));
    }

    [Fact]
    public void TheStartScreenShowsTheVersion()
    {
        using var host = new HeadlessHost(new BuildList(StartScreen.Definition), new HostOptions { LogToStandardError = false });
        host.Step();
        var label = host.Engine.FindObject("Version")?.GetComponent<Label>();
        Assert.True(label != null, "the start screen has no label named Version");
        Assert.True(label.SceneObject.ActiveInHierarchy, "the version label is hidden");
        Assert.Equal("v" + GameVersion.Text, label.Text);
    }

    // A player asking for the version may have no display: the game must answer without opening a window.
    [Fact]
    public async Task VersionPrintsOneLineAndExitsWithoutADisplay()
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zerin.dll"));
        psi.ArgumentList.Add("--version");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cap.Token); }
        catch (OperationCanceledException)
        {
            // Kills child processes too, so a hung run leaves nothing behind after the test fails.
            p.Kill(entireProcessTree: true);
            Assert.Fail("Zerin --version did not exit within 60 s");
        }
        // The exit code is checked first, so a crash reports both streams and not just a text
        // mismatch. Awaiting the finished read tasks again below returns the same text.
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {(await stdout)}{(await stderr)}");
        Assert.Equal($"Zerin {GameVersion.Text}", (await stdout).Trim());
        Assert.Equal("", (await stderr));
    }
}
