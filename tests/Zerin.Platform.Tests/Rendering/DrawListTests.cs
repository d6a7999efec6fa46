/*
 * Checks how DrawList divides mesh renderers between merged static batches and meshes drawn alone.
 * Prop builds a renderer, Frames calls DrawList.Update once per simulated frame, and the tests
 * then inspect list.Batcher.Batches, list.Opaque and list.Transparent. A mesh has to go unchanged
 * through SettleFrames + 1 updates before a batch is expected, so tests of batches run that many
 * first. The list keeps its state between updates, so the order of changes and updates within a
 * test matters.
 */
using System.Numerics;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Rendering;

public class DrawListTests
{
    private static readonly Color Sand = new(0.8f, 0.7f, 0.5f), Rust = new(0.6f, 0.3f, 0.2f);

    /// <summary>
    /// Every call makes its own Material, so two props sharing a batch show that equal looks are
    /// enough and a common instance is not needed. With a parent, the position goes to CreateChild
    /// instead of being written to the transform.
    /// </summary>
    private static MeshRenderer Prop(string name, Vector3 at, Color color, Mesh? mesh = null, SceneObject? parent = null)
    {
        var o = parent?.CreateChild(name, at) ?? new SceneObject(name);
        if (parent == null) o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box(1, 1, 1);
        r.SharedMaterial = new Material(color);
        return r;
    }

    private static void Frames(DrawList list, List<MeshRenderer> renderers, int count)
    {
        for (int i = 0; i < count; i++) list.Update(renderers);
    }

    /// <summary>
    /// Asserts as well as answers: a renderer found both in a batch and in a lone list, or in
    /// neither, fails the test here.
    /// </summary>
    private static bool Batched(DrawList list, MeshRenderer r)
    {
        bool inBatch = list.Batcher.Batches.Any(b => b.Members.Contains(r));
        bool alone = list.Opaque.Any(i => i.Renderer == r) || list.Transparent.Any(i => i.Renderer == r);
        Assert.True(inBatch != alone, $"{r.SceneObject.Name} was drawn {(inBatch ? "twice" : "not at all")}");
        return inBatch;
    }

    /// <summary>
    /// Each value but Still breaks one condition for batching, so a failing case names the
    /// condition that was missed.
    /// </summary>
    public enum Kind { Still, Body, UnderBody, MarkedDynamic, MovedOnce, Recoloured, SeeThrough, Mirrored, Blinked }

    // Only what has held still, carries no body, is opaque, not mirrored and kept its look joins a batch; everything
    // is drawn exactly once either way, and what changed once stays out.
    [Theory]
    [InlineData(Kind.Still, true)]
    [InlineData(Kind.Body, false)]
    [InlineData(Kind.UnderBody, false)]
    [InlineData(Kind.MarkedDynamic, false)]
    [InlineData(Kind.MovedOnce, false)]
    [InlineData(Kind.Recoloured, false)]
    [InlineData(Kind.SeeThrough, false)]
    [InlineData(Kind.Mirrored, false)]
    [InlineData(Kind.Blinked, false)]
    public void OnlyStillOpaqueMeshesJoinABatch(Kind kind, bool batched)
    {
        using var host = new HeadlessHost();
        MeshRenderer r;
        if (kind == Kind.UnderBody)
        {
            var tank = new SceneObject("Tank");
            tank.AddComponent<RigidBody>().IsKinematic = true;
            r = Prop("Turret", Vector3.Zero, Sand, parent: tank);
        }
        else r = Prop("Thing", Vector3.Zero, kind == Kind.SeeThrough ? Sand with { A = 0.5f } : Sand);
        if (kind == Kind.Body) r.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        if (kind == Kind.MarkedDynamic) r.Dynamic = true;
        // A negative scale on one axis gives the transform a negative determinant, which reverses
        // the winding of its triangles.
        if (kind == Kind.Mirrored) r.Transform.LocalScale = new Vector3(-1, 1, 1);
        var renderers = new List<MeshRenderer> { r };
        var list = new DrawList();

        list.Update(renderers);
        Assert.False(Batched(list, r), "a new mesh was batched before it settled");
        // With the update above this makes SettleFrames + 1, so the changes below hit a mesh that
        // has had time to join a batch.
        Frames(list, renderers, DrawList.SettleFrames);
        if (kind == Kind.MovedOnce) r.Transform.Position += Vector3.UnitX;
        if (kind == Kind.Recoloured) r.Material.Color = Rust;
        if (kind == Kind.Blinked)
        {
            r.Visible = false;
            // The list must run once while the mesh is hidden; setting Visible off and on between
            // two updates would leave it nothing to see.
            list.Update(renderers);
            r.Visible = true;
        }
        // Twice the settling time, so a mesh that merely had to settle again would be back in a
        // batch by now.
        Frames(list, renderers, 2 * DrawList.SettleFrames);
        Assert.Equal(batched, Batched(list, r));
    }

