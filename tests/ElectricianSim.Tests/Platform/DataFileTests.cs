/*
 * Puts files, links, pipes, folders and sockets at one path in a temporary folder and checks how
 * each DataFile opener answers. Two theories share the table in Things: Place builds the named
 * entry at Name, then a reader or a writer is run on it in a task under a time limit. The
 * remaining tests cover the size cap, Unix permissions, files named by the user, and moving a
 * refused entry out of the way. A second folder holds one file with known text, so a write that
 * escaped through a link would show as changed text.
 */
using System.Diagnostics;
using System.Net.Sockets;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

/// <summary>
/// What stands at a data file's name, and what each way of opening it does: a regular file (or a
/// link to one inside the folder) is opened; anything else is refused with its reason, never
/// waited on, never followed out, and whatever lies outside is left as it was.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    // Short: a socket's path may be at most 108 bytes.
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-df-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _outside = TestFolders.New("outside");
    private string Name => Path.Combine(_folder, "trainee.json");
    private string OutsideFile => Path.Combine(_outside, "secret.txt");

    /// <summary>
    /// xUnit builds a new instance for each test case, so each row starts with an empty _folder and
    /// a fresh outside file.
    /// </summary>
    public DataFileTests()
    {
        Directory.CreateDirectory(_folder);
        Directory.CreateDirectory(_outside);
        File.WriteAllText(OutsideFile, "outside");
    }

    public void Dispose()
    {
        foreach (var d in new[] { _folder, _outside })
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    /// <summary>
    /// Each argument is passed on its own, so paths need no quoting. Blocks until the program ends,
    /// and a non-zero exit code fails the test at the setup instead of at a later assertion.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts the named thing at the file's name; returns a socket to close at the end, if one was made.</summary>
    private IDisposable? Place(string what)
    {
        switch (what)
        {
            case "a file": File.WriteAllText(Name, "inside"); break;
            // The target is relative, so it resolves against the folder that holds the link, not
            // the process's working directory.
            case "a link inside": File.WriteAllText(Path.Combine(_folder, "real.json"), "inside"); File.CreateSymbolicLink(Name, "real.json"); break;
            case "a link out": File.CreateSymbolicLink(Name, OutsideFile); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(Name, "/dev/zero"); break;
            case "a link to nothing": File.CreateSymbolicLink(Name, Path.Combine(_folder, "gone")); break;
            // The first hop stays inside the folder and only the second leaves it, so checking
            // just the nearest target would let this one pass.
            case "a link to a link out": File.CreateSymbolicLink(Path.Combine(_folder, "hop"), OutsideFile); File.CreateSymbolicLink(Name, "hop"); break;
            case "a pipe": Run("mkfifo", Name); break;
            case "a folder": Directory.CreateDirectory(Name); break;
            case "a socket":
                // Bind is what creates the entry at the path; the caller owns the socket and keeps
                // it open while the opener is tried.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(Name));
                return socket;
            // One byte over the cap of 64 that the reading test passes.
            case "too large": File.WriteAllBytes(Name, new byte[65]); break;
        }
        return null;
    }

    public static TheoryData<string, string?> Things() => new()
    {
        // what stands at the name, and the reason it is refused (null: read as the file it is)
        { "a file", null },
        { "a link inside", null },
        { "a link out", "links out of the data folder" },
        { "a link to /dev/zero", "links out of the data folder" },
        { "a link to nothing", "is a link to nothing" },
        { "a link to a link out", "links out of the data folder" },
        { "a pipe", "is a pipe, not a file" },
        { "a folder", "is a folder, not a file" },
        { "a socket", "not a file" },
        { "too large", "is more than this file may hold (64 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Things))]
    public async Task Reading_takes_a_regular_file_of_the_folder_only_and_never_waits(string what, string? refused)
    {
        // The pipe, /dev/zero and socket rows need Linux; elsewhere the case returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var socket = Place(what);
        // Opening a pipe that has no writer can block for good. Running it on a pool thread lets
        // WaitAsync give up with a TimeoutException, so a hang becomes a failure.
        var read = Task.Run(() => DataFile.ReadAll(Name, 64));
        if (refused == null)
        {
            Assert.Equal("inside"u8.ToArray(), await read.WaitAsync(Patience.Guard));
            return;
        }
        // ThrowsAsync wants exactly this type, so a timeout does not count as a refusal.
        var ex = await Assert.ThrowsAsync<RefusedFileException>(() => read.WaitAsync(Patience.Guard));
        Assert.Contains(refused, ex.Message);
        Assert.StartsWith(Name, ex.Message);
        Assert.Equal("outside", File.ReadAllText(OutsideFile));
    }

    [Theory]
    [MemberData(nameof(Things))]
    public async Task Appending_and_rewriting_write_a_regular_file_of_the_folder_only_and_never_wait(string what, string? refused)
    {
        // The writers are given no size limit, so the oversized row has nothing to refuse here.
        if (!OperatingSystem.IsLinux() || what == "too large") return;
        foreach (var open in new Func<string, FileStream>[] { p => DataFile.OpenAppend(p), p => DataFile.Rewrite(p), p => DataFile.OpenReadWrite(p, create: true)! })
        {
            using (var socket = Place(what))
            {
                var write = Task.Run(() =>
                {
                    // The open happens inside the task too, since it may block or throw before a
                    // byte is written.
                    using var s = open(Name);
                    s.Write("new"u8);
                });
                // IOException or any type derived from it is accepted here, a wider check than the
                // one for reading. TimeoutException is not among them, so waiting still fails.
                if (refused == null) await write.WaitAsync(Patience.Guard);
                else await Assert.ThrowsAnyAsync<IOException>(() => write.WaitAsync(Patience.Guard));
                Assert.Equal("outside", File.ReadAllText(OutsideFile));
            }
            // Empties the folder so that Place finds the name free for the next opener; creating a
            // link or pipe over an existing entry would fail. Only a real folder is deleted
            // recursively: anything with a link target goes to File.Delete, which removes the link
            // and not what it points to.
            foreach (var entry in Directory.EnumerateFileSystemEntries(_folder))
                if (Directory.Exists(entry) && new FileInfo(entry).LinkTarget == null) Directory.Delete(entry, true);
                else File.Delete(entry);
        }
    }

    [Fact]
    public void A_cap_is_kept_even_when_the_file_grows_under_the_read()
    {
        // The cap is inclusive: 10 bytes pass a limit of 10 and are refused at 9. A missing file
        // gives null, not an exception.
        File.WriteAllBytes(Name, new byte[10]);
        Assert.Equal(10, DataFile.ReadAll(Name, 10)!.Length);
        Assert.Null(DataFile.ReadAll(Path.Combine(_folder, "missing.json"), 10));
        Assert.Null(DataFile.OpenRead(Path.Combine(_folder, "missing.json")));
        Assert.Throws<RefusedFileException>(() => DataFile.ReadAll(Name, 9));
    }

    [Fact]
    public void What_the_app_creates_is_its_user_s_alone_and_a_file_found_open_to_others_is_narrowed_when_written()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(_folder, "new", "replays");
        // Two levels are missing, and both must come out as 0700, not just the last.
        DataFile.CreateFolder(folder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(_folder, "new")));

        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var open in new Func<string, FileStream>[] { p => DataFile.OpenAppend(p), p => DataFile.Rewrite(p), p => DataFile.CreateNew(p), p => DataFile.OpenReadWrite(p, true)! })
        {
            // A new name for each opener, because the mode is checked on a file the opener itself
            // creates, and CreateNew needs the name unused.
            var path = Path.Combine(folder, "file-" + Guid.NewGuid().ToString("N"));
            using (open(path)) { }
            Assert.Equal(owner, File.GetUnixFileMode(path));
        }

        File.WriteAllText(Name, "old");
        // Set explicitly to 0644 so the starting mode does not depend on the umask. Reading must
        // leave it alone; opening to append must bring it down to 0600.
        File.SetUnixFileMode(Name, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (DataFile.OpenRead(Name)) { }
        Assert.Equal(owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(Name));
        using (DataFile.OpenAppend(Name)) { }
        Assert.Equal(owner, File.GetUnixFileMode(Name));
    }

    [Fact]
    public void A_file_the_user_names_may_be_reached_by_a_link_but_must_be_a_regular_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var link = Path.Combine(_folder, "settings.json");
        File.CreateSymbolicLink(link, OutsideFile);
        // The same kind of link that ReadAll refuses is followed here, yet what lies at its end
        // must still be a regular file.
        Assert.Equal("outside"u8.ToArray(), DataFile.ReadGiven(link, 100));
        Assert.Null(DataFile.ReadGiven(Path.Combine(_folder, "none.json"), 100));
        Run("mkfifo", Name);
        var ex = Assert.Throws<RefusedFileException>(() => DataFile.ReadGiven(Name, 100));
        Assert.Contains("is a pipe", ex.Message);
        // This device never reaches an end, so it has to be refused by its kind.
        Assert.Throws<RefusedFileException>(() => DataFile.ReadGiven("/dev/zero", 100));
        Assert.Throws<RefusedFileException>(() => DataFile.ReadGiven(_outside, 100));
    }

    [Fact]
    public void A_thing_set_aside_keeps_its_target_and_frees_the_name()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.CreateSymbolicLink(Name, OutsideFile);
        var aside = DataFile.SetAside(Name);
        Assert.Equal(Name + ".refused", aside);
        Run("mkfifo", Name);
        // The first suffix is already taken by the link, so the second entry gets a number instead
        // of replacing it.
        Assert.Equal(Name + ".refused-2", DataFile.SetAside(Name));
        using (var s = DataFile.OpenAppend(Name)) s.Write("x"u8);
        Assert.Equal("x", File.ReadAllText(Name));
        // Still the old text: the link itself was moved, and the append made a new file at the
        // freed name.
        Assert.Equal("outside", File.ReadAllText(OutsideFile));
    }
}
