/*
 * Starts scenes against a data folder whose record file has been prepared by the test, then checks
 * which panel shows, what the log holds and what is left on disk. Two ways of starting are used:
 * the nested Start builds a bare scene with only the record component and two objects, while
 * MenuRig runs the shipped menu with its real buttons. Both are given the same folder, so state
 * passes from one start to the next through the file alone. Content must be in place before a
 * start is built, because the panels are checked straight after it.
 */
using System.Numerics;
using System.Text;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>The first-run record "LiHe.txt": what each start of a scene makes of it, and what writing it does.</summary>
public sealed class FirstRunRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets a folder of
    /// its own and no record leaks into another. The field only makes the name: a test that puts
    /// something at RecordPath first has to create the folder, the others leave that to the start.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-record-" + Guid.NewGuid().ToString("N"));

    private string RecordPath => Path.Combine(_folder, "LiHe.txt");

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException, and a leftover temporary
        // folder is no reason to fail a test. Other exceptions pass through, among them the
        // UnauthorizedAccessException that a read-only file can cause.
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>One start of a scene with a first-run panel (shown) and its replacement (hidden).</summary>
    private sealed class Start
    {
        public readonly Engine Engine;
        public readonly SceneObject Panel = new("Panel");
        public readonly SceneObject Open = new("Open");
        public readonly UI_JiLu Record;

        /// <summary>
        /// Builds the scene and runs one frame of it, so that when the constructor returns the
        /// record has been judged and PanelShown and OpenShown can be read.
        /// </summary>
        public Start(string folder)
        {
            var log = new Log();
            Engine = new Engine(log, new AppServices(log, folder, new HeadlessDevice(log)));
            Engine.NewScene("T");
            // Hidden before the first step, so an Open object found active afterwards was switched
            // on by the record component and not by its own default.
            Open.SetActive(false);
            var holder = new SceneObject("JiLu");
            Record = holder.AddComponent(new UI_JiLu { panel = Panel, pane_Open = Open }) as UI_JiLu ?? throw new InvalidOperationException();
            Engine.AddToScene(Panel);
            Engine.AddToScene(Open);
            Engine.AddToScene(holder);
            Engine.Input.BeginFrame(Vector2.Zero, false);
            Engine.Step(1f / 60);
        }

        /// <summary>
        /// Reads the object's own flag; the two objects stand at the top of the scene, so no parent
        /// can hide them.
        /// </summary>
        public bool PanelShown => Panel.ActiveSelf;
        public bool OpenShown => Open.ActiveSelf;
    }

    /// <summary>
    /// Walks one folder through its whole life: an empty file after the first start, one NEW line
    /// after the button, and a second start that hides the panel and shows the greeting. The first
    /// rig is disposed before the second opens, and it leaves the folder alone because the folder
    /// was handed to it.
    /// </summary>
    [Fact]
    public void Across_two_starts_of_the_menu_the_record_is_made_then_written_then_hides_the_panel()
    {
        using (var first = new MenuRig(_folder).Open())
        {
            // FileInfo.Length throws when there is no file, so this also proves that the start
            // made one.
            Assert.Equal(0, new FileInfo(RecordPath).Length);
            Assert.True(first.Get("@first_run_panel").ActiveInHierarchy);
            Assert.False(first.Get("Canvas/DingLan/HuanYingHuiLai").ActiveSelf);

            // The panel's button writes the record and closes the panel.
            first.Click("@first_run_panel/ChuangKou/TongYi");
            Assert.False(first.Get("@first_run_panel").ActiveInHierarchy);
            Assert.Equal("NEW" + Environment.NewLine, File.ReadAllText(RecordPath));
            Assert.Equal(0, first.Engine.Log.ErrorCount);
        }
        using var second = new MenuRig(_folder).Open();
        Assert.False(second.Get("@first_run_panel").ActiveInHierarchy);
        Assert.True(second.Get("Canvas/DingLan/HuanYingHuiLai").ActiveInHierarchy);
        // Still a single line: a start that finds NEW does not add another.
        Assert.Equal("NEW" + Environment.NewLine, File.ReadAllText(RecordPath));
        Assert.Equal(0, second.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Declining_on_the_first_run_panel_quits_and_writes_nothing()
    {
        using var menu = new MenuRig(_folder).Open();
        menu.Click("@first_run_panel/ChuangKou/BuTongYi");
        Assert.True(menu.Engine.Services.QuitRequested);
        // The file made by the start is still empty, and an empty record keeps the panel, so the
        // question would come again at the next start.
        Assert.Equal(0, new FileInfo(RecordPath).Length);
    }

    [Fact]
    public void Chuangjian_appends_one_line_and_leaves_the_panel_until_the_next_start()
    {
        var start = new Start(_folder);
        Assert.True(start.PanelShown);
        start.Record.chuangjian();
        start.Record.chuangjian();
        // chuangjian only writes the file. In the menu the same click also closes the panel, but
        // this bare scene has nothing that would, so the panel stays up until a new start reads
        // the record.
        Assert.True(start.PanelShown);
        Assert.Equal(["NEW", "NEW"], File.ReadAllLines(RecordPath));

        var next = new Start(_folder);
        Assert.False(next.PanelShown);
        Assert.True(next.OpenShown);
        Assert.Equal(["NEW", "NEW"], File.ReadAllLines(RecordPath)); // a start writes nothing
    }

    /// <summary>
    /// Each row is a label, the exact bytes of the file and whether the panel hides. Bytes are used
    /// rather than text so that line ends and the byte-order mark reach the disk unchanged. The
    /// rule is equality with a whole line: "NEWS\nRENEW\n" holds the letters twice but no line
    /// equal to NEW, so the panel stays.
    /// </summary>
    public static TheoryData<string, byte[], bool> Records() => new()
    {
        { "empty", [], false },
        { "one NEW", Utf8("NEW\n"), true },
        { "NEW without a line end", Utf8("NEW"), true },
        { "several NEW lines", Utf8("NEW\r\nNEW\r\nNEW\r\n"), true },
        { "NEW after other lines, Windows line ends", Utf8("记录\r\n\r\nNEW\r\n"), true },
        { "a byte-order mark before NEW", [0xEF, 0xBB, 0xBF, .. Utf8("NEW\n")], true },
        { "a leading space", Utf8(" NEW\n"), false },
        { "a trailing space", Utf8("NEW \n"), false },
        { "lower case", Utf8("new\n"), false },
        { "NEW inside a line", Utf8("NEWS\nRENEW\n"), false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Only_a_line_that_is_exactly_NEW_hides_the_panel(string what, byte[] content, bool hidden)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(RecordPath, content);
        var start = new Start(_folder);
        // True when PanelShown is the opposite of hidden; written this way because Assert.True can
        // carry the row's label into the failure message.
        Assert.True(hidden != start.PanelShown, what);
        Assert.Equal(hidden, start.OpenShown);
        Assert.Equal(0, start.Engine.Log.ErrorCount);
        // Compares bytes, so a start that tidied line ends or dropped the byte-order mark would
        // fail here.
        Assert.Equal(content, File.ReadAllBytes(RecordPath));
    }

    /// <summary>
    /// Each row also has a proper NEW line after the bad bytes, so a panel that stays proves the
    /// whole file was refused. 0xFF cannot occur in UTF-8, and 0xE9 would need continuation bytes
    /// where 0x0A follows. 0x00 and 0x07 are valid UTF-8, which is why that row expects the other
    /// reason, "binary".
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenRecords() => new()
    {
        { "binary bytes", [0x00, 0x01, 0x02, 0xFF, .. Utf8("\nNEW\n")], "not UTF-8" },
        { "control characters", [.. Utf8("abc"), 0x00, 0x07, .. Utf8("\nNEW\n")], "binary" },
        { "Latin-1 text", [0x4E, 0x45, 0x57, 0xE9, 0x0A, .. Utf8("NEW\n")], "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_record_that_is_not_text_leaves_the_panel_with_one_line_in_the_log(string what, byte[] content, string logged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(RecordPath, content);
        var start = new Start(_folder);
        Assert.True(start.PanelShown, what);
        Assert.False(start.OpenShown);
        Assert.Equal(1, start.Engine.Log.ErrorCount);
        Assert.True(start.Engine.Log.Contains(logged), string.Join("\n", start.Engine.Log.Lines));
        Assert.Equal(content, File.ReadAllBytes(RecordPath));
    }

    /// <summary>
    /// The very first line is NEW, so the panel can only stay because the file was refused for its
    /// size. A block is 4 + 1023 + 1 = 1028 bytes, and 52,428,800 / 1028 gives 51,000 whole blocks,
    /// or 52,428,000 bytes.
    /// </summary>
    [Fact]
    public void Fifty_megabytes_of_text_are_not_read_and_the_scene_runs_on()
    {
        Directory.CreateDirectory(_folder);
        // The braces close the stream before the size is taken and the scene started; otherwise
        // unflushed bytes or the open handle could spoil both.
        using (var f = new FileStream(RecordPath, FileMode.Create))
        {
            var block = Utf8("NEW\n" + new string('x', 1023) + "\n");
            for (int i = 0; i < 50 * 1024 * 1024 / block.Length; i++) f.Write(block);
        }
        long size = new FileInfo(RecordPath).Length;
        var start = new Start(_folder);
        Assert.True(start.PanelShown);
        Assert.Equal(1, start.Engine.Log.ErrorCount);
        Assert.True(start.Engine.Log.Contains("LiHe.txt"));
        for (int i = 0; i < 10; i++) start.Engine.Step(1f / 60);
        Assert.Equal(size, new FileInfo(RecordPath).Length);
    }

    [Fact]
    public void A_record_that_cannot_be_opened_logs_file_not_found_and_writing_it_fails_in_one_line()
    {
        // Creates the data folder as well, since missing parents are made on the way.
        Directory.CreateDirectory(RecordPath); // a folder where the file should be
        var start = new Start(_folder);
        Assert.True(start.PanelShown);
        var line = Assert.Single(start.Engine.Log.Lines, l => l.StartsWith("ERROR"));
        Assert.StartsWith("ERROR 没有找到文件", line);

        start.Record.chuangjian();
        // One line from the start and one from the failed write; chuangjian reports the failure in
        // the log instead of throwing.
        Assert.Equal(2, start.Engine.Log.ErrorCount);
        Assert.True(Directory.Exists(RecordPath));
    }

    /// <summary>
    /// A bare append would give "旧记录NEW", which is not a line equal to NEW, and the trainee would
    /// be asked again at each start. The second start shows that the written line is really
    /// recognised.
    /// </summary>
    [Fact]
    public void Writing_after_a_last_line_without_its_line_end_keeps_NEW_on_a_line_of_its_own()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(RecordPath, "旧记录");
        new Start(_folder).Record.chuangjian();
        Assert.Equal(["旧记录", "NEW"], File.ReadAllLines(RecordPath));
        Assert.False(new Start(_folder).PanelShown);
    }

    /// <summary>Starts the scene on another thread: a record that holds the start must fail the test, not hang the run.</summary>
    private Task<Start> StartWithin(TimeSpan limit) => Task.Run(() => new Start(_folder)).WaitAsync(limit);

    /// <summary>
    /// A null in the last column means that the log must stay free of errors.
    /// </summary>
    public static TheoryData<string, bool, string?> HostileRecords() => new()
    {
        // what stands at LiHe.txt, whether the panel hides, what the log says
        { "a link out of the data folder to a file holding NEW", false, "links out of the data folder" },
        { "a link inside the data folder to a file holding NEW", true, null },
        { "a link to nothing", false, "is a link to nothing" },
        { "a pipe", false, "没有找到文件: LiHe.txt: is a pipe, not a file" },
        { "a read-only record holding NEW", true, null },
    };

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public async Task A_record_that_is_not_a_plain_file_here_is_never_followed_out_written_or_waited_on(string what, bool hidden, string? logged)
    {
        Directory.CreateDirectory(_folder);
        // Lies beside the data folder, not in it, and holds NEW, so a start that followed the link
        // out would give itself away by hiding the panel.
        var outside = Path.Combine(Path.GetTempPath(), "es-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "NEW\n");
        try
        {
            // The rows are told apart by the opening words of their label. A label that matches no
            // case falls to the default and is tested as a read-only record, so a new row needs a
            // case of its own.
            switch (what)
            {
                case var w when w.StartsWith("a link out"): File.CreateSymbolicLink(RecordPath, outside); break;
                case var w when w.StartsWith("a link inside"):
                    File.WriteAllText(Path.Combine(_folder, "real.txt"), "NEW\n");
                    File.CreateSymbolicLink(RecordPath, Path.Combine(_folder, "real.txt"));
                    break;
                case var w when w.StartsWith("a link to nothing"): File.CreateSymbolicLink(RecordPath, Path.Combine(_folder, "gone.txt")); break;
                case var w when w.StartsWith("a pipe"):
                    // The finally block still runs on this return, so the outside file is removed
                    // on other systems too.
                    if (!OperatingSystem.IsLinux()) return;
                    // Opening a pipe to read normally blocks until something opens it to write,
                    // and nothing here does; this is the row the time limits are for.
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", RecordPath)) mk.WaitForExit();
                    break;
                default:
                    File.WriteAllText(RecordPath, "NEW\n");
                    File.SetAttributes(RecordPath, FileAttributes.ReadOnly);
                    break;
            }
            var start = await StartWithin(Patience.Guard); // a start held by the record would hang
            Assert.Equal(!hidden, start.PanelShown);
            if (logged == null) Assert.Equal(0, start.Engine.Log.ErrorCount);
            else Assert.Single(start.Engine.Log.Lines, l => l.StartsWith("ERROR") && l.Contains(logged));

            // Agreeing writes nowhere but a plain file of the data folder, and never waits either.
            await Task.Run(start.Record.chuangjian).WaitAsync(Patience.Guard);
            Assert.Equal("NEW\n", File.ReadAllText(outside));
        }
        finally
        {
            File.Delete(outside);
            // Clears the read-only flag, without which Dispose could fail to delete the folder on
            // Windows.
            if (File.Exists(RecordPath)) File.SetAttributes(RecordPath, FileAttributes.Normal);
        }
    }

    /// <summary>
    /// When the write fails, the answer is kept in memory for the rest of the run: the panel
    /// closes, the file stays empty, and a later visit to the menu neither asks again nor logs a
    /// second error.
    /// </summary>
    [Fact]
    public void An_answer_the_record_cannot_take_holds_until_the_program_ends_with_one_line()
    {
        using var menu = new MenuRig(_folder).Open();
        // Swapped in after the menu has started, so the empty record already exists and only the
        // write of the answer meets the full disk.
        menu.Engine.Services.Disk = ElectricianSim.Tests.Platform.FullDisk.WithRoom(0);
        menu.Click("@first_run_panel/ChuangKou/TongYi");
        Assert.False(menu.Get("@first_run_panel").ActiveInHierarchy);
        Assert.Equal(0, new FileInfo(RecordPath).Length);
        Assert.Single(menu.Engine.Log.Lines, l => l.StartsWith("ERROR LiHe.txt: cannot be written", StringComparison.Ordinal));

        // Back in the menu later in the same run: the trainee is not asked again.
        menu.Open("HF_WYB");
        menu.Open("HF_MENU");
        Assert.False(menu.Get("@first_run_panel").ActiveInHierarchy);
        Assert.True(menu.Get("Canvas/DingLan/HuanYingHuiLai").ActiveInHierarchy);
        Assert.Equal(1, menu.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte-order mark, so the row that needs one spells it out.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
