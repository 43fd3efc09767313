using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// Every fault's name on the selection's manual panel stands on one line inside its toggle, laid
/// out with the shipped font the way the window lays out an interface label: wrapped at the
/// label's width, the lines' height against the toggle's. The names come from the catalogue as
/// the panel shows them, the sizes from the scene.
/// </summary>
public sealed class FaultNameFitTests : IDisposable
{
    private readonly FontFace _face;

    public FaultNameFitTests()
    {
        var settings = new BackendSettings(RepoPaths.Assets);
        _face = FontFace.Load(settings.FontPath, settings.FontBaseSize);
    }

    public void Dispose() => _face.Dispose();

    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void Every_fault_name_fits_its_toggle_on_one_line(string lab)
    {
        var board = TrainingBoard.Of(lab);
        var screen = new SelectionScreen(scene: board.Selection);
        var names = FaultCatalogue.Names(screen.Engine, lab, board.Faults().Length);
        var layout = new TextLayout();
        var problems = new List<string>();
        for (int i = 0; i < names.Length; i++)
        {
            var toggle = screen.Object($"Canvas/ShouDongMianBan/GZ{i:00}");
            var label = toggle.Child("MingCheng")!.Require<TextLabel>();
            Assert.Equal(names[i], label.Text);
            var rect = label.Object.Require<RectTransform>().ScreenRect;
            _face.Prepare(label.Text);
            layout.Layout(_face.Glyphs, label.Text, label.FontSize, rect.Width);
            float height = layout.Lines.Length * label.FontSize * _face.Glyphs.LineSpacing;
            float room = toggle.Require<RectTransform>().ScreenRect.Height;
            if (layout.Lines.Length > 1 || height > room)
                problems.Add($"entry {i} \"{label.Text}\": {layout.Lines.Length} lines, {layout.Width:0} of {rect.Width:0} px wide, {height:0} of {room:0} px high");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
