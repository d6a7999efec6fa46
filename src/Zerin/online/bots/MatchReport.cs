using System.Text.Json;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// The summary of a run that <c>--report FILE</c> writes at exit: the arena and room last played, the room's final
/// "score" and "size", the winning team, the local tank's kills and deaths, the frames run and the errors logged. It
/// follows the room every frame, since the room is gone once the match ends and the client disconnects. With
/// <see cref="QuitAfterMatch"/> the run ends by itself when the game-over menu shows.
/// </summary>
public sealed class MatchReport : EngineSystem
{
    public string? Arena { get; private set; }
    public string? Room { get; private set; }
    public int[] Score { get; private set; } = [];
    public int[] Size { get; private set; } = [];
    public int? Winner { get; private set; }
    public int Kills { get; private set; }
    public int Deaths { get; private set; }
    public int Errors { get; private set; }

    /// <summary>Quit once a match is over and its menu shows (headless matches under the autopilot).</summary>
    public bool QuitAfterMatch { get; set; }

    public static MatchReport Of(Engine engine) => engine.GetOrAddSystem(static () => new MatchReport());

    protected override void OnAttached() => Engine.Log.Written += e =>
    {
        if (e.Level == LogLevel.Error) Errors++;
    };

    protected override void OnLateFrame()
    {
        if (MultGameManager.GetInstance() is not { } director || director.IsDestroyed) return;
        if (Network.CurrentRoom is { } room)
        {
            Arena = Engine.Scenes.ActiveScene.Name;
            Room = room.Name;
            if (room.GetScore() is { } score) Score = CopyInto(Score, score);
            if (room.GetSize() is { } size) Size = CopyInto(Size, size);
            Winner = null;
            for (int i = 0; i < Score.Length && i < director.teams.Length; i++)
                if (Score[i] >= director.maxScore) Winner = i;
        }
        if (director.ui?.killCounter is { Length: > 1 } counters)
        {
            Kills = ReadCount(counters[0].Text);
            Deaths = ReadCount(counters[1].Text);
        }
        if (QuitAfterMatch && director.IsGameOverMenuShowing) Engine.Application.Quit();
    }

    private static int[] CopyInto(int[] kept, int[] now)
    {
        if (kept.Length != now.Length) kept = new int[now.Length];
        Array.Copy(now, kept, now.Length);
        return kept;
    }

    private static int ReadCount(string text) => int.TryParse(text, out int n) ? n : 0;

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["arena"] = Arena,
        ["room"] = Room,
        ["score"] = Score,
        ["size"] = Size,
        ["winner"] = Winner,
        ["kills"] = Kills,
        ["deaths"] = Deaths,
        ["frames"] = Engine.Time.FrameCount,
        ["errors"] = Errors,
    }, new JsonSerializerOptions { WriteIndented = true });
}
