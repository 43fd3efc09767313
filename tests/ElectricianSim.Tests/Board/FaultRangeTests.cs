using System.Text.Json;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// The smallest fault range the catalogue ships (tools/board/fault_range.py, from the board's own
/// simulation) against ranges worked out by hand from the circuit, and for every entry the
/// property that the fault's own elements lie in its range and can be marked on the diagram.
/// </summary>
public class FaultRangeTests
{
    private static readonly JsonElement[] Catalogue =
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.faults.json"))).RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();

    private static string[] Texts(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetString()!).ToArray();

    public static TheoryData<int, string[]> ByHand() => new()
    {
        // Nothing on start, HL1 lit: any open in the series path from wire 1 to KM's coil feed.
        // Wire 1 to FR 95 (38), FR 95-96 (323), wire 2 (40), SB1 (245), wire 3 (41), SB2 (248),
        // wire 4 SB2 14 – KM 14 (43) and KM 14 – KM A1 (44).
        { 13, ["38", "40", "41", "43", "44", "245", "248", "323"] },
        { 19, ["266"] },               // KM's coil: only KM stays out while KT and KMY pull in
        { 20, ["60"] },                // wire 0 KM A2 – KMY A2: only KM pulls in, HL1 still lit
        { 31, ["302"] },               // KM△'s coil: the change drops everything but KM
        { 36, ["309"] },               // KT's coil: star for ever
        { 39, ["248", "264"] },        // starts by itself: SB2 shorted, or KM's self-hold 13-14 shorted
        { 40, ["245"] },               // stop does not stop: SB1's contact shorted
        // KMY and KM△ in together, FU1 blows: KMY's interlock 21-22 shorted, or KM△'s feed through
        // KT 13-14 or KM△'s own 13-14 shorted.
        { 45, ["283", "300", "310"] },
    };

    [Theory]
    [MemberData(nameof(ByHand))]
    public void The_smallest_range_is_the_one_worked_out_by_hand(int entry, string[] expected) =>
        Assert.Equal(expected.Order(), Texts(Catalogue[entry], "range").Order());

    [Fact]
    public void Every_fault_lies_in_its_own_smallest_range_and_every_element_of_it_is_on_the_diagram()
    {
        using var diagram = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.diagram.json")));
        var drawn = diagram.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToHashSet();
        foreach (var e in Catalogue)
        {
            var range = Texts(e, "range");
            var elements = Texts(e, "elements");
            Assert.NotEmpty(elements);
            Assert.All(elements, x => Assert.Contains(x, range));
            Assert.All(range, x => Assert.Contains(x, drawn));
        }
    }
}
