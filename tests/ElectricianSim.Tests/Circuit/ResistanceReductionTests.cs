using System.Globalization;

namespace ElectricianSim.Tests.Circuit;

public class ResistanceReductionTests
{
    /// <summary>"ohms nodeA nodeB; ..." in table order.</summary>
    internal static List<NodalAnalysis.Resistor> Parse(string network)
    {
        var list = new List<NodalAnalysis.Resistor>();
        foreach (var part in network.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            list.Add(new NodalAnalysis.Resistor(int.Parse(w[1], CultureInfo.InvariantCulture), int.Parse(w[2], CultureInfo.InvariantCulture),
                double.Parse(w[0], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    private static MeterBench Reduced(string network, int x, int y)
    {
        var bench = new MeterBench();
        bench.Network(Parse(network));
        bench.Meter.CunChuYuanJian();
        bench.Meter.Dianzujisuan(x, y);
        return bench;
    }

    [Theory]
    [InlineData("100 11 12; 200 12 13; 300 11 13", 11, 13, 150f)]          // the worked example
    [InlineData("0 11 13; 470 11 13", 11, 13, 0f)]                          // 0 Ω beside R shorts it
    [InlineData("100 11 13; 100 13 11", 11, 13, 50f)]                       // a parallel pair with swapped ends
    [InlineData("100 11 12; 200 12 13", 11, 12, 100f)]                      // the probed node 12 is not merged away
    [InlineData("100 12 11; 200 12 13", 11, 13, 300f)]                      // first ends meet at a pass-through node
    [InlineData("100 11 12; 200 13 12", 11, 13, 300f)]                      // second ends meet
    [InlineData("100 11 13; 50 13 20; 60 20 21", 11, 13, 100f)]             // a dangling chain is pruned layer by layer
    [InlineData("100 11 12; 200 13 14", 11, 13, 0f)]                        // no path: nothing left, 0
    [InlineData("100 11 12; 200 12 13; 300 12 14; 400 14 13", 11, 13, 255.5556f)] // a T junction at 12: 100 + 200 ∥ 700
    [InlineData("10 10 11; 10 9 10; 10 8 9; 10 7 8; 10 6 7; 10 5 6; 10 4 5; 10 3 4; 10 2 3; 10 1 2", 1, 11, 100f)] // ten in a row, listed from the far end
    public void Reduces_between_the_probed_nodes(string network, int x, int y, float expected)
    {
        var bench = Reduced(network, x, y);
        Assert.Equal(expected, bench.Meter.XXX, 3);
    }

    [Fact]
    public void The_worked_example_leaves_one_row_with_the_merged_labels()
    {
        var bench = Reduced("100 11 12; 200 12 13; 300 11 13", 11, 13);
        var t = bench.Meter.YQJ;
        // Row 0 took row 1 in series through 12, then row 2 in parallel.
        Assert.Equal(new[] { "101~102^103", "11", "13" }, new[] { t[0, 0], t[0, 1], t[0, 2] });
        Assert.Equal(150f, bench.Meter.YQJZZ[0], 3);
        for (int i = 1; i < 3; i++)
        {
            Assert.Null(t[i, 0]);
            Assert.Null(t[i, 1]);
            Assert.Null(t[i, 2]);
            Assert.Equal(0f, bench.Meter.YQJZZ[i]);
        }
    }

    [Fact]
    public void Probes_on_one_node_read_zero_without_touching_the_table()
    {
        var bench = new MeterBench();
        bench.Network(Parse("100 11 12; 200 12 13"));
        bench.Meter.CunChuYuanJian();
        bench.Meter.XXX = 42;
        bench.Meter.Dianzujisuan(12, 12);
        Assert.Equal(0f, bench.Meter.XXX);
        Assert.Equal("101", bench.Meter.YQJ[0, 0]);
        Assert.Equal("102", bench.Meter.YQJ[1, 0]);
    }

    [Fact]
    public void Storing_again_undoes_the_last_reduction()
    {
        var bench = Reduced("100 11 12; 200 12 13; 300 11 13", 11, 13);
        bench.Meter.CunChuYuanJian();
        var t = bench.Meter.YQJ;
        Assert.Equal(new[] { "101", "11", "12" }, new[] { t[0, 0], t[0, 1], t[0, 2] });
        Assert.Equal(new[] { "102", "12", "13" }, new[] { t[1, 0], t[1, 1], t[1, 2] });
        Assert.Equal(new[] { 100f, 200f, 300f }, bench.Meter.YQJZZ[..3]);
    }

    [Theory]
    [InlineData("100 11 13", 0f)]                  // the only path is broken: open
    [InlineData("100 11 13; 200 11 13", 200f)]     // another path remains
    public void An_element_faulty_from_the_start_is_missing(string network, float expected)
    {
        var bench = new MeterBench();
        bench.Network(Parse(network));
        bench.Meter.Dz[0]!.Get<ElectricianSim.Circuit.XSJQD_DL_Lian>()!.GuZhang = true;
        bench.Meter.CunChuYuanJian();
        Assert.Null(bench.Meter.YQJ[0, 0]);
        bench.Meter.Dianzujisuan(11, 13);
        Assert.Equal(expected, bench.Meter.XXX, 3);
    }

    [Fact]
    public void An_element_that_breaks_after_a_reduction_leaves_nothing_behind()
    {
        // Row 0 holds the whole reduced network when element 0 breaks; it must not stand in for it.
        var bench = Reduced("100 11 12; 200 12 13; 300 11 13", 11, 13);
        Assert.Equal(150f, bench.Meter.XXX, 3);
        bench.Meter.Dz[0]!.Get<ElectricianSim.Circuit.XSJQD_DL_Lian>()!.GuZhang = true;
        bench.Meter.CunChuYuanJian();
        bench.Meter.Dianzujisuan(11, 13);
        Assert.Equal(300f, bench.Meter.XXX, 3);
        Assert.Null(bench.Meter.YQJ[0, 0]);
    }

    [Fact]
    public void Ends_are_the_current_group_labels_of_the_as_built_links()
    {
        var bench = new MeterBench();
        var element = bench.Element(101, 100, 11, 12);
        element.ToJZ[1]!.Name = "5555+13";   // a supply reaches it and its group changed
        element.To[0] = null;                  // the live link is opened: the as-built link still counts
        bench.Meter.CunChuYuanJian();
        Assert.Equal(new[] { "101", "11", "13" }, new[] { bench.Meter.YQJ[0, 0], bench.Meter.YQJ[0, 1], bench.Meter.YQJ[0, 2] });
    }

    [Fact]
    public void The_listing_names_each_element_and_its_live_links()
    {
        var bench = new MeterBench();
        bench.Network(Parse("100 11 12; 200 12 13"));
        bench.Meter.Dz[1]!.Get<ElectricianSim.Circuit.XSJQD_DL_Lian>()!.To[1] = null;
        Assert.Equal("101,1011+11,1012+12,102,1021+12,,", bench.Meter.Cedianzu());
    }
}
