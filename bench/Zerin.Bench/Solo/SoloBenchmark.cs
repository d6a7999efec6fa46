using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zerin.Content.Solo;
using Zerin.Platform;

namespace Zerin.Bench.Solo;

/// <summary>
/// The solo arena headless: frame cost and allocation with 12 tanks (the player on the autopilot, the arena's 8 AI
/// slots and 3 more), the longest frame of a fresh arena's first minute, then how the autopilot fares over ten
/// minutes of game time on easy and normal, and how long a player who does nothing lives on easy.
/// `--minutes N` shortens the runs.
/// </summary>
public sealed class SoloBenchmark : IBenchmark
{
    public string Name => "solo";

    private const float FrameSeconds = 1f / 60f;
    private int _errors;

    public int Run(string[] args)
    {
        float minutes = 10f;
        int at = Array.IndexOf(args, "--minutes");
        if (at >= 0 && (at + 1 >= args.Length || !float.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) || minutes <= 0))
        {
            Console.Error.WriteLine("--minutes needs a number above 0");
            return 2;
        }

        FrameCost();
        foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal })
        {
            var (won, lost) = Autopiloted(d, minutes);
            string name = d.ToString().ToLowerInvariant();
            Figures.Print($"solo.autopilot.win_ratio.{name}", won + lost == 0 ? 0 : won / (double)(won + lost), "ratio");
            Figures.Print($"solo.autopilot.rounds_won.{name}", won, "rounds");
            Figures.Print($"solo.autopilot.rounds_lost.{name}", lost, "rounds");
        }
        var lives = Idle(Difficulty.Easy, minutes);
        Figures.Print("solo.idle.survival_s.easy", Figures.Median(lives), "s");
        Figures.Print("solo.idle.survival_s.easy.min", lives.Count == 0 ? 0 : lives.Min(), "s");
        Figures.Print("solo.idle.rounds.easy", lives.Count, "rounds");
        if (_errors > 0) Console.Error.WriteLine($"warning: {_errors} errors were logged during the run.");
        return _errors > 0 ? 1 : 0;
    }

    private HeadlessHost Arena(SceneDefinition scene, bool autopilot, ulong seed)
    {
        Autopilot.Requested = autopilot;
        StartManager.m_userName = "Bench";
        var host = new HeadlessHost(new BuildList(scene), new HostOptions { LogToStandardError = false, Seed = seed });
        host.Engine.Log.Written += e => { if (e.Level == LogLevel.Error) _errors++; };
        return host;
    }

    // The arena holds 8 AI slots; the frame figures are for 12 tanks, so the bench adds slots on open ground (by
    // the shield pick-ups) before the director's first frame creates the tanks.
    private static readonly Vector3[] ExtraBotSpawns = [new(16, 0, -48), new(-22, 0, 28), new(13, 0, -128)];

    private HeadlessHost TwelveTanks(ulong seed)
    {
        var host = Arena(MainScene.Create(8), autopilot: true, seed: seed);
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        var bots = director.m_TanksBot.ToList();
        for (int i = 0; i < ExtraBotSpawns.Length; i++)
        {
            var spawn = new SceneObject("BenchBotSpawn" + i, host.Engine);
            spawn.Transform.Position = ExtraBotSpawns[i];
            spawn.Transform.Rotation = Rotations.FromYaw(90 * i);
            bots.Add(new TankManagerBot { m_PlayerColor = bots[i].m_PlayerColor, m_SpawnPoint = spawn });
        }
        director.m_TanksBot = bots.ToArray();
        return host;
    }

    private void FrameCost()
    {
        // A first arena warms the code up; the second one's first minute is the player's first minute of "Main".
        using (var warmUp = TwelveTanks(5))
            for (int i = 0; i < 600; i++) warmUp.Engine.Frame(FrameSeconds);
        var load = Stopwatch.StartNew();
        using var host = TwelveTanks(7);
        load.Stop();
        // Ten seconds take it past the round caption into the fight, with every pool and buffer grown; the cost and
        // the allocation are measured over the rest of the minute, the longest frame over all of it.
        const int warm = 600, minute = 60 * 60;
        var times = new List<double>(minute - warm);
        double longest = 0;
        long allocated = 0;
        int tanks = 0;
        for (int i = 0; i < minute; i++)
        {
            if (i == 5) tanks = host.Engine.FindObjectsOfType<TankMovementBot>().Count + host.Engine.FindObjectsOfType<TankMovement>().Count;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(FrameSeconds);
            double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            if (i >= warm)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                times.Add(us);
            }
            longest = Math.Max(longest, us);
        }
        if (tanks != 12) Console.Error.WriteLine($"warning: {tanks} tanks in play instead of 12.");
        Figures.Print("solo.frame.us", Figures.Median(times), "us");
        Figures.Print("solo.frame.alloc_bytes", allocated / (double)(minute - warm), "bytes");
        Figures.Print("solo.frame.max_ms", longest / 1000, "ms");
        Figures.Print("solo.load.ms", load.Elapsed.TotalMilliseconds, "ms");
    }

    /// <summary>Rounds the autopilot won and lost (draws count as lost, as the director counts them).</summary>
    private (int Won, int Lost) Autopiloted(Difficulty difficulty, float minutes)
    {
        using var host = Arena(MainScene.Create(difficulty), autopilot: true, seed: 11);
        var rounds = new RoundWatch(host.Engine);
        int frames = (int)(minutes * 60 * 60);
        for (int i = 0; i < frames; i++)
        {
            host.Engine.Frame(FrameSeconds);
            rounds.Look();
        }
        return (rounds.Won, rounds.Lost);
    }

    /// <summary>Seconds from control to death of a tank nobody drives, one sample per round.</summary>
    private List<double> Idle(Difficulty difficulty, float minutes)
    {
        using var host = Arena(MainScene.Create(difficulty), autopilot: false, seed: 13);
        var rounds = new RoundWatch(host.Engine);
        var lives = new List<double>();
        int frames = (int)(minutes * 60 * 60);
        double since = -1;
        for (int i = 0; i < frames; i++)
        {
            host.Engine.Frame(FrameSeconds);
            rounds.Look();
            var tank = rounds.Director?.m_Tanks[0].m_Instance;
            var movement = tank?.GetComponent<TankMovement>();
            if (since < 0 && movement is { Enabled: true } && tank!.ActiveSelf) since = host.Engine.Time.TimeAsDouble;
            else if (since >= 0 && tank is { ActiveSelf: false })
            {
                lives.Add(host.Engine.Time.TimeAsDouble - since);
                since = -1;
            }
        }
        return lives;
    }

    /// <summary>Follows the director's message through reloads and counts the ends of rounds.</summary>
    private sealed class RoundWatch(Platform.Engine engine)
    {
        public GameManager? Director { get; private set; }
        public int Won { get; private set; }
        public int Lost { get; private set; }
        private string _last = "";

        public void Look()
        {
            if (Director == null || Director.IsDestroyed) Director = engine.FindObjectOfType<GameManager>();
            if (Director?.m_MessageText == null) return;
            string text = Director.m_MessageText.Text;
            if (text == _last) return;
            _last = text;
            if (text.Contains(" WINS THE GAME!") || text.StartsWith(Director.m_ColoredPlayerText + " WINS THE ROUND!", StringComparison.Ordinal)) Won++;
            else if (text.Contains(" WINS THE ROUND!") || text == "DRAW!") Lost++;
        }
    }
}
