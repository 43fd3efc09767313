using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>
/// Raylib's own messages while the window opens: the renderer's name, and the window system's
/// errors. Raylib goes on after its window system failed to start, into OpenGL functions that
/// were never loaded, and the process dies without a word (a display that vanished, a graphics
/// driver without OpenGL 3.3); this catches the failure as raylib reports it and ends the program
/// with the reason instead. Errors raylib reports later are printed as raylib prints them.
/// </summary>
internal static unsafe class RaylibMessages
{
    private const string RendererLine = "    > Renderer: ";
    private const string WindowSystemError = "GLFW: Error: ";
    private const string WindowSystemFailed = "GLFW: Failed to initialize";

    private static Action<string>? _windowFailed;
    private static string _lastWindowSystemError = "";
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _format;
    private static bool _formatLooked;

    /// <summary>The renderer OpenGL named when the window last opened.</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>
    /// Listens while a window opens. <paramref name="windowFailed"/> is called with the reason
    /// when the window system cannot start, on the opening thread inside raylib; it must end the
    /// process, since raylib would crash on its return. Without one, the reason goes to standard
    /// error and the process ends with exit code 2.
    /// </summary>
    public static void ListenWhileOpening(Action<string>? windowFailed)
    {
        _windowFailed = windowFailed;
        _lastWindowSystemError = "";
        Renderer = "";
        RL.SetTraceLogCallback(&OnMessage);
        RL.SetTraceLogLevel(TraceLogLevel.Info);
    }

    /// <summary>Once the window is open only errors are wanted (raylib reports every texture it loads).</summary>
    public static void WindowOpened() => RL.SetTraceLogLevel(TraceLogLevel.Error);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try { Take((TraceLogLevel)level, Format(format, args)); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { } // a message is never worth the process
    }

    internal static void Take(TraceLogLevel level, string text)
    {
        if (text.StartsWith(RendererLine, StringComparison.Ordinal)) Renderer = text[RendererLine.Length..].Trim();
        else if (text.StartsWith(WindowSystemError, StringComparison.Ordinal))
        {
            int description = text.IndexOf("Description: ", StringComparison.Ordinal);
            _lastWindowSystemError = description >= 0 ? text[(description + "Description: ".Length)..].Trim() : text;
        }
        else if (text.StartsWith(WindowSystemFailed, StringComparison.Ordinal))
        {
            var reason = _lastWindowSystemError.Length > 0 ? _lastWindowSystemError : text;
            (_windowFailed ?? (r => { Console.Error.WriteLine($"cannot open a window: {r}"); Environment.Exit(2); }))(reason);
        }
        else if (level >= TraceLogLevel.Error) Console.Out.WriteLine($"{(level == TraceLogLevel.Fatal ? "FATAL" : "ERROR")}: {text}");
    }

    /// <summary>Raylib passes printf's format and arguments; the C library formats them.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        if (!_formatLooked)
        {
            _formatLooked = true;
            var (library, name) = OperatingSystem.IsWindows() ? ("msvcrt.dll", "_vsnprintf") : ("libc.so.6", "vsnprintf");
            if ((OperatingSystem.IsWindows() || OperatingSystem.IsLinux()) && NativeLibrary.TryLoad(library, out var c) &&
                NativeLibrary.TryGetExport(c, name, out var vsnprintf))
                _format = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)vsnprintf;
        }
        if (_format == null) return new string(format);
        const int size = 1024;
        byte* text = stackalloc byte[size];
        text[size - 1] = 0;
        // Formats once: on Linux the argument list is used up by reading it.
        if (_format(text, size - 1, format, args) < 0) return new string(format);
        return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }
}