    // Batches split by material and by ground cell; a change rebuilds only the batch it touches, and the replaced
    // meshes are handed back for their GPU copies to go.
    [Fact]
    public void BatchesSplitByMaterialAndCellAndRebuildOnlyWhatChanged()
    {
        using var host = new HeadlessHost();
        float cell = StaticBatcher.CellSize;
        var a = Prop("A", new Vector3(1, 0, 1), Sand);
        var b = Prop("B", new Vector3(3, 0, 2), Sand);
        var c = Prop("C", new Vector3(2, 0, 3), Rust);
        var far = Prop("Far", new Vector3(cell * 2 + 1, 0, 1), Sand);
        // Four cells wide, the plane cannot fit in any single ground cell.
        var ground = Prop("Ground", Vector3.Zero, Sand, Mesh.Plane(cell * 4, cell * 4));
        var renderers = new List<MeshRenderer> { a, b, c, far, ground };
        var list = new DrawList();
        Frames(list, renderers, DrawList.SettleFrames + 1);

        var batches = list.Batcher.Batches;
        Assert.Equal(4, batches.Count); // sand near, rust near, sand far, the ground in the catch-all cell
        var near = batches.Single(x => x.Members.Contains(a));
        Assert.Equal(new[] { a, b }, near.Members);
        // A box has 12 triangles, so two members give 24, and 12 remain once B is gone.
        Assert.Equal(24, near.Mesh.TriangleCount);
        Assert.Single(batches.Single(x => x.Members.Contains(ground)).Members);
        int rebuilds = list.Batcher.Rebuilds;
        // Emptied so that the check further down sees only the mesh replaced by removing B.
        list.Batcher.Retired.Clear();

        Frames(list, renderers, 5);
        Assert.Equal(rebuilds, list.Batcher.Rebuilds);

        // The batch object outlives the rebuild and gets a new mesh, so the old one must be held
        // here to compare with Retired.
        var old = near.Mesh;
        renderers.Remove(b);
        list.Update(renderers);
        Assert.Equal(rebuilds + 1, list.Batcher.Rebuilds);
        Assert.Equal(new[] { old }, list.Batcher.Retired);
        Assert.Equal(12, near.Mesh.TriangleCount);

        // C is the only member of its batch, so the batch itself must go, leaving 3 of the 4.
        renderers.Remove(c);
        list.Update(renderers);
        Assert.DoesNotContain(list.Batcher.Batches, x => x.Members.Contains(c));
        Assert.Equal(3, list.Batcher.Batches.Count);
    }

