namespace Zerin.Platform;

/// <summary>Values a routine yields to wait. <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resumes at the end of the current frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes once <paramref name="seconds"/> of game time have passed. The object may be reused: the
    /// wait starts each time it is yielded. Zero or less waits one frame.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        // One object per duration: routines ask for their waits in loops. The object is immutable, so every engine
        // thread shares it; past the cap (durations drawn at random) a fresh one is made.
        if (SecondsCache.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitSeconds(seconds);
        return SecondsCache.Count < SecondsCacheCap && !float.IsNaN(seconds) ? SecondsCache.GetOrAdd(seconds, wait) : wait;
    }

    private const int SecondsCacheCap = 1024;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitSeconds> SecondsCache = new();

    /// <summary>Resumes in the first frame (after Update) in which <paramref name="condition"/> is true.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class EndOfFrameWait;
}

/// <summary>A reusable wait of a fixed number of game-clock seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait that ends when its condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
