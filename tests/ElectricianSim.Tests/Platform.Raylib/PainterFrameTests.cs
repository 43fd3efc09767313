using System.Numerics;
using ElectricianSim.Platform.Raylib.Drawing;
using Raylib_cs;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>What the painter hands the graphics card: runs of triangles by texture and clip, their vertices as the card reads them.</summary>
public class PainterFrameTests
{
    /// <summary>
    /// Kept in a static field so that Frame creates no array of its own, which would break the
    /// allocation test.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    // One frame: a filled square, a clipped stroke and a textured quad.
    private static void Frame(Painter p)
    {
        p.Begin(200, 100);
        p.FillConvex(Square, new Color(10, 20, 30, 255));
        p.PushClip(new PixelRect(0, 0, 50, 50));
        p.FillSegment(new Vector2(0, 0), new Vector2(30, 30), 2, new Color(1, 2, 3, 255));
        p.PopClip();
        p.BeginQuads(7);
        p.Quad(new Vector2(0, 0), new Vector2(0, 5), new Vector2(5, 5), new Vector2(5, 0), 0, 0, 1, 1, new Color(255, 255, 255, 255));
        p.End();
    }

    [Fact]
    public void Fills_in_a_row_share_one_run_a_clip_or_a_texture_starts_another_and_quads_are_two_triangles()
    {
        var p = new Painter();
        Frame(p);
        var ops = p.Frame.Calls.ToArray().Select(c => c.Op).ToArray();
        Assert.Equal([DrawOp.Triangles, DrawOp.Clip, DrawOp.Triangles, DrawOp.Unclip, DrawOp.Textured], ops);
        Assert.Equal(6 + 6 + 6, p.Frame.VertexCount); // square as a fan of two, a stroke of two, one quad
        // Colours as the graphics card reads four bytes: R, G, B, A.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, BitConverter.GetBytes(p.Frame.Vertices[0].Rgba));
    }

    [Fact]
    public void A_buffer_grows_to_what_is_drawn_and_building_again_allocates_nothing()
    {
        var p = new Painter();
        var buffer = new DrawBuffer(16);
        p.Begin(buffer, 200, 100);
        for (int i = 0; i < 100; i++) p.FillConvex(Square, new Color(10, 20, 30, 255));
        p.End();
        Assert.Equal(600, buffer.VertexCount);
        Assert.InRange(buffer.Capacity, 600, 1200);

        Frame(p);
        Frame(p);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame(p);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
