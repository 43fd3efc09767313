/*
 * Checks that the first-time hint depends on whether the guide's record names the current lab, and
 * that opening the guide adds the name. Start builds a small scene called HF_WYB and runs one
 * step, so the record must be in place before it is constructed. A second Start on the same folder
 * stands for the next run of the program.
 */
using System.Numerics;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>What the guide's record makes of the first-time hint, and what opening the guide writes.</summary>
public sealed class GuidePanelTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-guide-" + Guid.NewGuid().ToString("N"));

    private string RecordPath => Path.Combine(_folder, GuidePanel.RecordFile);

    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>One start of a lab named "HF_WYB" with its guide's panel and hint.</summary>
    private sealed class Start
    {
        public readonly Engine Engine;
        public readonly SceneObject Panel = new("ShuoMing");
        public readonly SceneObject Hint = new("TiShi");
        public readonly GuidePanel Guide;

        public Start(string folder)
        {
            var log = new Log();
            Engine = new Engine(log, new AppServices(log, folder, new HeadlessDevice(log)));
            // The scene's name is what the record is searched for and what opening the guide
            // writes, so it must match the rows in Records.
            Engine.NewScene("HF_WYB");
            var holder = new SceneObject("Guide");
            Guide = (GuidePanel)holder.AddComponent(new GuidePanel { Panel = Panel, Hint = Hint });
            Engine.AddToScene(Panel);
            Engine.AddToScene(Hint);
            Engine.AddToScene(holder);
            Engine.Input.BeginFrame(Vector2.Zero, false);
            Engine.Step(1f / 60);
        }
    }

    /// <summary>
    /// A null record leaves both file and folder unmade. Other rows hold one lab name a line;
    /// spaces around a name do not count, so "  HF_WYB " still hides the hint.
    /// </summary>
    public static TheoryData<string, string?, bool> Records() => new()
    {
        { "no record yet", null, true },
        { "this lab's guide was opened", "HF_XSJ2\nHF_WYB\n", false },
        { "only another lab's", "HF_XSJ2\n", true },
        { "a line with stray spaces and a Windows line end", "  HF_WYB \r\n", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_hint_shows_until_the_record_names_the_lab(string what, string? record, bool hint)
    {
        if (record != null)
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(RecordPath, record);
        }
        var start = new Start(_folder);
        Assert.True(hint == start.Hint.ActiveSelf, what);
        Assert.False(start.Panel.ActiveSelf);
    }

    [Fact]
    public void Opening_the_guide_hides_the_hint_and_records_the_lab_once()
    {
        var first = new Start(_folder);
        first.Guide.Toggle();
        Assert.True(first.Panel.ActiveSelf);
        Assert.False(first.Hint.ActiveSelf);
        // These two calls close the panel and open it again; the second opening must not add
        // another HF_WYB line.
        first.Guide.Toggle();
        first.Guide.Toggle();
        Assert.Equal(["HF_WYB"], File.ReadAllLines(RecordPath));

        var next = new Start(_folder);
        Assert.False(next.Hint.ActiveSelf);
        Assert.Equal(0, first.Engine.Log.ErrorCount + next.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_record_that_cannot_be_read_or_written_leaves_the_hint_to_the_trainee_and_is_logged_once()
    {
        Directory.CreateDirectory(RecordPath);   // a folder where the record should be
        var start = new Start(_folder);
        Assert.True(start.Hint.ActiveSelf);
        // Failing to read the record is not logged and merely leaves the hint showing. Only the
        // write is reported, and once, though Seen is called twice.
        Assert.Equal(0, start.Engine.Log.ErrorCount);
        start.Guide.Seen();
        start.Guide.Seen();
        // The hint goes away even though the record could not be written, so the trainee is not
        // bothered by it for the rest of the run.
        Assert.False(start.Hint.ActiveSelf);
        Assert.Equal(1, start.Engine.Log.ErrorCount);
        Assert.True(start.Engine.Log.Contains("guide-seen.txt: cannot be written"));
    }
}
