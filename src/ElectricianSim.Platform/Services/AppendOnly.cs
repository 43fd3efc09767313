using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ElectricianSim.Platform;

/// <summary>
/// Opens a file so that every write lands at its end, even when two processes append at once.
/// .NET's FileMode.Append only moves to the end when the file is opened, which on Linux lets a
/// second instance's line overwrite the first's; the system's own append mode does not.
/// </summary>
internal static class AppendOnly
{
    private const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    public static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        int fd = Open(path, WriteOnly | Create | Append | CloseOnExec, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno is 1 or 13 or 21 ? new UnauthorizedAccessException(message) : new IOException(message);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
    }
}
