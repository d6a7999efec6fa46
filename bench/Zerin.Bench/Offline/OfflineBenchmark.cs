using System.Diagnostics;
using Zerin.Content;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Bench.Offline;

/// <summary>
/// An offline team deathmatch as a player gets it: the game's own scenes, the lobby's session manager in offline
/// mode, eleven bot tanks driven by the bot driver filling four teams of three (the player's tank stands still), in
/// one headless engine. Figures: the median warm frame (everything but drawing) and its allocation per frame.
/// </summary>
public sealed class OfflineBenchmark : IBenchmark
{
    public string Name => "offline";

    private const int Bots = 11;
    private const int WarmFrames = 1200, MeasuredFrames = 3600;

    public int Run(string[] args)
    {
        int errors = 0;
        // The match must not end while it is measured.
        MultGameManager.ScoreLimitOverride = 1_000_000;
        using var host = new HeadlessHost(GameScenes.Create(),
            new HostOptions { StartScene = SceneNames.Lobby, LogToStandardError = false, Seed = 5 },
            e =>
            {
                e.Log.Written += l => { if (l.Level == LogLevel.Error) errors++; };
                e.Settings.SetString(PrefsKeys.playerName, "Bench");
                e.Settings.SetInt(PrefsKeys.gameMode, (int)GameMode.TDM);
                e.Settings.SetInt(PrefsKeys.networkMode, (int)NetworkMode.Offline);
            });
        var engine = host.Engine;
        host.Step();
        NetworkManagerCustom.GetInstance()!.StartMatch((int)NetworkMode.Offline);
        if (!host.StepUntil(() => engine.FindObjectsOfType<BotDriver>(includeInactive: true).Count == Bots, 1200))
        {
            Console.Error.WriteLine("eleven bot drivers did not come within 1200 frames");
            return 1;
        }
        for (int f = 0; f < WarmFrames; f++) host.Step();

        var times = new List<double>(MeasuredFrames);
        long allocated = 0;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        }
        Figures.Print("offline.frame.us", Figures.Median(times), "us");
        Figures.Print("offline.frame.alloc_bytes", allocated / (double)MeasuredFrames, "bytes");
        Figures.Print("offline.frame.p99.us", times.Order().ElementAt(MeasuredFrames * 99 / 100), "us");
        var score = Network.CurrentRoom?.GetScore() ?? [];
        Console.Error.WriteLine($"arena {engine.Scenes.ActiveScene.Name}, score {string.Join(" ", score)} after {(WarmFrames + MeasuredFrames) / 60} s");
        if (errors > 0) Console.Error.WriteLine($"warning: {errors} errors were logged during the run.");
        return errors > 0 ? 1 : 0;
    }
}
