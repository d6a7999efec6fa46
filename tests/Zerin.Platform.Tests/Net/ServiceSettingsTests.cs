/*
 * Checks that ServiceSettings.Load starts from built-in defaults, lets a JSON file in the given
 * directory replace them, and lets environment variables win over both. Each test case gets its
 * own temporary directory, deleted on disposal, and hands in the environment as a lookup function
 * instead of setting process variables.
 */
using Zerin.Platform.Net;

namespace Zerin.Platform.Tests.Net;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zerin-service-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// In the fourth row the variable does not parse, so the file's 6000 stands. In the last the
    /// JSON is broken, so the defaults apply.
    /// </summary>
    public static TheoryData<string?, string?, string, int, string, string> Cases => new()
    {
        // file, ZERIN_SERVICE_PORT, expected host, port, app id, version
        { null, null, "127.0.0.1", 5055, "zerin", "1.0" },
        { """{ "host": "127.0.0.9", "port": 6000, "appId": "other", "appVersion": "2" }""", null, "127.0.0.9", 6000, "other", "2" },
        { """{ "port": 6000 }""", "7000", "127.0.0.1", 7000, "zerin", "1.0" },
        { """{ "port": 6000 }""", "not-a-port", "127.0.0.1", 6000, "zerin", "1.0" },
        { "{ broken", null, "127.0.0.1", 5055, "zerin", "1.0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadTakesDefaultsThenTheFileThenTheEnvironment(string? file, string? envPort, string host, int port, string appId, string version)
    {
        if (file != null) File.WriteAllText(Path.Combine(_dir, ServiceSettings.FileName), file);
        var warnings = new List<string>();
        var s = ServiceSettings.Load(_dir, name => name == "ZERIN_SERVICE_PORT" ? envPort : null, warnings.Add);
        Assert.Equal((host, port, appId, version), (s.Host, s.Port, s.AppId, s.AppVersion));
        // Bad input must warn and still load; a missing file, as in the first row, must stay
        // silent.
        Assert.Equal(file == "{ broken" || envPort == "not-a-port", warnings.Count > 0);
    }

    [Fact]
    public void LoadEnvironmentOverridesEveryKey()
    {
        var env = new Dictionary<string, string>
        {
            ["ZERIN_SERVICE_HOST"] = "::1",
            ["ZERIN_SERVICE_PORT"] = "5099",
            ["ZERIN_SERVICE_APP_ID"] = "zz",
            ["ZERIN_SERVICE_APP_VERSION"] = "9",
        };
        // No file is written here, so these values can come from the lookup alone.
        var s = ServiceSettings.Load(_dir, n => env.GetValueOrDefault(n));
        Assert.Equal(("::1", 5099, "zz", "9"), (s.Host, s.Port, s.AppId, s.AppVersion));
    }
}
