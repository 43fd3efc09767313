/*
 * Runs the program headless against a data folder made for the test and judges it by exit code,
 * error output and the log files left behind. The constructor makes the parent folder and Dispose
 * deletes it, while Data and LogFile name paths inside it. The two-starts test needs a real child
 * process to hold the folder while a second run happens in this one; the cap test skips the
 * program and writes straight to an attached log.
 */
using System.Diagnostics;
using System.Globalization;
using ElectricianSim.App;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.App;

/// <summary>
/// One program at a time on a data folder, and a log a teacher can read: lines with their time,
/// the run before kept, a size that stops growing.
/// </summary>
public sealed class OneProgramPerDataFolderTests : IDisposable
{
    private readonly string _folder = TestFolders.New("one-program");

    public OneProgramPerDataFolderTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup can't fail
        // a test; other exceptions still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string LogFile => Path.Combine(Data, LogSinks.FileName);

    [Fact]
    public void A_second_start_on_the_same_data_folder_says_the_program_is_open_asks_it_to_show_and_leaves_its_log_alone()
    {
        var script = Path.Combine(_folder, "stay.script");
        // The wait keeps the first program alive while the second start is tried; "ready" is the
        // line the output handler below listens for.
        File.WriteAllText(script, "scene HF_MENU\nprint ready\nwait 100000\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ElectricianSim.App.dll"), "--headless", "--script", script, "--data-dir", Data })
            start.ArgumentList.Add(a);
        using var first = Process.Start(start)!;
        using var ready = new ManualResetEventSlim();
        first.OutputDataReceived += (_, e) => { if (e.Data == "ready") ready.Set(); };
        // Both redirected pipes have to be drained, since a child that fills one blocks on its
        // next write.
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(Patience.Guard), "the first program did not start");
            var firstLog = File.ReadAllText(LogFile);
            var wake = Path.Combine(Data, InstanceLock.WakeFileName);
            int code = 0;
            var errors = ConsoleCapture.Errors(() => code = AppRun.Run(new AppOptions { Headless = true, Frames = 1, DataDir = Data }, RepoPaths.Assets));
            Assert.Equal(AppRun.AlreadyOpen, code);
            Assert.Contains("电工实训仿真已经打开", errors);
            Assert.Contains(Data, errors);
            // Trimmed first, so that the final line break does not count as a second line.
            Assert.Single(errors.Trim().Split('\n'));
            // The first program's log is as it was, neither started anew nor kept aside.
            Assert.StartsWith(firstLog, File.ReadAllText(LogFile));
            Assert.False(File.Exists(Path.Combine(Data, LogSinks.PreviousFileName)));
            Assert.True(File.Exists(wake), "the second start did not ask the first to show its window");
        }
        finally
        {
            try { first.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // The process must be gone before the run below can find the folder free.
            first.WaitForExit(Patience.Guard);
        }
        // Once the first has gone, the folder is free.
        Assert.Equal(0, AppRun.Run(new AppOptions { Headless = true, Frames = 1, DataDir = Data }, RepoPaths.Assets));
    }

    [Fact]
    public void Each_log_line_has_its_time_and_the_run_before_is_kept_as_log_1()
    {
        Assert.Equal(0, AppRun.Run(new AppOptions { Headless = true, Frames = 1, DataDir = Data }, RepoPaths.Assets));
        var firstRun = File.ReadAllLines(LogFile);
        Assert.NotEmpty(firstRun);
        // The format is 23 characters long: 10 for the date, a space and 12 for the time.
        foreach (var line in firstRun)
            Assert.True(DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), line);
        Assert.Equal(0, AppRun.Run(new AppOptions { Headless = true, Frames = 1, DataDir = Data }, RepoPaths.Assets));
        Assert.Equal(firstRun, File.ReadAllLines(Path.Combine(Data, LogSinks.PreviousFileName)));
        Assert.NotEqual(firstRun, File.ReadAllLines(LogFile));
    }

    [Fact]
    public void A_log_stops_at_its_cap_with_a_line_that_says_so_and_no_line_is_longer_than_a_screenful()
    {
        // The constructor makes only the parent, and no program run creates this folder here.
        Directory.CreateDirectory(Data);
        var log = new Log();
        var line = new string('x', 1000);
        using (LogSinks.Attach(log, Data, debugToConsole: false))
        {
            log.Debug(new string('y', 100_000));
            // Counts only the 1000 characters of each message, not its time, so what is offered
            // surely passes the cap. The oversized line goes in before this loop, which is why
            // lines[0] is the shortened one.
            for (long written = 0; written < LogSinks.MaxFileBytes + 100_000; written += line.Length) log.Debug(line);
        }
        var file = new FileInfo(LogFile);
        // Leaving the using block has closed the log by now; the 2000 bytes either way leave room
        // for about one line and the closing notice.
        Assert.InRange(file.Length, LogSinks.MaxFileBytes - 2000, LogSinks.MaxFileBytes + 2000);
        var lines = File.ReadAllLines(LogFile);
        Assert.Contains("has reached 4 MiB", lines[^1]);
        Assert.All(lines, l => Assert.True(l.Length <= LogSinks.MaxLineLength + 100, $"a line of {l.Length} characters"));
        Assert.Contains("more characters)", lines[0]);
    }
}
