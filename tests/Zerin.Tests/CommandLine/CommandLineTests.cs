/*
 * Starts the built game in a child process and judges it by exit code and printed text. RunGame
 * launches it, collects both output streams and kills it after 60 s, so a start that wrongly
 * carries on fails the test instead of hanging the run.
 */
using System.Diagnostics;
using Zerin.Content;

namespace Zerin.Tests.CommandLine;

/// <summary>The game's command line, run as the real executable: bad values end the start cleanly.</summary>
public class CommandLineTests
{
    private static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zerin.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Parsing ends before any window opens; no display is needed, and none must be touched.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a full pipe would block the child and
        // turn long output into a false timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within 60 s for: {string.Join(' ', args)}");
        }
        // Result waits for the streams to end, so text written just before the exit is included.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames -3", "--frames must be 0 or more")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--score-limit 0", "--score-limit must be 1 or more")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--scene Nowhere", "Nowhere")]
    [InlineData("--screenshot /no/such/folder/x.png", "--screenshot")]
    [InlineData("--settings /tmp", "--settings")]
    [InlineData("--user-name ab", "--user-name")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--tank 7", "--tank")]
    [InlineData("--game-mode XYZ", "--game-mode")]
    [InlineData("--player-name ab", "--player-name")]
    public void ABadValueGetsAMessageAndExitCode1WithoutAStackTrace(string args, string expected)
    {
        // Splitting on spaces turns "--frames abc" into two arguments, so a case's value cannot
        // itself contain a space.
        var (exit, output) = RunGame([.. args.Split(' '), "--headless"]);
        Assert.Equal(1, exit);
        Assert.Contains(expected, output);
        Assert.DoesNotContain("Unhandled exception", output);
        // This is how .NET begins a stack trace line, so it also catches traces printed by a
        // handler.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void HelpListsEverySceneOfTheBuildList()
    {
        var (exit, output) = RunGame("--help");
        Assert.Equal(0, exit);
        foreach (var scene in GameScenes.Create().Scenes) Assert.Contains(scene.Name, output);
    }
}
