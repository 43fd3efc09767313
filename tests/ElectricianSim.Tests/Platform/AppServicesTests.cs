/*
 * Covers the services an application gets from its host: opening addresses, text files in a data
 * folder, recorded calls to the host page and the usage reporting switches, and also dragging a
 * scroll view. The service tests share a log, a temporary folder and a recording device, which
 * xUnit creates anew for each test case. Results are read back from the device, the files on disk
 * or the log.
 */
using System.Numerics;
using System.Text.Json;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

public sealed class AppServicesTests : IDisposable
{
    /// <summary>
    /// Stands in for the real device: it notes each address it receives and opens nothing.
    /// CaptureScreen reports failure by returning null and giving the reason in problem.
    /// </summary>
    private sealed class RecordingDevice : IHostDevice
    {
        public readonly List<Uri> Opened = new();
        public bool OpenInBrowser(Uri address, out string problem)
        {
            problem = "";
            Opened.Add(address);
            return true;
        }

        public Func<byte[]>? CaptureScreen(int multiplier, out string problem)
        {
            problem = "no screen in this test";
            return null;
        }
    }

    /// <summary>
    /// The random name keeps test cases apart, so parallel runs do not see each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-data-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly RecordingDevice _device = new();

    public void Dispose()
    {
        // Cases that write nothing may leave no folder, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData("https://example.org/agreement/2022-TY.html", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_reach_the_browser(string address, bool opened)
    {
        var services = new AppServices(_log, _folder, _device);
        Assert.Equal(opened, services.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, _device.Opened.Count);
        // A refused address must leave exactly one error in the log and never reach the device.
        // "example.org" is refused because it has no scheme.
        Assert.Equal(opened ? 0 : 1, _log.ErrorCount);
    }

    [Fact]
    public void Text_files_are_created_appended_line_by_line_in_utf8_and_read_back()
    {
        var services = new AppServices(_log, _folder, _device);
        var path = Path.Combine(services.DataFolder, "LiHe.txt");
        Assert.False(services.FileExists(path));
        services.CreateFile(path);
        // A newly created file has no lines at all, not one empty line.
        Assert.Empty(services.ReadLines(path));
        services.AppendLine(path, "NEW");
        services.AppendLine(path, "记录");
        Assert.Equal(["NEW", "记录"], services.ReadLines(path));
        // The first byte should be the 'N' of "NEW"; a UTF-8 byte-order mark would begin with
        // 0xEF.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]); // no byte-order mark
    }

    [Fact]
    public void Host_page_calls_become_one_json_line_each_and_a_log_line()
    {
        var host = new RecordedHostPage(_log, _folder);
        host.Call("tijiao", "熔断器 FU1", "2");
        // A call without arguments still gets its own line, and the count of 2 shows that the
        // second call appends to the file instead of replacing it.
        host.Call("Form1");
        var lines = File.ReadAllLines(host.FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("tijiao", first.RootElement.GetProperty("function").GetString());
        // Parsing the line back shows that Chinese text survives, whether or not the writer
        // escapes it.
        Assert.Equal(["熔断器 FU1", "2"], first.RootElement.GetProperty("arguments").EnumerateArray().Select(a => a.GetString()));
        Assert.True(DateTimeOffset.TryParse(first.RootElement.GetProperty("time").GetString(), out _));
        Assert.True(_log.Contains("host page call tijiao(熔断器 FU1, 2)"));
    }

    [Fact]
    public void Usage_reporting_switches_are_kept_and_logged()
    {
        var services = new AppServices(_log, _folder, _device);
        services.SetUsageReporting(false, false);
        Assert.False(services.UsageAnalyticsEnabled);
        Assert.False(services.PerformanceReportingEnabled);
        Assert.True(_log.Contains("usage analytics off, performance reporting off"));
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_reports_begin_and_end()
    {
        var engine = new Engine();
        engine.NewScene("T");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
        var view = canvas.AddChild(new SceneObject("Pages"));
        var rect = view.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(800, 400);
        var content = view.AddChild(new SceneObject("Content"));
        content.AddComponent<RectTransform>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.ContentWidth = 2400; // 1600 px of travel
        var events = new List<string>();
        scroll.DragBegan += () => events.Add("begin");
        scroll.DragEnded += () => events.Add("end");
        engine.AddToScene(canvas);

        void Frame(float x, bool held)
        {
            // Input must be set before Step, which acts on the pointer given for that frame.
            engine.Input.BeginFrame(new Vector2(x, 540), held);
            engine.Step(1f / 60);
        }
        // A frame with the button up comes first, so that the next one counts as a new press.
        Frame(1000, false);
        Frame(1000, true);
        Frame(840, true); // 160 px to the left: a tenth of the travel
        Frame(840, false);

        Assert.Equal(["begin", "end"], events);
        // The position is the distance dragged over the travel, 160 / 1600 = 0.1. The content
        // follows the pointer to the left, so its anchored x is negative.
        Assert.Equal(0.1f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(-160f, content.Require<RectTransform>().AnchoredPosition.X, 3);
    }
}
