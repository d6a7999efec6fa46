using Zerin.Platform;
using Zerin.Platform.Storage;
using Zerin.Platform.UI;

namespace Zerin;

public enum Difficulty { Easy, Normal, Hard }

/// <summary>The solo difficulty: how many of the arena's AI slots take part. Stored in the settings by name.</summary>
public static class SoloDifficulty
{
    public const string Key = "ZR_soloDifficulty";

    public static int BotCount(Difficulty d) => d switch { Difficulty.Easy => 2, Difficulty.Hard => 4, _ => 3 };

    /// <summary>The stored choice; normal when none is stored or the stored text is no difficulty.</summary>
    public static Difficulty Read(SettingsStore settings) => settings.GetString(Key, "") switch
    {
        "easy" => Difficulty.Easy,
        "hard" => Difficulty.Hard,
        _ => Difficulty.Normal,
    };

    public static void Write(SettingsStore settings, Difficulty d)
    {
        settings.SetString(Key, d.ToString().ToLowerInvariant());
        settings.Save();
    }
}

/// <summary>The difficulty toggles of the start screen's name layout: they show the stored choice and store a new one.</summary>
public sealed class DifficultyChoice : Component
{
    public Toggle easy = null!;
    public Toggle normal = null!;
    public Toggle hard = null!;

    protected override void Start()
    {
        var stored = SoloDifficulty.Read(Engine.Settings);
        foreach (var (toggle, d) in Choices())
        {
            toggle.SetIsOnWithoutNotify(d == stored);
            toggle.OnValueChanged.AddListener(on => { if (on) SoloDifficulty.Write(Engine.Settings, d); });
        }
    }

    private (Toggle, Difficulty)[] Choices() => [(easy, Difficulty.Easy), (normal, Difficulty.Normal), (hard, Difficulty.Hard)];
}
