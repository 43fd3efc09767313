/*
 * Builds frames on a Painter and inspects the recorded result, with no window opened. Frame draws
 * one fixed scene between Begin and End, and its optional arguments each alter a single part of
 * it. SameAsLast is read after End and compares the frame just built with the one before, so each
 * test depends on the order in which it builds frames on its own painter.
 */
using System.Numerics;
using ElectricianSim.Platform.Raylib.Drawing;
using Raylib_cs;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>The window skips a frame whose built picture equals the last: any visible change must show in the buffer.</summary>
public class PainterFrameTests
{
    /// <summary>
    /// Kept in a static field so that Frame creates no array of its own, which would break the
    /// allocation test.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    // One frame: a filled square, a clipped stroke and a textured quad, with knobs for each part.
    private static void Frame(Painter p, Color fill, float x = 0, int clipWidth = 50, uint texture = 7, float u1 = 1)
    {
        p.Begin(200, 100);
        p.Transform = Affine2.Translation(x, 0);
        p.FillConvex(Square, fill);
        p.PushClip(new PixelRect(0, 0, clipWidth, 50));
        p.FillSegment(new Vector2(0, 0), new Vector2(30, 30), 2, new Color(1, 2, 3, 255));
        p.PopClip();
        p.BeginQuads(texture);
        p.Quad(new Vector2(0, 0), new Vector2(0, 5), new Vector2(5, 5), new Vector2(5, 0), 0, 0, u1, 1, new Color(255, 255, 255, 255));
        p.End();
    }

    /// <summary>
    /// Each entry but the last differs from the baseline in one value, so a failure names the part
    /// the comparison missed. The keys must match the InlineData strings below, as a lookup with an
    /// unknown key throws.
    /// </summary>
    private static readonly Dictionary<string, Action<Painter>> Changes = new()
    {
        ["a colour"] = p => Frame(p, new Color(10, 20, 31, 255)),
        ["a position by a hundredth of a pixel"] = p => Frame(p, new Color(10, 20, 30, 255), x: 0.01f),
        ["a clip rectangle"] = p => Frame(p, new Color(10, 20, 30, 255), clipWidth: 51),
        ["a texture"] = p => Frame(p, new Color(10, 20, 30, 255), texture: 8),
        ["a texture coordinate"] = p => Frame(p, new Color(10, 20, 30, 255), u1: 0.5f),
        ["nothing drawn at all"] = p => { p.Begin(200, 100); p.End(); },
    };

    [Theory]
    [InlineData("a colour")]
    [InlineData("a position by a hundredth of a pixel")]
    [InlineData("a clip rectangle")]
    [InlineData("a texture")]
    [InlineData("a texture coordinate")]
    [InlineData("nothing drawn at all")]
    public void A_frame_that_differs_in_any_part_is_not_the_same_as_the_last(string change)
    {
        var p = new Painter();
        Frame(p, new Color(10, 20, 30, 255));
        Changes[change](p);
        Assert.False(p.SameAsLast, change);
    }

    [Fact]
    public void The_same_frame_built_again_is_the_same_and_a_third_compares_with_the_second()
    {
        var p = new Painter();
        Frame(p, new Color(10, 20, 30, 255));
        Frame(p, new Color(10, 20, 30, 255));
        Assert.True(p.SameAsLast);
        Frame(p, new Color(99, 20, 30, 255));
        Assert.False(p.SameAsLast);
        // This frame differs from the first but equals the second, so a painter that kept
        // comparing with the first frame would fail here.
        Frame(p, new Color(99, 20, 30, 255));
        Assert.True(p.SameAsLast);
    }

    [Fact]
    public void Fills_in_a_row_share_one_run_and_a_clip_or_a_texture_starts_another()
    {
        var p = new Painter();
        Frame(p, new Color(10, 20, 30, 255));
        // The square's two triangles make one call. The stroke needs its own because the clip lies
        // between them, and the quad follows the unclip.
        var ops = p.Frame.Calls.ToArray().Select(c => c.Op).ToArray();
        Assert.Equal([DrawOp.Triangles, DrawOp.Clip, DrawOp.Triangles, DrawOp.Unclip, DrawOp.Quads], ops);
        Assert.Equal(6 + 6 + 4, p.Frame.VertexCount); // square as a fan of two, a stroke of two, one quad
    }

    [Fact]
    public void Building_a_frame_again_allocates_nothing()
    {
        var p = new Painter();
        Frame(p, new Color(10, 20, 30, 255));
        Frame(p, new Color(10, 20, 30, 255));
        // The two frames before this keep first-use costs out of the count. The counter covers the
        // current thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Frame(p, new Color(10, 20, 30, 255));
            // Read inside the loop so that the comparison is held to the same zero allocation as
            // the drawing.
            _ = p.SameAsLast;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
