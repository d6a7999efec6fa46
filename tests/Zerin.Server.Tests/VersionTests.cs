using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zerin.Server.Tests;

public sealed class VersionTests
{
    // An operator checks the installed build before starting the service: --version must answer and exit, never
    // bind the port (a server left running would hit the time cap here).
    [Fact]
    public async Task VersionPrintsTheShortVersionAndExitsWithoutServing()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zerin.Server.dll"));
        psi.ArgumentList.Add("--version");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cap.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("Zerin.Server --version did not exit within 60 s");
        }
        string output = (await stdout).Trim();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}{(await stderr)}");
        Assert.Equal(Program.Version, output["Zerin room server ".Length..]);
        // A developer build's metadata is cut to a short commit; the full 40-character hash never shows.
        Assert.Matches(new Regex(@"^Zerin room server \d+\.\d+\.\d+[-.0-9A-Za-z]*(\+[0-9a-f]{1,7})?$"), output);
        Assert.DoesNotContain("listening", output);
    }
}
