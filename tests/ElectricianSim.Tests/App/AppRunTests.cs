using ElectricianSim.App;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.App;

public sealed class AppRunTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "es-data-" + Guid.NewGuid().ToString("N"));

    public AppRunTests() =>
        _assets.Write("scenes/T.scene", """
            { "objects": [
                { "name": "Camera", "position": [0, 0, -10], "components": { "Camera": {} } },
                { "name": "Label", "components": { "TextLabel": { "Text": "电压" } } },
            ] }
            """);

    public void Dispose()
    {
        _assets.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string LogText => File.ReadAllText(Path.Combine(_data, LogSinks.FileName));

    [Fact]
    public void A_headless_run_starts_the_scene_runs_its_frames_and_logs_into_the_data_folder()
    {
        int code = AppRun.Run(new AppOptions { Scene = "T", Headless = true, Frames = 5, DataDir = _data }, _assets.Root);
        Assert.Equal(0, code);
        Assert.Contains("scene \"T\" started", LogText);
        Assert.DoesNotContain("ERROR", LogText);
    }

    [Fact]
    public void A_first_scene_that_cannot_be_built_ends_the_run_with_code_2_and_the_loaders_line_in_the_log()
    {
        int code = AppRun.Run(new AppOptions { Scene = "Missing", Headless = true, Frames = 5, DataDir = _data }, _assets.Root);
        Assert.Equal(2, code);
        Assert.Contains("ERROR", LogText);
        Assert.Contains("Missing", LogText);
    }

    [Fact]
    public void A_first_scene_that_is_not_utf8_is_one_line_naming_file_and_place_and_exit_2()
    {
        _assets.WriteBytes("scenes/Bad.scene", [.. "{ \"objects\": [ { \"name\": \"A"u8, 0xC3, .. "\" } ] }"u8]);
        int code = 0;
        var errors = ConsoleCapture.Errors(() => code = AppRun.Run(new AppOptions { Scene = "Bad", Headless = true, Frames = 5, DataDir = _data }, _assets.Root));
        Assert.Equal(2, code);
        Assert.Equal(["electriciansim: scenes/Bad.scene:1:28: the file is not UTF-8 text (byte 0xC3)"],
            errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_start_up_error()
    {
        var file = Path.Combine(Path.GetTempPath(), "es-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            Assert.Equal(2, AppRun.Run(new AppOptions { Headless = true, Frames = 1, DataDir = Path.Combine(file, "sub") }, _assets.Root));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_a_start_up_error_before_any_window_opens()
    {
        var record = Path.Combine(_data, "no-such-folder", "run.script");
        var errors = ConsoleCapture.Errors(() =>
            Assert.Equal(2, AppRun.Run(new AppOptions { Scene = "T", Record = record, DataDir = _data }, _assets.Root)));
        Assert.Contains("--record: cannot write", errors);
        Assert.DoesNotContain("window", errors);
    }
}
