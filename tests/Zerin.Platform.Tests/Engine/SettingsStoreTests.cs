/*
 * Exercises SettingsStore against real files, checking what a second store reads back and not just
 * what the first one holds in memory. Each test works in a temporary folder of its own: xUnit
 * builds a new instance of the class per test, and Dispose deletes the folder with whatever the
 * test left there. The tests cover the round trip of typed values, a damaged file being moved to a
 * ".bad" name, a save replacing the old content completely, and a save that cannot reach its
 * folder.
 */
using Zerin.Platform.Storage;

namespace Zerin.Platform.Tests.Engine;

public class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zerin-settings-").FullName;
    private string PathOf(string name) => System.IO.Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesRoundTripThroughTheFile()
    {
        // The "sub" folder does not exist yet, so Save has to create it before it can write.
        var path = PathOf("sub/settings.json");
        var s = new SettingsStore(path);
        Assert.False(s.HasKey("ZR_playerName"));
        s.SetString("ZR_playerName", "Zoë «tank»");
        s.SetInt("ZR_activeTank", 2);
        s.SetFloat("ZR_appVolume", 0.25f);
        Assert.True(s.Save());

        var t = new SettingsStore(path);
        Assert.Equal("Zoë «tank»", t.GetString("ZR_playerName"));
        Assert.Equal(2, t.GetInt("ZR_activeTank"));
        Assert.Equal(0.25f, t.GetFloat("ZR_appVolume"));
        Assert.True(t.HasKey("ZR_activeTank"));
        // Wrong kinds and missing keys give the fallback.
        Assert.Equal(-1, t.GetInt("ZR_playerName", -1));
        Assert.Equal("x", t.GetString("missing", "x"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"ZR_activeTank\": 2, ")]   // cut off mid-write by an old version
    [InlineData("[1, 2, 3]")]                   // not an object
    [InlineData("\u0000\u0001garbage")]
    public void UnreadableFileIsKeptAsideWithOneWarning(string content)
    {
        var path = PathOf("settings.json");
        File.WriteAllText(path, content);
        var logs = new List<LogEntry>();
        // Subscribed before the store is built, because the constructor is what reads the damaged
        // file and warns. The `-=` in the finally block removes this handler although it names
        // `logs.Add` anew: delegates with the same target and method are equal.
        Log.Current.Written += logs.Add;
        try
        {
            var s = new SettingsStore(path);
            Assert.False(s.HasKey("ZR_activeTank"));
            Assert.Equal(content, File.ReadAllText(path + ".bad"));
            Assert.False(File.Exists(path));
            s.SetInt("ZR_activeTank", 1);
            Assert.True(s.Save());
            // A third load, now of the repaired file, must add no warning, or the count of one
            // below fails.
            Assert.Equal(1, new SettingsStore(path).GetInt("ZR_activeTank"));
        }
        finally { Log.Current.Written -= logs.Add; }
        Assert.Single(logs, l => l.Level == LogLevel.Warning && l.Message.Contains(".bad"));
    }

    [Fact]
    public void SaveReplacesTheFileWhole()
    {
        var path = PathOf("settings.json");
        var s = new SettingsStore(path);
        // The first value is far longer than the second, so writing over the old file in place
        // would leave a tail of it behind and spoil the reload.
        s.SetString("a", new string('x', 10_000));
        s.Save();
        // A stale temporary file from a crash mid-save is simply overwritten; the real file stays readable.
        File.WriteAllText(path + ".tmp", "{ half");
        s.SetString("a", "short");
        Assert.True(s.Save());
        Assert.Equal("short", new SettingsStore(path).GetString("a"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void SaveIntoAnUnwritablePlaceReportsFailure()
    {
        var blocker = PathOf("file");
        File.WriteAllText(blocker, "");
        var s = new SettingsStore(System.IO.Path.Combine(blocker, "settings.json")); // a folder that is a file
        s.SetInt("k", 1);
        Assert.False(s.Save());
        // A failed save reports false and leaves the values in memory usable.
        Assert.Equal(1, s.GetInt("k"));
    }
}
