using System.Numerics;
using ElectricianSim.Platform.Raylib.Drawing;
using Raylib_cs;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// A window drawn without multisampling smooths the edges of its shapes itself: each filled
/// shape gets a narrow band beyond its edge that fades to transparent. The band must lie outside
/// the shape (inside, it would eat into thin strokes), all the way round, and not at all when
/// the window is multisampled.
/// </summary>
public class EdgeSmoothingTests
{
    private static readonly Color Ink = new(200, 40, 30, 255);

    // Each shape drawn at 10 pixels a unit, with the distance of a point from the shape's edge
    // (negative inside) to check where the faded band lies.
    private static readonly Dictionary<string, (Action<Painter> Draw, Func<Vector2, float> Outside)> Shapes = new()
    {
        ["a square"] = (p => p.FillConvex([new(0, 0), new(4, 0), new(4, 4), new(0, 4)], Ink),
            v => MathF.Max(MathF.Max(-v.X, v.X - 40), MathF.Max(-v.Y, v.Y - 40))),
        ["a disc"] = (p => p.FillDisc(new Vector2(5, 5), 3, Ink),
            v => Vector2.Distance(v, new Vector2(50, 50)) - 30),
        ["a stroke"] = (p => p.FillSegment(new Vector2(1, 5), new Vector2(9, 5), 0.2f, Ink),
            v => MathF.Max(MathF.Max(10 - v.X, v.X - 90), MathF.Abs(v.Y - 50) - 1)),
        ["a ring"] = (p =>
        {
            Span<Vector2> outer = stackalloc Vector2[65], inner = stackalloc Vector2[65];
            ShapePaths.Arc(outer, new Vector2(5, 5), 4, 0, 2 * MathF.PI, 64);
            ShapePaths.Arc(inner, new Vector2(5, 5), 3, 0, 2 * MathF.PI, 64);
            p.FillBand(outer[..64], inner[..64], closed: true, Ink);
        }, v => MathF.Abs(Vector2.Distance(v, new Vector2(50, 50)) - 35) - 5),
    };

    private static DrawVertex[] Draw(string shape, bool smooth)
    {
        var painter = new Painter { SmoothEdges = smooth };
        painter.Begin(100, 100);
        painter.Transform = Affine2.Scaling(10, 10);
        Shapes[shape].Draw(painter);
        painter.End();
        return painter.Frame.Vertices.ToArray();
    }

    [Theory]
    [InlineData("a square")]
    [InlineData("a disc")]
    [InlineData("a stroke")]
    [InlineData("a ring")]
    public void The_faded_band_lies_just_outside_the_shape_all_round_and_only_without_multisampling(string shape)
    {
        Assert.DoesNotContain(Draw(shape, smooth: false), v => (v.Rgba >> 24) == 0);

        var vertices = Draw(shape, smooth: true);
        var faded = vertices.Where(v => (v.Rgba >> 24) == 0).Select(v => new Vector2(v.X, v.Y)).ToArray();
        Assert.NotEmpty(faded);
        var outside = Shapes[shape].Outside;
        foreach (var v in faded)
            Assert.InRange(outside(v), 0.3f, 0.61f);
        // All round: the faded points reach beyond the shape on every side.
        var solid = vertices.Where(v => (v.Rgba >> 24) != 0).ToArray();
        Assert.True(faded.Min(v => v.X) < solid.Min(v => v.X) && faded.Max(v => v.X) > solid.Max(v => v.X), "left and right");
        Assert.True(faded.Min(v => v.Y) < solid.Min(v => v.Y) && faded.Max(v => v.Y) > solid.Max(v => v.Y), "top and bottom");
        Assert.All(vertices.Where(v => (v.Rgba >> 24) != 0), v => Assert.Equal(0xFFu, v.Rgba >> 24));
    }
}
