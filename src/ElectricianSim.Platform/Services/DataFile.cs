using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace ElectricianSim.Platform;

/// <summary>
/// Something stands where the app keeps one of its files that it must not open as that file: a
/// pipe, a device, a socket or a folder, a link out of the data folder, or more bytes than that
/// kind of file holds. <see cref="Exception.Message"/> is the log line, naming the file and why.
/// </summary>
public sealed class RefusedFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// The one way the app opens a file of its data folder (the log, the trainee, the journals and
/// their cursors, locks and set-aside lines, the recordings, the screenshots, the first-run record)
/// and a file the user names on the command line. The data folder is writable by whoever sits at
/// the machine, so nothing found there is taken on trust:
/// <list type="bullet">
/// <item>only a regular file is opened as a file: a pipe, a device, a socket or a folder in its
/// place is refused before a byte is read or written (a pipe is opened without waiting, so it never
/// holds the app);</item>
/// <item>a link is followed only where it ends inside the folder: the folder is opened, then each
/// name in it without following a link, so no write and no read goes elsewhere;</item>
/// <item>a read takes at most the cap its caller gives, never more, whatever the file claims;</item>
/// <item>what the app creates is its user's alone: files 0600 and folders 0700 on Unix (a file
/// found readable by others is narrowed when the app writes it), the profile's access rules on
/// Windows.</item>
/// </list>
/// A refusal is a <see cref="RefusedFileException"/>; callers log its message once and go on as if
/// the file were missing. Whole-file writes still go through <see cref="AtomicFile"/>, which
/// creates its temporary file here.
/// </summary>
public static class DataFile
{
    private enum Want { Read, ReadWrite, ReadWriteOrCreate, Append, CreateNew, Truncate }

    /// <summary>Links followed in a row before the chain counts as a loop.</summary>
    private const int MaxLinks = 8;

    /// <summary>Creates the folder and any missing parents, each new one its user's alone.</summary>
    public static void CreateFolder(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (Directory.Exists(folder)) return;
        if (Path.GetDirectoryName(folder) is { } parent) CreateFolder(parent);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            WindowsAccess.Restrict(folder);
        }
        // The mode is given to the one folder made here; each missing parent was made just before.
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="cap"/> bytes; null when there is none. The
    /// file is <paramref name="path"/> inside <paramref name="root"/> (the folder that holds it when
    /// not given).
    /// </summary>
    /// <exception cref="RefusedFileException">Not a regular file of the folder, or larger than the cap.</exception>
    public static byte[]? ReadAll(string path, long cap, string? root = null)
    {
        using var stream = Open(path, root, Want.Read);
        return stream == null ? null : ReadCapped(stream, path, cap);
    }

    /// <summary>Opens a file of the folder to read; null when there is none.</summary>
    public static FileStream? OpenRead(string path, string? root = null) => Open(path, root, Want.Read);

    /// <summary>Opens a file of the folder to read and write, creating it (0600) when <paramref name="create"/>; null when there is none and it is not to be created.</summary>
    public static FileStream? OpenReadWrite(string path, bool create, string? root = null) =>
        Open(path, root, create ? Want.ReadWriteOrCreate : Want.ReadWrite);

    /// <summary>
    /// Opens a file of the folder so that every write lands at its end, even when two processes
    /// append at once (.NET's FileMode.Append only moves to the end when the file is opened); it is
    /// created when missing. It may be read too, to see how its last line ends.
    /// </summary>
    public static FileStream OpenAppend(string path, string? root = null) => Open(path, root, Want.Append)!;

    /// <summary>Creates a file that must not exist yet.</summary>
    /// <exception cref="IOException">Something stands at the name already.</exception>
    public static FileStream CreateNew(string path, string? root = null) => Open(path, root, Want.CreateNew)!;

    /// <summary>Opens a file of the folder to write it anew from its start, creating it when missing.</summary>
    public static FileStream Rewrite(string path, string? root = null) => Open(path, root, Want.Truncate)!;

    /// <summary>
    /// Reads a file whose path the user gave (<c>--settings</c>): links are the user's to follow,
    /// but only a regular file is read, and at most <paramref name="cap"/> bytes; null when there is none.
    /// </summary>
    /// <exception cref="RefusedFileException">Not a regular file, or larger than the cap.</exception>
    public static byte[]? ReadGiven(string path, long cap)
    {
        using var stream = OpenGiven(path);
        return stream == null ? null : ReadCapped(stream, path, cap);
    }