    // The merged mesh lights and shades like the meshes drawn on their own: world positions, normals turned as the
    // shader's normal matrix turns them (non-uniform scale included), vertex tints kept, and a bounding sphere
    // that holds every vertex.
    [Fact]
    public void AMergedMeshMatchesItsMembersPlacedInTheWorld()
    {
        using var host = new HeadlessHost();
        var painted = Mesh.Box(1, 1, 1);
        painted.Append(Mesh.Box(0.5f, 0.5f, 0.5f), Matrix4x4.CreateTranslation(0, 1, 0), new Color(0.2f, 0.9f, 0.1f));
        var r = Prop("Crate", new Vector3(2, 0.5f, 3), Sand, painted);
        r.Transform.Rotation = Rotations.Euler(20, 35, 10);
        r.Transform.LocalScale = new Vector3(3, 1, 0.5f);
        var list = new DrawList();
        Frames(list, new List<MeshRenderer> { r }, DrawList.SettleFrames + 1);

        var merged = Assert.Single(list.Batcher.Batches).Mesh;
        var world = r.Transform.LocalToWorld;
        Matrix4x4.Invert(world, out var inverse);
        // The inverse transpose keeps normals perpendicular to their faces under uneven scale but
        // changes their length: with x scaled by 3, a local x normal comes out 1/3 long, hence the
        // Normalize in the loop.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // With a single member the merged vertices keep the source mesh's order, so the loop can
        // compare them index by index.
        Assert.Equal(painted.Positions.Count, merged.Positions.Count);
        var batch = list.Batcher.Batches[0];
        for (int i = 0; i < painted.Positions.Count; i++)
        {
            var p = Vector3.Transform(painted.Positions[i], world);
            Assert.True(Vector3.Distance(p, merged.Positions[i]) < 1e-4f, $"vertex {i} at {merged.Positions[i]}, not {p}");
            var n = Vector3.Normalize(Vector3.TransformNormal(painted.Normals[i], normalMatrix));
            Assert.True(Vector3.Dot(n, merged.Normals[i]) > 0.9999f, $"normal {i} is {merged.Normals[i]}, not {n}");
            Assert.Equal(painted.Colors[i], merged.Colors[i]);
            Assert.True(Vector3.Distance(p, batch.Centre) <= batch.Radius + 1e-4f, $"vertex {i} lies outside the batch's sphere");
        }
    }

    // Flat decor flush on other flat decor shows whichever is drawn last, so batches keep the scene's order, also
    // when the scene's order changes after they were built.
    [Fact]
    public void BatchesAreDrawnInTheScenesOrder()
    {
        using var host = new HeadlessHost();
        // Pad and gravel are both 0.02 thick at y 0, so their top faces share one plane and depth
        // cannot separate them.
        var pad = Prop("Pad", Vector3.Zero, Sand, Mesh.Box(8, 0.02f, 8));
        var gravel = Prop("Gravel", new Vector3(1, 0, 1), Rust, Mesh.Cylinder(2.5f, 0.02f, 7));
        var renderers = new List<MeshRenderer> { pad, gravel };
        var list = new DrawList();
        Frames(list, renderers, DrawList.SettleFrames + 1);
        Assert.Equal(new[] { Sand, Rust }, list.Batcher.Batches.Select(b => b.Material.Color));

        renderers.Reverse();
        // One update has to be enough: the members are unchanged, so the new order must not wait
        // for another settling period.
        list.Update(renderers);
        Assert.Equal(new[] { Rust, Sand }, list.Batcher.Batches.Select(b => b.Material.Color));
    }

    // Opaque meshes drawn alone come sorted by look, so each look's uniforms are set once; see-through ones keep the
    // scene's order.
    [Fact]
    public void LoneMeshesAreSortedByLookAndSeeThroughOnesKeepTheirOrder()
    {
        using var host = new HeadlessHost();
        var renderers = new List<MeshRenderer>();
        var looks = new[] { Sand, Rust, Sand with { A = 0.4f }, Rust with { A = 0.3f } };
        for (int i = 0; i < 12; i++)
        {
            var r = Prop("Mover" + i, new Vector3(i, 0, 0), looks[i % 4]);
            // Keeps the opaque props out of batches, so they land in the lone list whose sorting
            // is under test.
            r.Dynamic = true;
            renderers.Add(r);
        }
        var list = new DrawList();
        list.Update(renderers);

        var runs = list.Opaque.Select(x => x.Material).Distinct().Count();
        int changes = 1;
        // Counts runs of equal neighbours. Sorted materials X X X Y Y Y give 2 runs for 2 distinct
        // values, while X Y X Y X Y would give 6, so the two counts agree only when equal
        // materials sit together.
        for (int i = 1; i < list.Opaque.Count; i++) changes += list.Opaque[i].Material == list.Opaque[i - 1].Material ? 0 : 1;
        Assert.Equal(6, list.Opaque.Count);
        Assert.Equal(runs, changes);
        // Indices 2, 3, 6, 7, 10 and 11 carry the see-through looks, and they must appear in just
        // that sequence.
        Assert.Equal(renderers.Where((_, i) => i % 4 >= 2), list.Transparent.Select(x => x.Renderer));
    }
}
