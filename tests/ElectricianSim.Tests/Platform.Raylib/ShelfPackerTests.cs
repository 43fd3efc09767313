/*
 * Packs rectangles into an atlas that starts at 64x64, calling Grow whenever TryPlace finds no
 * room, and checks the placements and the order of growth.
 */
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_never_overlap_and_stay_inside_the_atlas_as_it_grows()
    {
        var packer = new ShelfPacker(64, 64);
        var placed = new List<(int X, int Y, int W, int H)>();
        // The fixed seed gives the same sizes on a given runtime, so a failure can be repeated.
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            int w = random.Next(1, 40), h = random.Next(1, 40);
            int x, y;
            while (!packer.TryPlace(w, h, out x, out y)) Assert.True(packer.Grow(1024), $"rectangle {i} found no room");
            Assert.InRange(x, 0, packer.Width - w);
            Assert.InRange(y, 0, packer.Height - h);
            // Earlier rectangles are compared at their first positions, so growing must not move
            // them. The strict comparisons let edges touch.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"rectangle {i} overlaps");
            placed.Add((x, y, w, h));
        }
    }

    [Fact]
    public void The_atlas_grows_down_to_the_largest_side_then_wider_and_then_stops()
    {
        var packer = new ShelfPacker(64, 64);
        var sizes = new List<string>();
        while (packer.Grow(256)) sizes.Add($"{packer.Width}x{packer.Height}");
        Assert.Equal(["64x128", "64x256", "128x256", "256x256"], sizes);
        Assert.False(packer.TryPlace(257, 1, out _, out _)); // wider than the atlas can ever be
    }
}