    /// <summary>Opens a file whose path the user gave to read it; null when there is none.</summary>
    /// <exception cref="RefusedFileException">Not a regular file.</exception>
    public static FileStream? OpenGiven(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new RefusedFileException(path, "is a folder, not a file");
        if (OperatingSystem.IsLinux())
        {
            var handle = Linux.Open(Linux.AtCwd, full, Linux.ReadOnly, 0, out int errno);
            if (handle.IsInvalid) return errno == Linux.NoEntry ? null : throw Linux.Error(path, errno);
            return Checked(handle, path, Want.Read);
        }
        if (!File.Exists(full)) return null;
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
    }

    /// <summary>
    /// Moves whatever stands at a path the app must write (a pipe, a link out of the folder) aside
    /// as "NAME.refused" (or "NAME.refused-2", …), so that a new file can take its place; the link's
    /// target is not touched. Returns the new name.
    /// </summary>
    public static string SetAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = path + (n == 1 ? ".refused" : ".refused-" + n);
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null) continue;
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
    }

    /// <summary>
    /// Opens a file the app writes by <paramref name="open"/>; when something that is no regular
    /// file of the folder stands at its name (a link out, a pipe, a device), it is first moved aside
    /// (<see cref="SetAside"/>) and a new file begun, with <paramref name="notice"/> the log line
    /// saying so. A folder at the name is refused, not moved. Returns what <paramref name="open"/> returns.
    /// </summary>
    public static FileStream? Claim(string path, Func<string, FileStream?> open, out string? notice)
    {
        notice = null;
        try { return open(path); }
        catch (RefusedFileException ex) when (!IsPlainFolder(path))
        {
            var aside = SetAside(path);
            notice = $"{ex.Message}; it was moved to {Path.GetFileName(aside)} and a new file begun";
            return open(path);
        }
    }

    /// <summary>
    /// Takes a lock file of the folder (created when missing): the stream while this process holds
    /// it, null while another does. The system lets go of it when the process ends, even by SIGKILL.
    /// </summary>
    public static FileStream? TryLock(string path, string? root = null)
    {
        if (OperatingSystem.IsLinux())
        {
            var stream = Open(path, root, Want.ReadWriteOrCreate)!;
            if (Linux.TryLock(stream.SafeFileHandle)) return stream;
            stream.Dispose();
            return null;
        }
        // Elsewhere an exclusive open is the lock; the checks of a managed open come first.
        using (Open(path, root, Want.ReadWriteOrCreate)) { }
        try { return new FileStream(Path.GetFullPath(path), FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1); }
        catch (IOException) { return null; }
    }

    private static bool IsPlainFolder(string path) => Directory.Exists(path) && new FileInfo(path).LinkTarget == null;

    private static byte[] ReadCapped(FileStream stream, string path, long cap)
    {
        long claimed = stream.Length;
        if (claimed > cap) throw TooLarge(path, $"{claimed} bytes", cap);
        // The length may grow under the read; a byte past the cap refuses the file all the same.
        var buffer = new byte[(int)Math.Min(claimed, cap) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > cap) throw TooLarge(path, $"more than {cap} bytes", cap);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(4096, (long)buffer.Length * 2), cap + 1));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > cap) throw TooLarge(path, $"more than {cap} bytes", cap);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static RefusedFileException TooLarge(string path, string size, long cap) =>
        new(path, $"{size} is more than this file may hold ({cap} bytes); it is not read");

    private static FileStream? Open(string path, string? root, Want want)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetFullPath(root ?? Path.GetDirectoryName(full) ?? full);
        var relative = Path.GetRelativePath(folder, full);
        if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw new ArgumentException($"{path} is not inside {folder}");
        return OperatingSystem.IsLinux() ? OpenLinux(path, folder, relative, want) : OpenManaged(path, folder, full, want);
    }

    private static bool Creates(Want want) => want is Want.ReadWriteOrCreate or Want.Append or Want.CreateNew or Want.Truncate;

    private static FileStream? OpenLinux(string path, string folder, string relative, Want want)
    {
        bool creates = Creates(want);
        if (creates) CreateFolder(folder);
        for (int links = 0; ; links++)
        {
            using var top = Linux.Open(Linux.AtCwd, folder, Linux.ReadOnly | Linux.Directory, 0, out int errno);
            if (top.IsInvalid)
            {
                if (errno == Linux.NoEntry && !creates) return null;
                throw Linux.Error(folder, errno);
            }
            var names = relative.Split(Path.DirectorySeparatorChar);
            SafeFileHandle dir = top;
            var opened = new List<SafeFileHandle>();
            try
            {
                bool link = false;
                for (int i = 0; i < names.Length - 1 && !link; i++)
                {
                    var next = Linux.Open(dir, names[i], Linux.ReadOnly | Linux.Directory | Linux.NoFollow, 0, out errno);
                    if (next.IsInvalid && errno == Linux.NoEntry && creates)
                    {
                        Linux.MakeFolder(dir, names[i]);
                        next = Linux.Open(dir, names[i], Linux.ReadOnly | Linux.Directory | Linux.NoFollow, 0, out errno);
                    }
                    if (next.IsInvalid)
                    {
                        if (errno == Linux.NoEntry) return null;
                        if (errno is Linux.Loop or Linux.NotFolder && IsLink(Path.Combine(folder, Path.Combine(names[..(i + 1)])))) link = true;
                        else throw Linux.Error(Path.Combine(folder, Path.Combine(names[..(i + 1)])), errno);
                        break;
                    }
                    opened.Add(next);
                    dir = next;
                }
                if (!link)
                {
                    int flags = want switch
                    {
                        Want.Read => Linux.ReadOnly,
                        Want.Append => Linux.ReadWrite | Linux.Create | Linux.AppendMode,
                        Want.CreateNew => Linux.WriteOnly | Linux.Create | Linux.Exclusive,
                        Want.Truncate => Linux.WriteOnly | Linux.Create,
                        Want.ReadWriteOrCreate => Linux.ReadWrite | Linux.Create,
                        _ => Linux.ReadWrite,
                    };
                    var handle = Linux.Open(dir, names[^1], flags | Linux.NoFollow, Linux.OwnerOnly, out errno);
                    if (!handle.IsInvalid) return Checked(handle, path, want);
                    if (errno == Linux.NoEntry && !creates) return null;
                    // ELOOP: the name is a link, which O_NOFOLLOW does not open; EEXIST with
                    // O_EXCL may be a link too, which is the caller's to hear about as a name taken.
                    if (errno != Linux.Loop) throw Linux.Error(path, errno);
                }
            }
            finally
            {
                foreach (var h in opened) h.Dispose();
            }
            if (links == MaxLinks) throw new RefusedFileException(path, "is a chain of links too long to follow");
            relative = Inside(path, folder, relative);
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>Where a link among the path's names ends, relative to the folder, or a refusal when it ends outside.</summary>
    private static string Inside(string path, string folder, string relative)
    {
        var names = relative.Split(Path.DirectorySeparatorChar);
        string walked = folder;
        for (int i = 0; i < names.Length; i++)
        {
            walked = Path.Combine(walked, names[i]);
            var info = new FileInfo(walked);
            if (info.LinkTarget == null) continue;
            FileSystemInfo? target;
            try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { target = null; }
            if (target == null || !target.Exists && !Directory.Exists(target.FullName))
                throw new RefusedFileException(path, "is a link to nothing");
            var realFolder = RealPath(folder);
            var realTarget = Path.Combine(RealPath(Path.GetDirectoryName(target.FullName)!), target.Name);
            var rest = Path.Combine([realTarget, .. names[(i + 1)..]]);
            var within = Path.GetRelativePath(realFolder, rest);
            if (within == "." || within.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(within))
                throw new RefusedFileException(path, $"links out of the data folder, to {rest}");
            return within;
        }
        throw new RefusedFileException(path, "changed while it was being opened");
    }

    private static string RealPath(string path)
    {
        if (!OperatingSystem.IsLinux()) return Path.GetFullPath(path);
        return Linux.RealPath(path) ?? Path.GetFullPath(path);
    }

    /// <summary>Accepts an opened handle only when it is a regular file; narrows its access to its user when it is written.</summary>
    private static FileStream Checked(SafeFileHandle handle, string path, Want want)
    {
        try
        {
            var (type, mode, owner) = Linux.Describe(handle);
            string? problem = type switch
            {
                Linux.RegularType => null,
                Linux.FolderType => "is a folder, not a file",
                Linux.PipeType => "is a pipe, not a file",
                Linux.SocketType => "is a socket, not a file",
                Linux.CharacterDeviceType or Linux.BlockDeviceType => "is a device, not a file",
                _ => "is not a regular file",
            };
            if (problem != null) throw new RefusedFileException(path, problem);
            bool writes = want != Want.Read;
            if (writes && (mode & 0x3F) != 0 && owner == Linux.EffectiveUser()) Linux.NarrowToOwner(handle, mode);
            if (want == Want.Truncate) RandomAccess.SetLength(handle, 0);
            return new FileStream(handle, Access(want), 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Windows and other systems: no pipes to hang on in a folder, so the checks come before the open.</summary>
    private static FileStream? OpenManaged(string path, string folder, string full, Want want)
    {
        var relative = Path.GetRelativePath(folder, full);
        for (int links = 0; ; links++)
        {
            var names = relative.Split(Path.DirectorySeparatorChar);
            string walked = folder;
            bool link = false;
            foreach (var name in names)
            {
                walked = Path.Combine(walked, name);
                if (new FileInfo(walked).LinkTarget != null) { link = true; break; }
            }
            if (!link) break;
            if (links == MaxLinks) throw new RefusedFileException(path, "is a chain of links too long to follow");
            relative = Inside(path, folder, relative);
        }
        full = Path.Combine(folder, relative);
        if (Directory.Exists(full)) throw new RefusedFileException(path, "is a folder, not a file");
        bool exists = File.Exists(full);
        if (!exists && !Creates(want)) return null;
        if (Creates(want)) CreateFolder(Path.GetDirectoryName(full)!);
        var options = new FileStreamOptions
        {
            Mode = want switch
            {
                Want.Read => FileMode.Open,
                Want.Append => FileMode.OpenOrCreate,
                Want.CreateNew => FileMode.CreateNew,
                Want.Truncate => FileMode.Create,
                Want.ReadWriteOrCreate => FileMode.OpenOrCreate,
                _ => FileMode.Open,
            },
            Access = Access(want),
            Share = FileShare.ReadWrite | FileShare.Delete,
            BufferSize = 1,
        };
        if (!OperatingSystem.IsWindows() && Creates(want)) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(full, options);
        if (want == Want.Append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static FileAccess Access(Want want) => want switch
    {
        Want.Read => FileAccess.Read,
        Want.ReadWrite or Want.ReadWriteOrCreate or Want.Append => FileAccess.ReadWrite,
        _ => FileAccess.Write,
    };

    /// <summary>The system calls of Linux that .NET does not offer: opening by name inside an opened folder, and what an open handle is.</summary>
    private static class Linux
    {
        public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2, Create = 0x40, Exclusive = 0x80, AppendMode = 0x400;
        private const int NoTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
        public static readonly int Directory = IsArm ? 0x4000 : 0x10000;
        public static readonly int NoFollow = IsArm ? 0x8000 : 0x20000;
        public static readonly SafeFileHandle AtCwd = new(-100, ownsHandle: false);
        public const int OwnerOnly = 0x180; // 0600
        public const int NoEntry = 2, Exists = 17, NotFolder = 20, IsFolder = 21, Loop = 40, NoDevice = 6;
        public const int RegularType = 0x8000, FolderType = 0x4000, PipeType = 0x1000, SocketType = 0xC000,
            CharacterDeviceType = 0x2000, BlockDeviceType = 0x6000;
        private const int EmptyPath = 0x1000, TypeAndMode = 0x3, Owner = 0x8;

        private static bool IsArm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

        [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
        private static extern int OpenAt(SafeFileHandle folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags, int mode);

        [DllImport("libc", EntryPoint = "mkdirat", SetLastError = true)]
        private static extern int MakeFolderAt(SafeFileHandle folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int mode);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatX(SafeFileHandle folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "fchmod", SetLastError = true)]
        private static extern int ChangeMode(SafeFileHandle file, int mode);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int Flock(SafeFileHandle file, int operation);

        [DllImport("libc", EntryPoint = "geteuid")]
        private static extern uint GetEffectiveUser();

        [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
        private static extern IntPtr ResolvePath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc", EntryPoint = "free")]
        private static extern void Free(IntPtr pointer);

        /// <summary>Opens without waiting (a pipe would wait for its other end) and without handing the handle to child processes.</summary>
        public static SafeFileHandle Open(SafeFileHandle folder, string name, int flags, int mode, out int errno)
        {
            int fd = OpenAt(folder, name, flags | NonBlocking | NoTerminal | CloseOnExec, mode);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        public static void MakeFolder(SafeFileHandle folder, string name)
        {
            if (MakeFolderAt(folder, name, 0x1C0) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != Exists)
                throw Error(name, errno);
        }

        public static (int Type, int Mode, uint Owner) Describe(SafeFileHandle handle)
        {
            // statx's layout is the same on every architecture, unlike stat's.
            var buffer = new byte[256];
            if (StatX(handle, "", EmptyPath, TypeAndMode | Owner, buffer) != 0)
                throw new IOException($"cannot tell what the file is: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            int mode = BitConverter.ToUInt16(buffer, 28);
            return (mode & 0xF000, mode & 0xFFF, BitConverter.ToUInt32(buffer, 20));
        }

        public static uint EffectiveUser() => GetEffectiveUser();

        /// <summary>An exclusive advisory lock without waiting, as .NET takes for FileShare.None.</summary>
        public static bool TryLock(SafeFileHandle handle)
        {
            const int exclusive = 2, noWait = 4, wouldBlock = 11;
            if (Flock(handle, exclusive | noWait) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            return errno == wouldBlock ? false : throw Error("lock", errno);
        }

        public static void NarrowToOwner(SafeFileHandle handle, int mode) => ChangeMode(handle, mode & 0x1C0);

        public static string? RealPath(string path)
        {
            var p = ResolvePath(path, IntPtr.Zero);
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { Free(p); }
        }

        public static Exception Error(string path, int errno) => errno switch
        {
            IsFolder => new RefusedFileException(path, "is a folder, not a file"),
            // A pipe opened to write without waiting, with nobody reading it.
            NoDevice => new RefusedFileException(path, "is a pipe or a device, not a file"),
            Exists => new IOException($"{path}: already exists"),
            1 or 13 => new UnauthorizedAccessException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
            NotFolder => new RefusedFileException(path, "lies under something that is not a folder"),
            _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
        };
    }

    [SupportedOSPlatform("windows")]
    private static class WindowsAccess
    {
        /// <summary>
        /// A folder made outside the user's profile (a --data-dir on a shared drive) gets what the
        /// profile gives its own folders: the user, the system and the administrators, nobody else.
        /// </summary>
        public static void Restrict(string folder)
        {
            try
            {
                var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (profile.Length > 0 && Path.GetFullPath(folder).StartsWith(Path.GetFullPath(profile), StringComparison.OrdinalIgnoreCase)) return;
                var rules = new System.Security.AccessControl.DirectorySecurity();
                rules.SetAccessRuleProtection(isProtected: true, preserveInheritance: false);
                var inherit = System.Security.AccessControl.InheritanceFlags.ContainerInherit | System.Security.AccessControl.InheritanceFlags.ObjectInherit;
                foreach (var who in new System.Security.Principal.IdentityReference[]
                         {
                             System.Security.Principal.WindowsIdentity.GetCurrent().User!,
                             new System.Security.Principal.SecurityIdentifier(System.Security.Principal.WellKnownSidType.LocalSystemSid, null),
                             new System.Security.Principal.SecurityIdentifier(System.Security.Principal.WellKnownSidType.BuiltinAdministratorsSid, null),
                         })
                    rules.AddAccessRule(new System.Security.AccessControl.FileSystemAccessRule(who,
                        System.Security.AccessControl.FileSystemRights.FullControl, inherit,
                        System.Security.AccessControl.PropagationFlags.None, System.Security.AccessControl.AccessControlType.Allow));
                new DirectoryInfo(folder).SetAccessControl(rules);
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or InvalidOperationException or PlatformNotSupportedException)
            {
                // Left with what the drive gives; the folder still works.
            }
        }
    }
}
