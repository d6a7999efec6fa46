/*
 * Tests the record of which texel rectangles must be copied back from the kept shadow map after
 * movers were drawn over it. Around turns a centre in 0..1 map coordinates and a radius in texels
 * into a rectangle, Add gathers such rectangles in Rects, and Restored empties the record once the
 * copy is done. Whole replaces the pieces by one full copy; it is set on a new instance, so
 * Restored must come before Add can record anything.
 */
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Rendering;

public class ShadowPatchesTests
{
    private const int Size = 1280;

    // Any texel a footprint's rasterised edge can touch (its centre within a texel of the outline) must be put back.
    [Theory]
    [InlineData(0.5f, 0.5f, 12.3f)]
    [InlineData(0.2731f, 0.8112f, 0.4f)]
    [InlineData(0.001f, 0.999f, 30f)]   // past two edges: clamped, not lost
    [InlineData(0.75f, 0.25f, 0f)]
    public void A_footprint_covers_every_texel_its_edge_may_reach(float u, float v, float radius)
    {
        var rect = ShadowPatches.Around(u, v, radius, Size);
        float cx = u * Size, cy = v * Size;
        int misses = 0;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Measures from the texel's centre, hence the half: with radius 12.3, texels whose
            // centres lie up to 13.3 away must be covered.
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            if (MathF.Sqrt(dx * dx + dy * dy) > radius + 1f) continue;
            // X1 and Y1 are exclusive, which is why they may equal Size below.
            if (x < rect.X0 || x >= rect.X1 || y < rect.Y0 || y >= rect.Y1) misses++;
        }
        Assert.True(misses == 0, $"{misses} texels near the footprint at ({cx}, {cy}) r {radius} fall outside {rect}");
        Assert.True(rect.X0 >= 0 && rect.Y0 >= 0 && rect.X1 <= Size && rect.Y1 <= Size, $"{rect} leaves the map");
        Assert.True(rect.Area <= (2 * radius + 2 * ShadowPatches.Margin + 2) * (2 * radius + 2 * ShadowPatches.Margin + 2),
            $"{rect} is far larger than the footprint");
    }

    [Theory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0.5f, 1.6f)]
    [InlineData(float.NaN, 0.5f)]
    public void Off_the_map_nothing_is_recorded_and_a_broken_position_puts_back_all(float u, float v)
    {
        var patches = new ShadowPatches(Size);
        // Clears the initial Whole; while it is set Rects stays empty, and the off-map cases would
        // pass without testing anything.
        patches.Restored();
        patches.Add(u, v, 10f);
        if (float.IsNaN(u)) Assert.True(patches.Whole, "a NaN position did not fall back to the whole map");
        else Assert.Empty(patches.Rects);
    }

    [Fact]
    public void Only_the_pieces_since_the_last_restore_are_put_back_until_they_outgrow_a_whole_copy()
    {
        var patches = new ShadowPatches(Size);
        Assert.True(patches.Whole, "a fresh frame map was not filled whole");
        patches.Add(0.5f, 0.5f, 10f);
        Assert.Empty(patches.Rects);   // the whole copy covers it

        patches.Restored();
        patches.Add(0.3f, 0.3f, 10f);
        patches.Add(0.6f, 0.6f, 10f);
        Assert.False(patches.Whole);
        Assert.Equal(2, patches.Rects.Count);

        patches.Restored();
        Assert.Empty(patches.Rects);

        // A few huge movers: one whole copy beats pieces covering most of the map.
        for (int i = 0; i < 3 && !patches.Whole; i++) patches.Add(0.25f + 0.25f * i, 0.5f, Size * 0.3f);
        // A radius of 384 texels on a 1280 map makes each piece about a third of it, so a few are
        // enough.
        Assert.True(patches.Whole, "pieces over half the map did not turn into one whole copy");

        patches.Restored();
        patches.Add(0.5f, 0.5f, 4f);
        patches.Invalidate();
        Assert.True(patches.Whole, "a changed kept map did not ask for a whole copy");
        Assert.Empty(patches.Rects);
    }
}
