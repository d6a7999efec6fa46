using System.Text.Json;

namespace Zerin.Platform.Storage;

/// <summary>
/// Integers, floats and strings by key, kept in one JSON file. Values live in memory until <see cref="Save"/>, which
/// writes a temporary file and renames it over the old one, so a crash never leaves half a file. A file that cannot
/// be read is moved aside as "&lt;name&gt;.bad" with one warning, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store at <paramref name="path"/>; reading never throws.</summary>
    public SettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    private SettingsStore() => FilePath = "";

    /// <summary>A store with no file (headless runs and tests): <see cref="Save"/> keeps values in memory only.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The file the store reads and writes; empty for an in-memory store.</summary>
    public string FilePath { get; }

    /// <summary>$XDG_CONFIG_HOME/zerin/settings.json, else ~/.config/zerin/settings.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "zerin", "settings.json");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="fallback"/> when absent or not an integer.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : fallback;

    /// <summary>The float at <paramref name="key"/>, or <paramref name="fallback"/> when absent or not a number.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) ? v switch { double d => (float)d, long l => l, _ => fallback } : fallback;

    /// <summary>The string at <paramref name="key"/>, or <paramref name="fallback"/> when absent or not a string.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => _values[Check(key)] = (long)value;
    public void SetFloat(string key, float value) => _values[Check(key)] = (double)value;
    public void SetString(string key, string value) => _values[Check(key)] = value ?? "";

    /// <summary>Writes every value to disk atomically. A write failure is logged and reported as false.</summary>
    public bool Save()
    {
        if (FilePath.Length == 0) return true;
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        switch (v)
                        {
                            case long l: w.WriteNumber(k, l); break;
                            // Floats are written with a decimal point so they read back as floats.
                            case double d: w.WritePropertyName(k); w.WriteRawValue(FormatFloat(d)); break;
                            default: w.WriteString(k, (string)v); break;
                        }
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings not saved to {FilePath}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private static string FormatFloat(double d)
    {
        if (!double.IsFinite(d)) d = 0;
        string r = d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return r.Contains('.') || r.Contains('E') ? r : r + ".0";
    }

    private static string Check(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                        string raw = p.Value.GetRawText();
                        if (!raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E') && p.Value.TryGetInt64(out long l)) _values[p.Name] = l;
                        else _values[p.Name] = p.Value.GetDouble();
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            string bad = FilePath + ".bad";
            try { File.Move(FilePath, bad, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { bad = "(could not be moved aside)"; }
            Log.Warning($"Settings file {FilePath} could not be read ({e.Message}); starting from defaults, the old file is kept as {bad}.");
        }
    }
}
