using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Input;

/// <summary>
/// Sees the primary button go down and up even when both happen between two polls of the
/// window's events, which raylib, keeping only the button's state, cannot: xdotool's click, a
/// touchpad's tap and a quick finger all do this. Each system has its own way to ask; where none
/// works the watch sees nothing, and only clicks spread over two polls are caught. Where the system
/// tells the pointer's moves in order with the button's, the watch also says whether the last press
/// came before the pointer moved: a hand (or xdotool) that presses and moves on at once has its
/// press where the pointer was at the poll before, not where the poll finds it.
/// </summary>
internal abstract class QuickClicks : IDisposable
{
    /// <summary>The watch for this system, or one that sees nothing.</summary>
    public static QuickClicks Open(Log log)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return new WindowsButtonLatch();
            if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
                return X11RawButtons.TryOpen(log) ?? (QuickClicks)new None();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Debug($"quick clicks are not watched: {ex.Message}");
        }
        return new None();
    }

    /// <summary>
    /// Adds what came since the last call: whether the button went down, and whether it came up.
    /// <paramref name="stillAtPress"/> is set when the last press seen came before any move of the
    /// pointer since the last call, and cleared when a move came first; left alone without a press.
    /// </summary>
    public abstract void Collect(ref bool pressed, ref bool released, ref bool stillAtPress);

    public virtual void Dispose() { }

    private sealed class None : QuickClicks
    {
        public override void Collect(ref bool pressed, ref bool released, ref bool stillAtPress) { }
    }

    /// <summary>
    /// Windows keeps, per button, a bit that says it was pressed since the last time it was asked.
    /// It names the physical button, so with the buttons swapped the primary one is the right.
    /// </summary>
    private sealed class WindowsButtonLatch : QuickClicks
    {
        private const int LeftButton = 0x01, RightButton = 0x02, SwappedButtons = 23;

        private readonly int _button = GetSystemMetrics(SwappedButtons) != 0 ? RightButton : LeftButton;

        public WindowsButtonLatch() => GetAsyncKeyState(_button); // forget a press from before the window

        // The latch says nothing of the pointer's moves: a press it finds counts where the poll finds the pointer.
        public override void Collect(ref bool pressed, ref bool released, ref bool stillAtPress)
        {
            if ((GetAsyncKeyState(_button) & 1) == 0) return;
            // A press since the last call, and the window's state unchanged: it went back as well.
            pressed = true;
            released = true;
        }

        [DllImport("user32.dll")]
        private static extern short GetAsyncKeyState(int key);

        [DllImport("user32.dll")]
        private static extern int GetSystemMetrics(int index);
    }

    /// <summary>
    /// X11: a connection of its own that asks the server for raw button and motion events at the
    /// root window, which every client may have beside the window's own events, and which arrive in
    /// the order they happened. Raw events say nothing of the window; the caller counts them only
    /// while the pointer is over its window.
    /// </summary>
    private sealed class X11RawButtons : QuickClicks
    {
        private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, RawMotion = 17;
        private const int AllDevices = 0, PrimaryButton = 1;

        // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
        private const int CookieExtension = 32, CookieEventType = 36, CookieData = 48, RawDetail = 56;
        private const int EventBytes = 24 * 8;

        private readonly IntPtr _display;
        private readonly int _opcode;
        private readonly IntPtr _event = Marshal.AllocHGlobal(EventBytes);
        private bool _disposed;

        private X11RawButtons(IntPtr display, int opcode)
        {
            _display = display;
            _opcode = opcode;
        }

        public static X11RawButtons? TryOpen(Log log)
        {
            if (IntPtr.Size != 8) return null;
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Debug("quick clicks are not watched: no X display");
                return null;
            }
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) ||
                XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                log.Debug("quick clicks are not watched: the X server has no XInput 2");
                return null;
            }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << RawButtonPress) | (1 << RawButtonRelease) | (1 << RawMotion));
                var mask = new EventMask { DeviceId = AllDevices, MaskLength = 4, Mask = bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new X11RawButtons(display, opcode);
        }

        public override void Collect(ref bool pressed, ref bool released, ref bool stillAtPress)
        {
            bool moved = false;
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, _event);
                if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
                if (!XGetEventData(_display, _event)) continue;
                try
                {
                    int type = Marshal.ReadInt32(_event, CookieEventType);
                    if (type == RawMotion)
                    {
                        moved = true;
                        continue;
                    }
                    var data = Marshal.ReadIntPtr(_event, CookieData);
                    if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != PrimaryButton) continue;
                    if (type == RawButtonPress)
                    {
                        pressed = true;
                        stillAtPress = !moved;
                    }
                    else if (type == RawButtonRelease) released = true;
                }
                finally { XFreeEventData(_display, _event); }
            }
        }

        public override void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            XCloseDisplay(_display);
            Marshal.FreeHGlobal(_event);
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct EventMask
        {
            public int DeviceId;
            public int MaskLength;
            public IntPtr Mask;
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XPending(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XNextEvent(IntPtr display, IntPtr evt);

        [DllImport("libX11.so.6")]
        private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

        [DllImport("libX11.so.6")]
        private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

        [DllImport("libXi.so.6")]
        private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

        [DllImport("libXi.so.6")]
        private static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
    }
}
