/*
 * Exercises ShadowCasterCache, which sorts mesh renderers into Scenery and Movers and answers from
 * Update whether the kept shadow map was redrawn. Step fits a new ShadowFrustum to where the
 * camera stands now and hands it to the cache, and Settle repeats that for SettleFrames frames.
 * The cache remembers earlier frames, so the order of steps in a test matters: a false answer
 * counts only after the redraw before it. The last test needs no cache and checks the static Widen
 * and Holds directly.
 */
using System.Numerics;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Rendering;

public class ShadowCasterCacheTests
{
    private const int MapSize = 1024;
    /// <summary>
    /// Points the way the light travels, from the sun down to the ground; a caster sunwards of a
    /// point lies along the negative of it.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(52, 20, 0));

    /// <summary>
    /// An orthographic view of fixed size, so moving the camera slides the fitted box but leaves
    /// its extent alone.
    /// </summary>
    private static Camera ArenaCamera(Vector3 at)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.Euler(40, 60, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 20;
        return cam;
    }

    private static MeshRenderer Caster(string name, SceneObject? parent = null)
    {
        // Without a parent the null falls through to a new root object; with one, the caster sits
        // at the parent's origin.
        var o = parent?.CreateChild(name, Vector3.Zero) ?? new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1, 1, 1);
        return r;
    }

    /// <summary>
    /// Refits the box on each call, so a camera moved between two steps is noticed; true means the
    /// kept map was redrawn in that frame.
    /// </summary>
    private static bool Step(ShadowCasterCache cache, List<MeshRenderer> casters, Camera cam) =>
        cache.Update(casters, ShadowFrustum.Fit(cam, Sun, 9f, 60f, MapSize), MapSize);

    private static void Settle(ShadowCasterCache cache, List<MeshRenderer> casters, Camera cam)
    {
        for (int i = 0; i < ShadowCasterCache.SettleFrames; i++) Step(cache, casters, cam);
    }

    public enum Kind { Scenery, Body, UnderBody, MarkedDynamic, MovedOnce }

    // Only what has held still, carries no body (nor sits under one) and is not marked dynamic is kept; before it
    // has settled everything is drawn each frame, and what moved once never comes back.
    [Theory]
    [InlineData(Kind.Scenery, true)]
    [InlineData(Kind.Body, false)]
    [InlineData(Kind.UnderBody, false)]
    [InlineData(Kind.MarkedDynamic, false)]
    [InlineData(Kind.MovedOnce, false)]
    public void OnlyStillUnboundSceneryIsKept(Kind kind, bool kept)
    {
        using var host = new HeadlessHost();
        var cam = ArenaCamera(new Vector3(0, 55, -50));
        MeshRenderer r;
        if (kind == Kind.UnderBody)
        {
            var tank = new SceneObject("Tank");
            // The body sits on the parent alone, so the turret can be refused only by looking up
            // the hierarchy.
            tank.AddComponent<RigidBody>().IsKinematic = true;
            r = Caster("Turret", tank);
        }
        else r = Caster("Thing");
        if (kind == Kind.Body) r.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        if (kind == Kind.MarkedDynamic) r.Dynamic = true;
        var casters = new List<MeshRenderer> { r };
        var cache = new ShadowCasterCache();

        Step(cache, casters, cam);
        // After a single frame nothing has settled, so even plain scenery must still be drawn as a
        // mover.
        Assert.Contains(r, cache.Movers);
        if (kind == Kind.MovedOnce)
        {
            // Settles first so that the move hits a caster already kept; the still frames that
            // follow must not bring it back.
            Settle(cache, casters, cam);
            r.Transform.Position += Vector3.UnitX;
        }
        Settle(cache, casters, cam);
        Settle(cache, casters, cam);
        Assert.Equal(kept, cache.Scenery.Contains(r));
        // With the line above, this puts the caster in exactly one of the two lists: drawn twice
        // or not at all would both fail.
        Assert.NotEqual(kept, cache.Movers.Contains(r));
    }

    // The kept map is redrawn when the scenery first settles, when a piece of it moves, changes shape or goes, and
    // when the camera has glided past the margin; never for movers or a glide within the margin.
    [Fact]
    public void TheKeptMapIsRedrawnOnlyWhenSceneryOrTheBoxChanges()
    {
        using var host = new HeadlessHost();
        var cam = ArenaCamera(new Vector3(0, 55, -50));
        var house = Caster("House");
        var wall = Caster("Wall");
        var tank = Caster("Tank");
        tank.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        var casters = new List<MeshRenderer> { house, wall, tank };
        var cache = new ShadowCasterCache();

        Assert.True(Step(cache, casters, cam), "the first frame did not draw the kept map");
        int redraws = 0;
        // Starts at 1 because the first frame is already spent; the frames beyond SettleFrames
        // show that no second redraw follows the joining.
        for (int i = 1; i < ShadowCasterCache.SettleFrames + 5; i++) redraws += Step(cache, casters, cam) ? 1 : 0;
        Assert.Equal(1, redraws); // the scenery joining at once
        Assert.Equal(new[] { house, wall }, cache.Scenery);

        tank.Transform.Position += new Vector3(3, 0, 1);
        Assert.False(Step(cache, casters, cam), "a mover redrew the kept map");

        var fitted = ShadowFrustum.Fit(cam, Sun, 9f, 60f, MapSize);
        float margin = fitted.Extent * ShadowCasterCache.MarginShare;
        var start = cam.Transform.Position;
        int glide = 0;
        // Each axis moves by 0.3 of x, so the camera travels about 0.42 x, at most some 0.34 of
        // the margin, and the kept box must still do.
        for (float x = 0.1f; x < margin * 0.8f; x += 0.1f)
        {
            cam.Transform.Position = start + new Vector3(x * 0.3f, 0, x * 0.3f);
            glide += Step(cache, casters, cam) ? 1 : 0;
        }
        Assert.Equal(0, glide);
        cam.Transform.Position = start + new Vector3(margin * 2, 0, margin * 2);
        Assert.True(Step(cache, casters, cam), "a glide past the margin kept the old map");
        // The redraw has to move the box as well, or the next still frame would fall outside it
        // and redraw again.
        Assert.True(ShadowCasterCache.Holds(cache.Box, ShadowFrustum.Fit(cam, Sun, 9f, 60f, MapSize), MapSize));
        Assert.False(Step(cache, casters, cam));

        // Append changes the mesh in place, so the renderer still refers to the same Mesh object
        // and comparing references would miss the new shape.
        house.Mesh!.Append(Mesh.Box(1, 2, 1), Matrix4x4.CreateTranslation(0, 1, 0));
        Assert.True(Step(cache, casters, cam), "a reshaped house kept its old shadow");
        Assert.False(Step(cache, casters, cam));

        wall.Transform.Position += Vector3.UnitZ;
        Assert.True(Step(cache, casters, cam), "a moved wall kept its old shadow");
        Assert.False(Step(cache, casters, cam));

        // The house leaves only the list passed in, while its object stays in the scene: the cache
        // goes by the list.
        casters.Remove(house);
        Assert.True(Step(cache, casters, cam), "a house gone left its shadow");
        Assert.False(Step(cache, casters, cam));

        cache.Invalidate();
        Assert.True(Step(cache, casters, cam), "an invalidated map was not redrawn");
    }

    // The kept box holds the fitted one with texels of the same size, so the look does not change.
    [Fact]
    public void TheKeptBoxHoldsTheFittedOneAtTheSameTexelSize()
    {
        using var host = new HeadlessHost();
        var cam = ArenaCamera(new Vector3(-30, 55, -50));
        var fitted = ShadowFrustum.Fit(cam, Sun, 9f, 60f, MapSize);
        var kept = ShadowCasterCache.Widen(fitted, MapSize);
        // The wider box is drawn into a proportionally larger map, whose side MapSize works out
        // from the fitted one's.
        Assert.Equal(fitted.TexelSize(MapSize), kept.TexelSize(ShadowCasterCache.MapSize(MapSize)), 5);
        Assert.True(ShadowCasterCache.Holds(kept, fitted, MapSize));
        float h = fitted.Extent / 2 - 0.01f;
        // Tries the eight corners, four across at two depths running from -Back to Far - Back
        // along the light, each pulled in by 0.01 so rounding does not decide.
        foreach (var (x, y) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            foreach (float z in new[] { -fitted.Back + 0.01f, fitted.Far - fitted.Back - 0.01f })
            {
                var p = fitted.Center + fitted.Right * x + fitted.Up * y + fitted.Direction * z;
                Assert.True(kept.Contains(p), $"corner {p} of the fitted box is outside the kept one");
            }
        // Only the direction differs here, so centre and extent cannot be what refuses the box.
        Assert.False(ShadowCasterCache.Holds(kept, fitted with { Direction = -fitted.Direction }, MapSize), "a turned sun kept the box");
    }
}
