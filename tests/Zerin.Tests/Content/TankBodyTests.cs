/*
 * Checks that the tank templates share one body, whether they are registered with an engine or
 * built straight from TankBody.Template. The theory looks a template up by name, instantiates it
 * and measures muzzle, engine sound and health bar. The fact instantiates a template of its own
 * and checks what the callback received and which components stayed out. Both reach parts of the
 * built tree by object name, so renaming a part breaks them.
 */
using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Tests.Content;

public class TankBodyTests
{
    /// <summary>Stands in for the components an online tank template will bring.</summary>
    private sealed class OwnPart : Component
    {
        /// <summary>
        /// Set by the object initialiser in OwnTemplate's callback, before AddComponent receives
        /// the part.
        /// </summary>
        public TankBody Body = null!;
    }

    private static Template OwnTemplate(Color color) =>
        TankBody.Template("OwnTank", new TankDesign(TankModels.Human, Effects.TankExplosion()) { Color = color },
            body => body.Root.AddComponent(new OwnPart { Body = body }));

    /// <summary>
    /// Throws instead of returning null, so a missing part fails the test with its name in the
    /// message.
    /// </summary>
    private static SceneObject Named(SceneObject root, string name) =>
        FindIn(root, name) ?? throw new Xunit.Sdk.XunitException($"{root} has no part {name}");

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // The search is depth first and starts with the object itself, so of several parts with
        // one name the first in child order wins.
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (FindIn(o.GetChild(i), name) is { } found) return found;
        return null;
    }

    // Every template gets the same body: the shells leave the muzzle, the engine idles, the bar shows full health.
    [Theory]
    [InlineData("Tank")]
    [InlineData("TankBot")]
    [InlineData("OwnTank")]
    public void EveryTankTemplateBuildsTheSameBody(string template)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        // Constructed for its effect on the engine: the lookup below needs "Tank" and "TankBot",
        // and this test registers just "OwnTank" itself.
        _ = new SoloTemplates(engine);
        engine.Templates.Register(OwnTemplate(Color.White));
        Assert.True(engine.Templates.TryGet(template, out var t));
        // The yaw of 90 degrees turns the tank's forward onto +X, which is why the muzzle offset
        // below needs Z near 0 and X above 2. A position off the origin makes the subtraction
        // matter.
        var tank = t.Instantiate(engine, new Vector3(5, 0, 5), Rotations.FromYaw(90));

        Assert.Equal(GameLayers.Tank, tank.Layer);
        Assert.NotNull(tank.GetComponent<RigidBody>());
        // Level with the muzzle height, straight ahead, and clear of the tank's own hull collider.
        var muzzle = Named(tank, "FirePoint").Transform.Position - tank.Transform.Position;
        Assert.True(MathF.Abs(muzzle.Y - TankModels.MuzzleHeight) < 1e-4f && MathF.Abs(muzzle.Z) < 1e-4f && muzzle.X > 2f,
            $"the muzzle of {template} stands at {muzzle} from the tank");
        Assert.True(Named(tank, "FirePoint").GetComponent<AudioSource>()!.Spatial);
        var engineSound = tank.GetComponent<AudioSource>()!;
        Assert.Same(GameSounds.EngineIdle, engineSound.Clip);
        Assert.True(engineSound.Loop && engineSound.PlayOnEnable);
        var bar = Named(tank, "HealthBar").GetComponent<Slider>()!;
        Assert.Equal(TankBody.MaxHealth, bar.MaxValue);
        // Looked up from the tank downwards and from the bar upwards, the canvas must be the same
        // object.
        Assert.Same(tank.GetComponentInChildren<Canvas>(), bar.SceneObject.GetComponentInParent<Canvas>());
    }

    [Fact]
    public void AnOwnTemplateGetsItsColourAndOnlyItsOwnComponents()
    {
        using var host = new HeadlessHost();
        var red = new Color(0.9f, 0.1f, 0.1f);
        var tank = OwnTemplate(red).Instantiate(host.Engine, Vector3.Zero, Quaternion.Identity);

        var own = tank.GetComponent<OwnPart>()!;
        Assert.Same(tank, own.Body.Root);
        Assert.Same(Named(tank, "FirePoint"), own.Body.FirePoint);
        Assert.All(tank.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(red, r.SharedMaterial!.Color));
        // The callback added nothing but OwnPart, so damage, shooting and movement must not come
        // along with the body.
        Assert.Null(tank.GetComponent<IDamageable>());
        Assert.Null(tank.GetComponent<TankShooting>());
        Assert.Null(tank.GetComponent<TankMovement>());
    }
}
