using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// Every text on each board can be read at 1600 × 900: at least 12 px of ink high, no wire across
/// it, none over another text or a terminal.
/// </summary>
public sealed class BoardTextTests : IDisposable
{
    private readonly BoardTexts _texts = new();

    public void Dispose() => _texts.Dispose();

    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void Every_mark_wire_number_and_label_on_the_board_is_legible_and_clear_of_the_wires(string board)
    {
        var lab = new BoardLab(board);
        var plate = lab.Obj("MianBan/Ban");
        var size = plate.Require<ShapeRenderer>().Size;
        var centre = new Vector2(plate.Position.X, plate.Position.Y);
        var (texts, problems) = _texts.Examine(lab.Engine.CurrentScene.RootObjects, lab.Engine.MainCamera!, centre - size / 2, centre + size / 2);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // What was examined: every terminal's mark, and the number of each wired terminal shown once.
        var paths = texts.Select(t => t.Path).ToHashSet();
        var scene = lab.Engine.CurrentScene;
        var terminals = scene.AllObjects().Where(o => o.Tag == "Cube" && o.Get<XSJQD_DL_Lian>() != null && o.Child("Hao") != null).ToList();
        Assert.True(terminals.Count > 70);
        Assert.All(terminals, t => Assert.Contains(t.Child("Hao")!.Path, paths));
        var numbers = lab.Obj("DaoXian").Children.SelectMany(w => new[] { w.Child("text"), w.Child("text2") })
            .Where(n => n is { ActiveSelf: true } && n.Get<ShapeRenderer>() != null).ToList();
        var wired = terminals.Where(t => t.Require<XSJQD_DL_Lian>().Xian.Any(w => w!.Child("text2") != null)).ToList();
        Assert.Equal(wired.Count, numbers.Count);
        Assert.All(numbers, n => Assert.Contains(n!.Path, paths));
        var contactor = lab.Controller.KMS[0]!.Id;
        foreach (var device in new[] { "SheBei/QS/Ming", "SheBei/FU1/Ming", "SheBei/FU2/Ming", $"SheBei/{contactor}_Ti/XingHao", "SheBei/M_Ti/MingPai" })
            Assert.Contains(device, paths);
    }

    public static TheoryData<string, float, float, string> Fixtures() => new()
    {
        // A fixture of one wire, running up x = 0 from a terminal at (0, 0) and across at y = 1,
        // and a text of the given kind at (x, y).
        { "mark", 0.4f, 0.5f, "" },
        { "mark", 0f, 0.5f, "crossed by the wire" },
        { "mark", 0f, 1f, "crossed by the wire" },                 // on the bend
        { "sleeve", 0f, 0.5f, "" },                                 // a wire number threaded on its lead
        { "sleeve", 0.5f, 1f, "crossed by the wire" },              // the wire runs across the number, not along it
        { "sleeve behind", 0f, 0.5f, "crossed by the wire" },       // drawn under the wire, the number is crossed
        { "small mark", 0.4f, 0.5f, "px high" },                    // 0.15 em: 9.4 px
        { "mark", 0.1f, 0f, "over the terminal" },
        { "two marks", 0.4f, 0.5f, "overlap" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_check_finds_each_kind_of_fault_in_a_small_board(string kind, float x, float y, string fault)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5.4f;

        var wires = new SceneObject("DaoXian");
        var wire = wires.AddChild(new SceneObject("10+"));
        var line = wire.AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = 0.036f;
        line.Order = 11;
        line.Positions = [new(0, 0, 0), new(0, 1, 0), new(2, 1, 0)];

        var terminals = new SceneObject("DuanZi");
        var terminal = terminals.AddChild(new SceneObject("201+"));
        terminal.AddComponent<XSJQD_DL_Lian>();
        terminal.AddComponent<ShapeRenderer>().Shape = ShapeKind.Circle;
        terminal.Require<ShapeRenderer>().Size = new Vector2(0.23f, 0.23f);

        bool sleeved = kind.StartsWith("sleeve");
        var holder = sleeved ? wire : terminals;
        int count = kind == "two marks" ? 2 : 1;
        for (int i = 0; i < count; i++)
        {
            var o = holder.AddChild(new SceneObject("text" + i));
            o.LocalPosition = new Vector3(x, y, kind.EndsWith("behind") ? 0.1f : -0.01f);
            var text = o.AddComponent<TextLabel>();
            text.Text = "U1" + i;
            text.FontSize = kind == "small mark" ? 0.15f : 0.2f;
            if (sleeved)
            {
                var sleeve = o.AddComponent<ShapeRenderer>();
                sleeve.Size = new Vector2(0.4f, 0.25f);
                sleeve.Order = 14;
            }
        }

        var (texts, problems) = _texts.Examine([wires, terminals], camera, new Vector2(-5), new Vector2(5));
        Assert.Equal(count, texts.Count);
        if (fault.Length == 0) Assert.True(problems.Count == 0, string.Join("\n", problems));
        else Assert.Contains(problems, p => p.Contains(fault));
    }
}
