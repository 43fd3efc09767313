/*
 * Asks Windows where standard error goes and shows an error box; Program.Fail opens the box only
 * when StandardErrorIsRead answers false.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace ElectricianSim.App;

/// <summary>Standard error and message boxes of a windowed Windows program.</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdErrorHandle = -12;
    private const uint FileTypeUnknown = 0;
    private const uint MbOk = 0x0, MbIconError = 0x10, MbSetForeground = 0x10000;

    /// <summary>Whether standard error goes anywhere: a console, a file or a pipe.</summary>
    public static bool StandardErrorIsRead()
    {
        var handle = GetStdHandle(StdErrorHandle);
        // GetStdHandle gives zero when the process has no such handle and -1 when the call fails.
        // A handle whose type is unknown also counts as not read.
        return handle != IntPtr.Zero && handle != new IntPtr(-1) && GetFileType(handle) != FileTypeUnknown;
    }

    /// <summary>
    /// The zero owner ties the box to no window; the call blocks until the user closes it.
    /// </summary>
    public static void ShowError(string title, string message) =>
        MessageBoxW(IntPtr.Zero, $"无法启动。\n\n{message}", title, MbOk | MbIconError | MbSetForeground);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
