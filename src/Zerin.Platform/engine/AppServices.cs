using System.Diagnostics;

namespace Zerin.Platform;

/// <summary>The application around the engine: quit, the browser, and the application's identifier.</summary>
public sealed class AppServices
{
    /// <summary>The application's identifier (store id); a setting of the host, "com.zerin.tanks" by default.</summary>
    public string Identifier { get; set; } = "com.zerin.tanks";

    /// <summary>True once quit was requested; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Addresses opened so far (headless hosts only record them).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (headless), <see cref="OpenUrl"/> records the address without starting a browser.</summary>
    public bool CanLaunchBrowser { get; set; }

    /// <summary>
    /// Opens an http or https address in the user's browser, started directly (no shell) with the address as one
    /// argument. Other schemes and malformed addresses are refused with a warning.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Address not opened: only http and https addresses are allowed ({url}).");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!CanLaunchBrowser) return true;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"No browser could be started for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
