using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>What Windows says of its desktop before the window is placed: the work area, the screen less the task bar.</summary>
internal static class WindowsDesktop
{
    private const uint GetWorkArea = 0x0030; // SPI_GETWORKAREA

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [DllImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    private static extern int SystemParametersInfo(uint action, uint parameter, ref Rect value, uint flags);

    /// <summary>The primary screen's work area, or null where it cannot be had.</summary>
    public static DesktopRect? WorkArea()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var r = new Rect();
        try
        {
            if (SystemParametersInfo(GetWorkArea, 0, ref r, 0) == 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return r.Right > r.Left && r.Bottom > r.Top ? new DesktopRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
    }
}
