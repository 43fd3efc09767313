/*
 * Checks that the log, a recording and files written through AtomicFile behave when the disk runs
 * out of room. Each test works in a folder of its own and hands the writer a FullDisk wrapper,
 * which lets through a given number of bytes and then throws an IOException. The tests then look
 * at what was reported and at what lies in the folder: the earlier file unchanged and no temporary
 * file left over. The last test needs no full disk and covers the numbering of files.
 */
using ElectricianSim.App;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Platform;

/// <summary>Every file the program writes, on a disk that fills up part of the way: one line, never a crash, never a half file in place.</summary>
public sealed class FullDiskTests : IDisposable
{
    /// <summary>
    /// A test instance is made for each test case, and the random name keeps their folders apart.
    /// The tests that list the folder rely on it holding nothing else.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-full-" + Guid.NewGuid().ToString("N"));

    public FullDiskTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]     // a few lines reach the file, then the disk is full
    [InlineData(4000)]
    public void The_log_file_on_a_full_disk_is_said_once_and_the_program_ends_normally(long room)
    {
        var log = new Log();
        var stderr = ConsoleCapture.Errors(() =>
        {
            var sinks = LogSinks.Attach(log, _folder, debugToConsole: false, FullDisk.WithRoom(room));
            // The lines have at least 35 characters each, together over 7000, so even the largest
            // room of 4000 bytes runs out.
            for (int i = 0; i < 200; i++) log.Debug($"line {i} of a run that fills the disk");
            sinks.Dispose(); // the flush at the end met the full disk and ended the program with 134
        });
        // The log's own line comes once.
        Assert.Single(stderr.Split('\n'), l => l.Contains("cannot write log.txt: " + FullDisk.Message));
        // A write that does not fit passes nothing on to the file, so the length can stop short of
        // the room but not go past it.
        Assert.True(new FileInfo(Path.Combine(_folder, LogSinks.FileName)).Length <= room);
    }

    [Fact]
    public void A_recording_that_meets_a_full_disk_stops_with_one_line_and_the_run_goes_on()
    {
        var log = new Log();
        var engine = new Engine(log);
        var path = Path.Combine(_folder, "run.script");
        File.WriteAllText(path, "# an earlier recording\n");
        using var file = AtomicFile.Create(path, FullDisk.WithRoom(2000));
        var writer = new StreamWriter(file.Stream);
        var recorder = new InputRecorder(writer, "HF_WYB", seed: 7, log);
        recorder.Frame(engine.Input, 1f / 60);
        for (int i = 0; i < 2000; i++)
        {
            // The pointer moves in every frame, and the button and frame time vary too, so the
            // recording keeps growing until it passes 2000 bytes.
            engine.Input.BeginFrame(new System.Numerics.Vector2(i % 300, i % 200), i % 7 == 0);
            recorder.Frame(engine.Input, 0.016f + i % 3 * 0.001f);
        }
        recorder.Dispose();

        Assert.Equal(FullDisk.Message, recorder.Failure);
        Assert.Single(log.Lines, l => l.StartsWith("ERROR the recording stopped at frame", StringComparison.Ordinal));
        Assert.Equal(1, log.ErrorCount);
        // Not committed: the earlier file stands, and no temporary file is left once the recording is dropped.
        file.Dispose();
        Assert.Equal("# an earlier recording\n", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_file_is_moved_into_place_only_when_all_of_it_reached_the_disk()
    {
        var path = Path.Combine(_folder, "picture.png");
        File.WriteAllBytes(path, [1, 2, 3]);
        var data = new byte[10_000];

        using (var full = AtomicFile.Create(path, FullDisk.WithRoom(4096)))
        {
            // Both calls stand inside the check, so it does not matter whether the 10,000 bytes
            // fail against the 4096 in the write or only in the commit. Leaving the using block
            // without a commit drops the temporary file.
            Assert.Throws<IOException>(() =>
            {
                full.Stream.Write(data);
                full.Commit();
            });
        }
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_folder));

        using (var roomy = AtomicFile.Create(path, FullDisk.WithRoom(20_000)))
        {
            roomy.Stream.Write(data);
            roomy.Commit();
        }
        Assert.Equal(10_000, new FileInfo(path).Length);
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Numbered_files_go_above_the_highest_number_and_never_replace_one()
    {
        File.WriteAllText(Path.Combine(_folder, "screen-002.png"), "kept");
        File.WriteAllText(Path.Combine(_folder, "screen-007.png"), "kept");
        File.WriteAllText(Path.Combine(_folder, "screen-x.png"), "not a number");
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            using var file = AtomicFile.Create(Path.Combine(_folder, "screen.png"));
            file.Stream.Write([(byte)i]);
            names.Add(Path.GetFileName(file.CommitNumbered("screen", ".png")));
        }
        // Counting goes on from 007: the gap between 002 and 007 is not filled, and "screen-x"
        // does not count as a number.
        Assert.Equal(["screen-008.png", "screen-009.png", "screen-010.png"], names);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_folder, "screen-007.png")));
        // Three files from before and three new ones, so no temporary file and no plain screen.png
        // is left.
        Assert.Equal(6, Directory.GetFiles(_folder).Length);
    }
}
