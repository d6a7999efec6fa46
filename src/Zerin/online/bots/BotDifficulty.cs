using Zerin.Platform.Storage;

namespace Zerin;

/// <summary>How well bot tanks play; stored as its number under <see cref="PrefsKeys.botDifficulty"/>.</summary>
public enum BotDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// What a difficulty means to a driver: how long it takes to react to what it sees, how far off its aim may be, and
/// how long it waits between two shots.
/// </summary>
public readonly record struct BotSkill(float ReactionSeconds, float AimErrorDegrees, float ShotIntervalSeconds)
{
    public static BotSkill For(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => new BotSkill(0.6f, 9f, 1.7f),
        BotDifficulty.Hard => new BotSkill(0.15f, 1.5f, 0.55f),
        _ => new BotSkill(0.35f, 4.5f, 1.0f),
    };

    /// <summary>The stored difficulty; normal when none is stored or the value is unknown.</summary>
    public static BotDifficulty Stored(SettingsStore store)
    {
        int value = store.GetInt(PrefsKeys.botDifficulty, (int)BotDifficulty.Normal);
        return value is >= (int)BotDifficulty.Easy and <= (int)BotDifficulty.Hard ? (BotDifficulty)value : BotDifficulty.Normal;
    }
}
