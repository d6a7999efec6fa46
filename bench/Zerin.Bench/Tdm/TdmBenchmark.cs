/*
 * Runs twelve game clients and their server in one process and measures the first client once play
 * has settled. Run brings the clients in one at a time, waits until each sees all the tanks, sets
 * them driving, runs warm-up frames and then measures. A frame is always Advance, which moves the
 * shared clock and pumps the hub, followed by one step of each engine in list order.
 * LockStepEngine gives each client its own thread, but the calling thread waits for every request,
 * so the engines take turns and do not run in parallel.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Bench.Tdm;

using Engine = Zerin.Platform.Engine;

/// <summary>
/// A 12-tank team deathmatch: twelve headless client engines, each on its own thread, against an in-process room
/// server on an in-memory link, all stepped in lock step on one stepped clock. Every tank drives a circle and holds
/// its fire button. Figures: the master client's frame (everything but drawing: it is headless), its allocation per
/// warm frame, and the bytes each client sends and receives per second of game time.
/// </summary>
public sealed class TdmBenchmark : IBenchmark
{
    public string Name => "tdm";

    private const int Tanks = 12;
    private const double FrameSeconds = 1.0 / 60;
    private const int WarmFrames = 600, MeasuredFrames = 1800;

    /// <summary>
    /// Game time in seconds, read by the hub and the engines through the same delegate. Only
    /// Advance changes it, between requests, while the engine threads are waiting for work.
    /// </summary>
    private double _now = 1000;

    public int Run(string[] args)
    {
        var settings = new ServerSettings { AppId = "zerin-bench-tdm", AppVersion = "1", StatsIntervalSeconds = 0 };
        var hub = new MemoryHub(settings, () => _now);
        var service = new ServiceSettings { Host = "127.0.0.1", Port = 0, AppId = settings.AppId, AppVersion = settings.AppVersion };
        var engines = new List<LockStepEngine>();
        // The engines' log handlers raise this through Interlocked because they are called from
        // outside Run's own flow; any logged error makes the exit code 1.
        int errors = 0;
        try
        {
            for (int i = 0; i < Tanks; i++)
            {
                var e = new LockStepEngine($"p{i}", Build(), service, hub, () => _now, () => Interlocked.Increment(ref errors));
                engines.Add(e);
                e.Do(_ => NetworkManagerCustom.GetInstance()!.StartMatch((int)NetworkMode.Online));
                // Clients that have already joined are stepped along with the new one, so the
                // match goes on while it connects. The cap of 1200 frames is 20 s of game time.
                if (!StepUntil(hub, engines, () => e.Get(x => Own(x) != null), 1200))
                {
                    Console.Error.WriteLine($"p{i} never got its tank into the arena");
                    return 1;
                }
            }
            if (!StepUntil(hub, engines, () => engines.All(e => e.Get(x => x.FindObjectsOfType<Player>(includeInactive: true).Count == Tanks)), 1200))
            {
                Console.Error.WriteLine("not every client saw all twelve tanks");
                return 1;
            }
            // Driving starts only now because Drive needs the client's own tank to exist.
            foreach (var (e, i) in engines.Select((e, i) => (e, i))) e.Do(x => Drive(x, i));
            for (int f = 0; f < WarmFrames; f++) Frame(hub, engines);

            var master = engines[0];
            var times = new List<double>(MeasuredFrames);
            long allocated = 0;
            // One total per connection, matched by index after the measured frames, so the order
            // of the hub's connections must stay the same in between.
            var bytesBefore = hub.Connections.Select(c => c.BytesSent + c.BytesReceived).ToList();
            for (int f = 0; f < MeasuredFrames; f++)
            {
                Advance(hub);
                foreach (var e in engines)
                {
                    if (e != master)
                    {
                        e.Step();
                        continue;
                    }
                    // The measurement runs on the master's own thread, as the allocation counter
                    // covers only the calling thread. This also keeps the queue and the wait for
                    // an answer out of the time.
                    var (us, bytes) = e.Get(x => TimedFrame(e));
                    times.Add(us);
                    allocated += bytes;
                }
            }
            double seconds = MeasuredFrames * FrameSeconds;
            // 1800 frames at 1/60 s make 30 s of game time, so a client that moved 300,000 bytes,
            // sent and received together, counts as 10,000 bytes/s.
            var perClient = hub.Connections.Select((c, i) => (c.BytesSent + c.BytesReceived - bytesBefore[i]) / seconds).ToList();
            Figures.Print("tdm.frame.us", Figures.Median(times), "us");
            Figures.Print("tdm.frame.alloc_bytes", allocated / (double)MeasuredFrames, "bytes");
            Figures.Print("tdm.client.bytes_per_s", perClient.Max(), "bytes/s");
            Figures.Print("tdm.client.bytes_per_s.median", Figures.Median(perClient), "bytes/s");
            int shots = master.Get(x => x.FindObjectsOfType<Bullet>(includeInactive: true).Count);
            Figures.Print("tdm.projectiles.pooled", shots, "objects");
        }
        finally
        {
            // Also reached by the early returns, so the threads of clients that did start are
            // ended too.
            foreach (var e in engines) e.Dispose();
        }
        if (errors > 0) Console.Error.WriteLine($"warning: {errors} errors were logged during the run.");
        return errors > 0 ? 1 : 0;
    }

    private static (double Us, long Bytes) TimedFrame(LockStepEngine e)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // Must be StepHere: Step would queue the frame to this same thread and wait for it until
        // the timeout.
        e.StepHere();
        long t1 = Stopwatch.GetTimestamp();
        return ((t1 - t0) * 1e6 / Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    private void Advance(MemoryHub hub)
    {
        _now += FrameSeconds;
        hub.Pump();
    }

    private void Frame(MemoryHub hub, List<LockStepEngine> engines)
    {
        Advance(hub);
        foreach (var e in engines) e.Step();
    }

    private bool StepUntil(MemoryHub hub, List<LockStepEngine> engines, Func<bool> condition, int cap)
    {
        // The condition is tested before each frame and once more after the last, so a change made
        // by the final frame still counts. If it already holds, no frame is run.
        for (int i = 0; i < cap; i++)
        {
            if (condition()) return true;
            Frame(hub, engines);
        }
        return condition();
    }

    /// <summary>
    /// Null until the arena is loaded and the local actor's tank exists, which is what the joining
    /// loop waits for. It is called only from within engine requests, on that client's thread.
    /// </summary>
    private static Player? Own(Engine e) =>
        MultGameManager.GetInstance() == null || e.Scenes.IsLoadPending ? null
            : e.FindObjectsOfType<Player>(includeInactive: true).FirstOrDefault(p => p.Identity?.CreatorActor == Network.System.LocalActor);

    /// <summary>The tank drives a wide circle (a stick that turns slowly) and holds its fire button.</summary>
    private static void Drive(Engine e, int index)
    {
        var driver = new SceneObject("Driver", e).AddComponent<CircleDriver>();
        driver.tank = Own(e)!;
        // Half a radian apart, the twelve phases run from 0 to 5.5, less than a full turn of about
        // 6.28, so no two tanks start at the same stick angle.
        driver.phase = index * 0.5f;
        e.FindObjectOfType<Joybutton>()!.Pressed = true;
    }

    private sealed class CircleDriver : Component
    {
        public Player tank = null!;
        public float phase;

        protected override void Update()
        {
            // At 0.6 radians per second the stick goes round in about 10.5 s. Both inputs stay
            // between -0.85 and 0.95; at angle 0 the turn is 0.05 and the movement 0.95.
            float a = phase + Time.Time * 0.6f;
            tank.m_TurnInputValue1 = MathF.Sin(a) * 0.9f + 0.05f;
            tank.m_MovementInputValue1 = MathF.Cos(a) * 0.9f + 0.05f;
        }
    }

    private static readonly Vector3[] Spawns = [new(-22, 0, -22), new(22, 0, 22), new(22, 0, -22), new(-22, 0, 22)];

    /// <summary>
    /// Called once per client, so each engine gets a build list of its own. The start screen is
    /// left empty because the engines start in the lobby.
    /// </summary>
    private static BuildList Build() => new(
        new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ => { }),
        new SceneDefinition(SceneNames.Lobby, SceneNames.PathOf(SceneNames.Lobby), e => OnlineSession.AddManager(e)),
        new SceneDefinition(OnlineArenas.Harbour, SceneNames.PathOf(OnlineArenas.Harbour), Arena));

    /// <summary>A walled square with cover, four teams with spawn boxes, the director, the HUD's parts the tank uses.</summary>
    private static void Arena(Engine e)
    {
        GameLayers.Configure(PhysicsWorld.Of(e).Layers);
        OnlineTanks.Register(e);
        var a = new ArenaBuilder();
        a.Block("Ground", new Vector3(110, 8, 110), Palette.Ground, new Vector3(0, -8, 0));
        a.Wall(new(-34, 0, -34), new(34, 0, -34), 3.2f, 2);
        a.Wall(new(-34, 0, 34), new(34, 0, 34), 3.2f, 2);
        a.Wall(new(-34, 0, -34), new(-34, 0, 34), 3.2f, 2);
        a.Wall(new(34, 0, -34), new(34, 0, 34), 3.2f, 2);
        a.House(new(-12, 0, 6), new(6, 3.5f, 8), 0, warm: true);
        a.House(new(12, 0, -6), new(6, 3.5f, 8), 180, warm: false);
        a.Crate(new(-9, 0, -14), 1.5f, 20);
        a.Crate(new(9, 0, 14), 1.5f, -15);

        var director = new SceneObject("Director", e).AddComponent<MultGameManager>();
        director.maxScore = 1000;
        // One team per spawn point; the modulo reuses colours should the palette hold fewer than
        // there are teams.
        director.teams = Spawns.Select((s, i) =>
        {
            var spawn = new SceneObject("Spawn" + i, e);
            spawn.Transform.Position = s;
            var box = spawn.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 2, 6);
            box.IsTrigger = true;
            return new MultGameManager.Team { name = "Team" + i, material = new Material(Palette.Bots[i % Palette.Bots.Length]), spawn = spawn };
        }).ToArray();
        var canvas = Ui.CreateCanvas("Hud");
        var hud = canvas.SceneObject.AddComponent<UIGame>();
        hud.killCounter = [Ui.CreateLabel(canvas, "Kills", "0"), Ui.CreateLabel(canvas, "Deaths", "0")];
        hud.inputMsg = Ui.CreateTextInput(canvas, "Chat");
        director.ui = hud;
        Ui.CreateButton(canvas, "Send", "Send").SceneObject.AddComponent<SendMsgButton>();
        Ui.CreateButton(canvas, "Fire", "Fire").SceneObject.AddComponent<Joybutton>();
        Ui.CreateButton(canvas, "Back", "Back").SceneObject.AddComponent<BackButton>();
    }

    /// <summary>A headless engine on its own thread that runs a frame or a request only when handed one.</summary>
    private sealed class LockStepEngine : IDisposable
    {
        private readonly BlockingCollection<Action> _work = new();
        private readonly Thread _thread;
        /// <summary>
        /// Created, stepped and disposed on the engine thread only; null until the constructor's
        /// first request has run.
        /// </summary>
        private HeadlessHost? _host;

        public LockStepEngine(string name, BuildList build, ServiceSettings service, MemoryHub hub, Func<double> clock, Action onError)
        {
            _thread = new Thread(() =>
            {
                // Blocks while the queue is empty and ends once Dispose has closed it and the
                // remaining work is done. The host is then disposed on the thread that created it.
                foreach (var w in _work.GetConsumingEnumerable()) w();
                _host?.Dispose();
            }) { IsBackground = true, Name = "engine " + name };
            // Has to run before the first Do, which waits for this thread to answer.
            _thread.Start();
            var options = new HostOptions { LogToStandardError = false, StartScene = SceneNames.Lobby, TimeSource = clock, FrameSeconds = (float)FrameSeconds };
            Do(_ => _host = new HeadlessHost(build, options, engine =>
            {
                engine.Log.Written += l => { if (l.Level == LogLevel.Error) onError(); };
                engine.Settings.SetString(PrefsKeys.playerName, name);
                engine.Settings.SetInt(PrefsKeys.gameMode, (int)GameMode.TDM);
                // The name must be one character followed by a number: "p7" gives 7 % 3 = 1. The
                // clients are thus spread evenly over three tank choices.
                engine.Settings.SetString(PrefsKeys.activeTank, (int.Parse(name[1..]) % 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
                engine.AddSystem(new NetworkSystem(service, hub) { NickName = name });
            }));
        }

        /// <summary>One frame, from the calling (engine) thread.</summary>
        public void StepHere() => _host!.Step();

        public void Step() => Do(_ => _host!.Step());

        public void Do(Action<Engine> action) => Get(e =>
        {
            action(e);
            return 0;
        });

        /// <summary>
        /// Queues the query and blocks until the engine thread has run it, which keeps the engines
        /// in step. An exception is caught there, so the thread lives on, and is rethrown here
        /// wrapped with the original as its inner exception.
        /// </summary>
        public T Get<T>(Func<Engine, T> query)
        {
            T result = default!;
            Exception? failure = null;
            using var done = new ManualResetEventSlim();
            _work.Add(() =>
            {
                // The engine is null during the request that creates the host, so that action must
                // not use its argument.
                try { result = query(_host?.Engine!); }
                catch (Exception e) { failure = e; }
                done.Set();
            });
            if (!done.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("an engine thread did not answer within 30 s");
            if (failure != null) throw new InvalidOperationException("engine request failed", failure);
            return result;
        }

        public void Dispose()
        {
            // Nothing may be queued after this: a later Step, Do or Get would throw from Add.
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(30));
        }
    }
}
