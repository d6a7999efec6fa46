/*
 * Gives the solo tests a running arena with chosen spawn points, plus shortcuts to its tanks,
 * buttons and message. The constructor wraps Build in a scene definition, starts a headless host
 * on it and runs one step, after which the lookups can find the director. Tests normally call
 * StepIntoPlay next, then change state or press buttons and step again to see the effect. The
 * fixture owns the host, so disposing it ends the arena.
 */
using System.Numerics;
using Zerin.Content;
using Zerin.Content.Shared;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Tests.Solo;

/// <summary>
/// A small flat arena with the real templates, interface and director: human slots and AI slots at chosen spots,
/// far enough apart that nothing meets unless a test moves it. Steps in 1/60 s frames.
/// </summary>
internal sealed class SoloArenaFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>
    /// Spawn arrays may hold at most two humans and three bots, because Build takes a colour for
    /// each by index. Leaving out the pick-up arrays gives an arena without pick-ups.
    /// </summary>
    public SoloArenaFixture(Vector3[] humans, Vector3[] bots, Vector3[]? health = null, Vector3[]? shield = null, int roundsToWin = 1, string? userName = "Max")
    {
        // These statics are shared by all tests, so they are set anew before the scene is built.
        StartManager.m_userName = userName;
        Autopilot.Requested = false;
        var scene = new SceneDefinition(SceneNames.Solo, SceneNames.PathOf(SceneNames.Solo), engine => Build(engine, humans, bots, health ?? [], shield ?? [], roundsToWin));
        Host = new HeadlessHost(new BuildList(scene), new HostOptions { LogToStandardError = false });
        // Collects errors only; warnings do not reach the list. The Errors initializer runs before
        // the constructor body, so the list exists when the handler is attached.
        Engine.Log.Written += e => { if (e.Level == LogLevel.Error) Errors.Add(e.Message); };
        Host.Step();
    }

    public List<string> Errors { get; } = new();

    public GameManager Director => Engine.FindObjectOfType<GameManager>()!;
    public string Message => Director.m_MessageText.Text;
    public Joybutton FireButton => Engine.FindObjectOfType<Joybutton>()!;
    public BackButton ReverseButton => Engine.FindObjectOfType<BackButton>()!;
    public Joystick Stick => Engine.FindObjectOfType<Joystick>()!;
    /// <summary>
    /// Reads the slot's current instance on each call, so the slot must already have its tank.
    /// </summary>
    public SceneObject Human(int i = 0) => Director.m_Tanks[i].m_Instance;
    public SceneObject Bot(int i = 0) => Director.m_TanksBot[i].m_Instance;

    public static readonly Color[] HumanColors = [new(0, 0, 1), new(0, 0.5f, 1)];
    public static readonly Color[] BotColors = [new(1, 0, 0), new(1, 0.5f, 0), new(0.5f, 0, 1)];

    private static void Build(Engine engine, Vector3[] humans, Vector3[] bots, Vector3[] health, Vector3[] shield, int roundsToWin)
    {
        // The collision layers are configured before any collider is added to the scene.
        GameLayers.Configure(PhysicsWorld.Of(engine).Layers);
        var ground = new SceneObject("Ground");
        // The ground box is 1 high, so a centre at -0.5 puts its top at height 0, where the spawn
        // points lie. It reaches 200 units from the origin along x and z.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var rig = new SceneObject("CameraRig");
        rig.Transform.Rotation = Rotations.Euler(40, 60, 0);
        // The camera sits 80 units back along the tilted rig's own axis. Being orthographic, it
        // shows things at the same size whatever that distance is.
        rig.CreateChild("Camera", new Vector3(0, 0, -80)).AddComponent(new Platform.Rendering.Camera { Orthographic = true, OrthographicSize = 20 });
        var cameraControl = rig.AddComponent<CameraControl>();

        var hud = SoloHud.Build();
        var templates = new SoloTemplates(engine);
        var director = new SceneObject("GameManager");
        // The director's fields are filled in before it is added, so it never runs with an empty
        // slot list or a missing template.
        director.AddComponent(new GameManager
        {
            m_NumRoundsToWin = roundsToWin,
            m_CameraControl = cameraControl,
            m_MessageText = hud.Message,
            m_UIcontroller = hud.Clock,
            m_TankTemplate = templates.HumanTank,
            m_TankTemplateBot = templates.BotTank,
            m_PowerUpHealthTemplate = templates.HealthPickup,
            m_PowerUpShieldTemplate = templates.ShieldPickup,
            m_Tanks = humans.Select((p, i) => new TankManager { m_PlayerColor = HumanColors[i], m_SpawnPoint = Point(p) }).ToArray(),
            m_TanksBot = bots.Select((p, i) => new TankManagerBot { m_PlayerColor = BotColors[i], m_SpawnPoint = Point(p) }).ToArray(),
            m_PowerUpHealth = health.Select(p => new PowerupHealthSingle { m_SpawnPoint = Point(p) }).ToArray(),
            m_PowerUpShield = shield.Select(p => new PowerupShieldSingle { m_SpawnPoint = Point(p) }).ToArray(),
        });
    }

    private static SceneObject Point(Vector3 p)
    {
        var o = new SceneObject("Spawn");
        o.Transform.Position = p;
        return o;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, failing with <paramref name="what"/> after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        // Seconds become steps rounded up, so a short limit still gets a step: 0.5 s gives 30.
        Assert.True(Host.StepUntil(condition, (int)MathF.Ceiling(maxSeconds * 60)), $"within {maxSeconds} s: {what}");
    }

    /// <summary>
    /// Rounds to the nearest frame: 1.9 s is 114 steps and 0.2 s is 12.
    /// </summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    /// <summary>Steps through the round caption into the playing phase.</summary>
    public void StepIntoPlay()
    {
        // In a round's caption, its own play; while playing or ending, the next round's.
        int round = Director.m_RoundNumber;
        // With round 1 and the message "ROUND 1", round 1 is awaited. With round 1 and a win
        // message, or none during play, round 2 is.
        int wanted = Message == "ROUND " + round ? round : round + 1;
        // An empty message alone is not enough: the round number must match and the human's
        // movement must be enabled, or a test could act while the tank is still locked.
        StepUntil(() => Director.m_RoundNumber == wanted && Message == "" && Human().GetComponent<TankMovement>()!.Enabled, 9f, $"round {wanted} starts");
    }

    /// <summary>
    /// The damage far exceeds 200 health plus a full shield of 100, and the interface lets one call
    /// serve human and AI tanks.
    /// </summary>
    public void Kill(SceneObject tank) => tank.GetComponent<IDamageable>()!.TakeDamage(10000);

    public Vector2 ScreenCentre(Component widget) => widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Fire uses pointer 5 and reverse pointer 6, so a held fire button is not let go by a tap on
    /// reverse.
    /// </summary>
    public void PressFire() => Engine.Input.PointerDown(5, ScreenCentre(FireButton));
    public void ReleaseFire() => Engine.Input.PointerUp(5, ScreenCentre(FireButton));
    /// <summary>
    /// Press and release are both queued without a step between them; the caller must step before
    /// checking the result.
    /// </summary>
    public void TapReverse()
    {
        Engine.Input.PointerDown(6, ScreenCentre(ReverseButton));
        Engine.Input.PointerUp(6, ScreenCentre(ReverseButton));
    }

    public void Dispose() => Host.Dispose();
}
