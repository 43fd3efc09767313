using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>
/// Checks, before raylib tries, that a window can be opened: raylib's Linux build draws through
/// X11 and OpenGL (GLX) and crashes outright when either is missing, instead of failing.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Whether a window is possible here; if not, one line saying why.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (DISPLAY is not set; the window needs X11 or XWayland)";
            return false;
        }
        return ProbeX11(display, out reason);
    }

    private static unsafe bool ProbeX11(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot connect to the display \"{display}\"";
                return false;
            }
            try { return ProbeGlx(connection, display, out reason); }
            finally { close(connection); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    private static unsafe bool ProbeGlx(IntPtr connection, string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            reason = "OpenGL (libGL.so.1) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return true;
            int error, eventBase;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(connection, &error, &eventBase) != 0) return true;
            reason = $"the display \"{display}\" offers no OpenGL (GLX)";
            return false;
        }
        finally { NativeLibrary.Free(gl); }
    }
}
