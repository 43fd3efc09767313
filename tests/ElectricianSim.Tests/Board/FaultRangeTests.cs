using System.Text.Json;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// The smallest fault range each catalogue ships (tools/board/fault_range.py, from the board's own
/// simulation) against ranges worked out by hand from the circuit, and for every entry of both
/// catalogues the property that the fault's own elements lie in its range and can be marked on
/// the board's diagram.
/// </summary>
public class FaultRangeTests
{
    private static readonly JsonElement[] Catalogue = TrainingBoard.StarDelta.Faults();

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

    public static TheoryData<int, string[]> ForwardReverseByHand() => new()
    {
        // Nothing either way, HL1 lit: any open in the series path both branches share, from wire 1
        // (FU2 – FR 95, 37), FR 95-96 (293), wire 2 (39), SB1 (233) to wire 3 (40).
        { 9, ["37", "39", "40", "233", "293"] },
        // Forward runs only while SB2 is held: the self-hold KM1 13-14 (261) or its wire 4 SB2 14 – KM1 14 (44).
        { 17, ["44", "261"] },
        // SB2 lights HL2 but KM1 stays out: only KM1's coil (across 6 and 0 with the lamp).
        { 19, ["263"] },
        // No forward, HL2 dark, reverse sound: the forward branch's series part after the self-hold
        // point, wire 4 SB2 14 – SB3 21 (45), SB3 21-22 (245), wire 5 (46), KM2 21-22 (280), wire 6
        // (47), and SB2's make contact 13-14 (236), which lights nothing either.
        { 21, ["45", "46", "47", "236", "245", "280"] },
        { 39, ["233"] },               // stop does not stop: SB1's break contact shorted
        // Reverse pressed while forward runs pulls KM2 in beside KM1 and FU1 blows: only KM1's interlock 21-22 shorted.
        { 42, ["262"] },
        // Starts forward by itself: SB2's make contact shorted, or KM1's self-hold 13-14 shorted.
        { 44, ["236", "261"] },
    };

    [Theory]
    [MemberData(nameof(ForwardReverseByHand))]
    public void The_forward_reverse_board_s_smallest_range_is_the_one_worked_out_by_hand(int entry, string[] expected) =>
        Assert.Equal(expected.Order(), Texts(TrainingBoard.ForwardReverse.Faults()[entry], "range").Order());

    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void Every_fault_lies_in_its_own_smallest_range_and_every_element_of_it_is_on_the_diagram(string scene)
    {
        using var diagram = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", scene + ".diagram.json")));
        var drawn = diagram.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToHashSet();
        foreach (var e in TrainingBoard.Of(scene).Faults())
        {
            var range = Texts(e, "range");
            var elements = Texts(e, "elements");
            Assert.NotEmpty(elements);
            Assert.All(elements, x => Assert.Contains(x, range));
            Assert.All(range, x => Assert.Contains(x, drawn));
        }
    }
}
