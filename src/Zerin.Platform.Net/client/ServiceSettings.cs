using System.Globalization;
using System.Text.Json;

namespace Zerin.Platform.Net;

/// <summary>
/// Where the online service is and which application this build is. Read from <c>service.json</c>
/// beside the executable (camelCase keys: host, port, appId, appVersion), then overridden by the
/// environment variables ZERIN_SERVICE_HOST, ZERIN_SERVICE_PORT, ZERIN_SERVICE_APP_ID and
/// ZERIN_SERVICE_APP_VERSION. Without either, 127.0.0.1:5055.
/// </summary>
public sealed record ServiceSettings
{
    /// <summary>Server host name or address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Server UDP port.</summary>
    public int Port { get; init; } = 5055;

    /// <summary>Application id presented to the server.</summary>
    public string AppId { get; init; } = "zerin";

    /// <summary>Application version presented to the server (must equal the server's).</summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>File name looked for beside the executable.</summary>
    public const string FileName = "service.json";

    /// <summary>
    /// Loads the settings: defaults, then <paramref name="directory"/>/service.json (the executable's
    /// folder when null), then the environment. A missing file is no error; an unreadable one is
    /// reported through <paramref name="warn"/> and skipped.
    /// </summary>
    public static ServiceSettings Load(string? directory = null, Func<string, string?>? environment = null, Action<string>? warn = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new ServiceSettings();
        var path = Path.Combine(directory ?? AppContext.BaseDirectory, FileName);
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<ServiceSettings>(File.ReadAllText(path), new JsonSerializerOptions
                {
                    PropertyNameCaseInsensitive = true,
                    ReadCommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }) ?? settings;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                warn?.Invoke($"{path} ignored: {e.Message}");
            }
        }
        if (environment("ZERIN_SERVICE_HOST") is { Length: > 0 } host) settings = settings with { Host = host };
        if (environment("ZERIN_SERVICE_PORT") is { Length: > 0 } portText)
        {
            if (int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
                settings = settings with { Port = port };
            else
                warn?.Invoke($"ZERIN_SERVICE_PORT \"{portText}\" ignored: not a port number");
        }
        if (environment("ZERIN_SERVICE_APP_ID") is { Length: > 0 } app) settings = settings with { AppId = app };
        if (environment("ZERIN_SERVICE_APP_VERSION") is { Length: > 0 } version) settings = settings with { AppVersion = version };
        return settings;
    }
}
