using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>
/// Checks, before raylib tries, that a window can be opened, and asks what will draw it. Raylib's
/// Linux build draws through X11 and OpenGL (GLX) and crashes outright when either is missing,
/// instead of failing.
/// <para>
/// The probe's X connection stays open until the window has its own (dispose the probe after
/// opening the window): an X server started without <c>-noreset</c> (Xvfb, xvfb-run, a kiosk's
/// bare xinit) resets when its last client leaves, and a window opened during that reset finds
/// no display and crashes raylib. The X11 and OpenGL libraries stay loaded, since the window
/// loads them again a moment later, and unloading OpenGL before its display is closed would
/// leave the display's close hooks pointing into freed code.
/// </para>
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    // GLX_MESA_query_renderer: asks the driver whether it is accelerated without a context.
    private const int GlxRendererAccelerated = 0x8186;
    private const int GlxRendererDeviceId = 0x8184;

    private static IntPtr _x11, _gl;

    private IntPtr _connection;

    private DisplayProbe(IntPtr connection, RendererKind renderer, string rendererName, bool copiesBackBuffer = false)
    {
        _connection = connection;
        Renderer = renderer;
        RendererName = rendererName;
        SwapCopiesBackBuffer = copiesBackBuffer;
    }

    /// <summary>
    /// Whether Mesa will draw the window on this machine's processor and show it by copying the
    /// window's back buffer to the X server at each swap (its software path, the only one open
    /// where the server renders nothing directly, or where software drawing is forced): the one
    /// path where the back buffer may keep its picture from frame to frame, which the open window
    /// is then asked (<see cref="BackBufferProbe"/>). Mesa's software renderer over DRI3 hands
    /// out buffers in turn, and is not this.
    /// </summary>
    public bool SwapCopiesBackBuffer { get; }

    /// <summary>What the probe learnt of the renderer before any window: on Linux, whether it draws on the graphics card.</summary>
    public RendererKind Renderer { get; }

    /// <summary>The renderer's name where the probe could ask it, for the log; otherwise empty.</summary>
    public string RendererName { get; }

    /// <summary>
    /// The desktop's work area (the screen less its panels) as the window manager publishes it
    /// (_NET_WORKAREA), or null where there is none: no window manager (Xvfb, a kiosk's bare X),
    /// or not X11.
    /// </summary>
    public DesktopRect? WorkArea()
    {
        if (_connection == IntPtr.Zero) return null;
        IntPtr atom;
        fixed (byte* name = "_NET_WORKAREA\0"u8)
            atom = ((delegate* unmanaged<IntPtr, byte*, int, IntPtr>)NativeLibrary.GetExport(_x11, "XInternAtom"))(_connection, name, 1);
        if (atom == IntPtr.Zero) return null;
        var root = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(_x11, "XDefaultRootWindow"))(_connection);
        IntPtr type, items, after, data;
        int format;
        const int cardinal = 6; // XA_CARDINAL
        int status = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, nint, nint, int, IntPtr, IntPtr*, int*, IntPtr*, IntPtr*, IntPtr*, int>)
            NativeLibrary.GetExport(_x11, "XGetWindowProperty"))(_connection, root, atom, 0, 4, 0, cardinal, &type, &format, &items, &after, &data);
        if (status != 0 || data == IntPtr.Zero) return null;
        try
        {
            // Format 32 comes as C longs, whatever their size.
            if (format != 32 || (long)items < 4) return null;
            var values = (nint*)data;
            var area = new DesktopRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
            return area.Width > 0 && area.Height > 0 ? area : null;
        }
        finally { ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XFree"))(data); }
    }

    /// <summary>A probe holding the display, or null and one line saying why no window can be opened here.</summary>
    public static DisplayProbe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero, RendererKind.Unknown, "");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (DISPLAY is not set; the window needs X11 or XWayland)";
            return null;
        }
        if (_x11 == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out _x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay"))(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            reason = $"cannot connect to the display \"{display}\"";
            return null;
        }
        var probe = ProbeGlx(connection, display, out reason);
        if (probe == null) Close(connection);
        return probe;
    }

    private static DisplayProbe? ProbeGlx(IntPtr connection, string display, out string reason)
    {
        reason = "";
        if (_gl == IntPtr.Zero && !NativeLibrary.TryLoad("libGL.so.1", out _gl))
        {
            reason = "OpenGL (libGL.so.1) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(_gl, "glXQueryExtension", out var query)) return new DisplayProbe(connection, RendererKind.Unknown, "");
        int error, eventBase;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(connection, &error, &eventBase) == 0)
        {
            reason = $"the display \"{display}\" offers no OpenGL (GLX)";
            return null;
        }
        var renderer = WhatDraws(connection, out var name, out bool copies);
        return new DisplayProbe(connection, renderer, name, copies);
    }

    /// <summary>
    /// What will draw the window. Without direct rendering on the X server (DRI3 or DRI2 for Mesa's
    /// drivers, NV-GLX for NVIDIA's) OpenGL is drawn on this machine's processor: Xvfb, VNC, X over
    /// the network. That is told from the server's extension list at once; loading the driver to
    /// ask it would cost a software start about 40 ms. Otherwise Mesa is asked.
    /// </summary>
    private static RendererKind WhatDraws(IntPtr connection, out string name, out bool copiesBackBuffer)
    {
        name = "";
        copiesBackBuffer = true;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0") return RendererKind.Software;
        if (!HasExtension(connection, "DRI3"u8) && !HasExtension(connection, "DRI2"u8) && !HasExtension(connection, "NV-GLX"u8))
            return RendererKind.Software;
        copiesBackBuffer = false;
        return AskMesa(connection, out name);
    }

    private static bool HasExtension(IntPtr connection, ReadOnlySpan<byte> extension)
    {
        Span<byte> name = stackalloc byte[extension.Length + 1];
        extension.CopyTo(name);
        name[^1] = 0;
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(_x11, "XQueryExtension");
        int major, firstEvent, firstError;
        fixed (byte* n = name) return query(connection, n, &major, &firstEvent, &firstError) != 0;
    }

    /// <summary>Mesa answers whether its renderer is accelerated; other drivers (NVIDIA's own) do not say and draw on the card.</summary>
    private static RendererKind AskMesa(IntPtr connection, out string name)
    {
        name = "";
        if (!NativeLibrary.TryGetExport(_gl, "glXGetProcAddressARB", out var lookup)) return RendererKind.Unknown;
        var getProc = (delegate* unmanaged<byte*, IntPtr>)lookup;
        IntPtr integer, text;
        fixed (byte* n = "glXQueryRendererIntegerMESA\0"u8) integer = getProc(n);
        fixed (byte* n = "glXQueryRendererStringMESA\0"u8) text = getProc(n);
        if (integer == IntPtr.Zero || !NativeLibrary.TryGetExport(_gl, "glXQueryExtensionsString", out var extensions)) return RendererKind.Unknown;
        int screen = ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XDefaultScreen"))(connection);
        // Asking for the screen's extensions also tells the OpenGL dispatcher (libglvnd) which
        // driver serves the screen; until then it answers no driver's query.
        var names = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(connection, screen)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_query_renderer")) return RendererKind.Unknown;
        uint accelerated;
        if (((delegate* unmanaged<IntPtr, int, int, int, uint*, int>)integer)(connection, screen, 0, GlxRendererAccelerated, &accelerated) == 0)
            return RendererKind.Unknown;
        if (text != IntPtr.Zero)
            name = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, int, int, IntPtr>)text)(connection, screen, 0, GlxRendererDeviceId)) ?? "";
        return accelerated != 0 ? RendererKind.Hardware : RendererKind.Software;
    }

    private static void Close(IntPtr connection) =>
        ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(connection);

    /// <summary>Lets go of the display; call once the window is open (or has failed to open).</summary>
    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        Close(_connection);
        _connection = IntPtr.Zero;
    }
}
