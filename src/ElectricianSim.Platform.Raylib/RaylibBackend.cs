using System.Diagnostics;
using ElectricianSim.Platform.Raylib.Audio;
using ElectricianSim.Platform.Raylib.Device;
using ElectricianSim.Platform.Raylib.Drawing;
using ElectricianSim.Platform.Raylib.Input;
using ElectricianSim.Platform.Raylib.Text;
using ElectricianSim.Platform.Raylib.Window;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib;

/// <summary>
/// The window, drawing, input, audio and screenshots through raylib. The design screen is drawn
/// scaled to fit the window with bars on the sides that do not fit; F11 toggles full screen.
/// The picture is kept in retained layers (<see cref="RetainedLayers"/>): a frame in which nothing
/// that shows changed builds nothing and is not drawn again (the software renderers of many
/// training-room machines would otherwise keep a core busy at rest), unless the window changed;
/// the loop keeps its pace by sleeping, and input is read every frame.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private static readonly Color Bars = new(0, 0, 0, 255);

    // How often the loop looks at the window's events while it waits for the next frame: often
    // enough for a touchpad's tap (10 to 20 ms down) where the system cannot be asked for clicks
    // within one poll (see QuickClicks), seldom enough to cost little at rest.
    private const int PollMilliseconds = 4;

    // A screenshot's whole picture, built at several times the window's size, is let go after.
    private const int KeptWholeVertices = 4096;

    /// <summary>
    /// Set to "full" in the environment, the window draws its whole picture every frame that
    /// changes, without retained layers; set to "picture", it keeps its picture in a render
    /// target of its own and copies it into the window, also where the window's back buffer
    /// would keep it.
    /// </summary>
    public const string DrawingVariable = "ELECTRICIANSIM_DRAWING";

    // Render targets up to this side are safe on any graphics card of the last decade.
    private const int MaxSupersampledSide = 8192;

    private readonly Log _log;
    private readonly BackendResources _resources;
    private readonly SceneRenderer _renderer;
    private readonly RetainedLayers _layers;
    private readonly GpuBatch _gpu = new();
    private readonly LayerTargets _targets;
    private readonly RaylibInput _input;
    private readonly IAudioOutput _audio;
    private readonly long _framePeriod;
    private readonly long _refreshPeriod;
    private long _deadline, _lastFrameMark, _lastDrawn;
    private float _frameSeconds = 1f / 60f;
    private readonly bool _multisampled;
    private bool _unshown; // the picture changed since the window last showed it
    private bool _focused = true, _minimized, _pointerInside, _windowChanged = true;
    private bool _disposed;

    private RaylibBackend(BackendSettings settings, Log log, BackendResources resources, int hz, bool multisampled, float displayScale,
        bool windowKeepsPicture)
    {
        _framePeriod = Stopwatch.Frequency / hz;
        _refreshPeriod = (long)(Stopwatch.Frequency * settings.RefreshSeconds);
        _lastFrameMark = _deadline = Stopwatch.GetTimestamp();
        _log = log;
        _resources = resources;
        _renderer = new SceneRenderer(resources.Normal, resources.Large, resources.Pictures, log);
        var drawing = Environment.GetEnvironmentVariable(DrawingVariable);
        _layers = new RetainedLayers(_renderer)
        {
            Enabled = drawing != "full",
            WindowKeepsPicture = windowKeepsPicture,
        };
        _targets = new LayerTargets(_gpu, log);
        _input = new RaylibInput(QuickClicks.Open(log));
        // Without multisampling the shapes smooth their own edges; text and pictures are smooth anyway.
        _renderer.SmoothEdges = !multisampled;
        _multisampled = multisampled;
        _renderer.MinimumTextPixels = WindowSize.MinimumTextPixels * displayScale;
        _audio = settings.Audio ? RaylibAudio.Open(settings.AssetsRoot, log) : new SilentAudio();
    }

    public IAudioOutput Audio => _audio;

    /// <summary>The window's size in pixels.</summary>
    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Brings the window to the front, restoring it when minimised (another start of the program asked for it).</summary>
    public void BringToFront()
    {
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }

    /// <summary>Real seconds the last frame took.</summary>
    public float FrameSeconds => _frameSeconds;

    /// <summary>
    /// Frames the loop ran (each read input and stepped the engine), of them those whose picture
    /// was built, and of those the ones drawn to the window. Resting frames build no picture.
    /// </summary>
    public long Frames { get; private set; }
    public long FramesBuilt { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>How long each frame lasted, start to start.</summary>
    public FrameLengths FrameLengths { get; } = new();

    /// <summary>Opens the window and loads the font, or says in one line why it cannot.</summary>
    public static RaylibBackend? TryOpen(BackendSettings settings, Log log, out BackendFailure failure, out string error) =>
        TryOpen(settings, log, () => BackendResources.Load(settings, log), out failure, out error);

    /// <summary>
    /// Opens the window, then takes the fonts and pictures from <paramref name="resources"/>, which
    /// may wait for them to be loaded on another thread meanwhile and throws
    /// <see cref="InvalidDataException"/> for a font that cannot be used. Nothing is logged before
    /// they are there, so the other thread may log meanwhile.
    /// </summary>
    public static RaylibBackend? TryOpen(BackendSettings settings, Log log, Func<BackendResources> resources,
        out BackendFailure failure, out string error)
    {
        failure = BackendFailure.None;
        error = "";
        using var display = DisplayProbe.Open(out var reason);
        if (display == null)
        {
            failure = BackendFailure.NoDisplay;
            error = reason;
            return null;
        }
        if (!File.Exists(settings.FontPath))
        {
            failure = BackendFailure.FontFailed;
            error = $"font file not found: {settings.FontPath}";
            return null;
        }

        // Multisampling costs a software renderer most of its frame (and a tenth of a second and
        // about 47 MiB to start); a renderer the probe could not ask shows what it is once the
        // window is open, and a software one then gets its window again without.
        bool multisampled = display.Renderer != RendererKind.Software;
        if (!OpenWindow(settings, multisampled, out error))
        {
            failure = BackendFailure.WindowFailed;
            return null;
        }
        var renderer = RaylibMessages.Renderer.Length > 0 ? RaylibMessages.Renderer : display.RendererName;
        if (multisampled && RendererNames.Kind(renderer) == RendererKind.Software)
        {
            RL.CloseWindow();
            multisampled = false;
            if (!OpenWindow(settings, multisampled, out error))
            {
                failure = BackendFailure.WindowFailed;
                return null;
            }
        }
        var workArea = display.WorkArea() ?? WindowsDesktop.WorkArea();
        display.Dispose(); // the window holds the display now
        SetIcon(Path.Combine(settings.AssetsRoot, settings.IconFile));
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the scenes
        float displayScale = PlaceWindow(workArea, settings.SizeGiven ? (settings.Width, settings.Height) : null, log);
        // The loop paces itself (see Draw), also where the driver ignores vsync.
        int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        if (hz <= 0) hz = 60;

        try
        {
            var loaded = resources();
            log.Debug($"renderer {(renderer.Length > 0 ? renderer : "unknown")}, {(multisampled ? "multisampled 4x" : "drawn by the processor: no multisampling, shapes smooth their own edges")}");
            log.Debug($"font {settings.FontPath}: {loaded.Normal.CharacterCount} characters, rasterised as text needs them");
            return new RaylibBackend(settings, log, loaded, hz, multisampled, displayScale, WindowKeepsPicture(multisampled, display, log));
        }
        catch (InvalidDataException ex)
        {
            RL.CloseWindow();
            failure = BackendFailure.FontFailed;
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Whether the window's back buffer keeps its picture from frame to frame, so that a frame
    /// draws only what changed straight into it: asked of the window itself where Mesa draws on
    /// the processor and shows a swap by copying the back buffer out (<see cref="DisplayProbe.SwapCopiesBackBuffer"/>).
    /// </summary>
    private static bool WindowKeepsPicture(bool multisampled, DisplayProbe display, Log log)
    {
        var drawing = Environment.GetEnvironmentVariable(DrawingVariable);
        if (multisampled || !display.SwapCopiesBackBuffer || drawing is "full" or "picture") return false;
        if (!BackBufferProbe.KeepsPicture())
        {
            log.Debug("the window's back buffer does not keep its picture across a swap: the picture is kept in a render target");
            return false;
        }
        log.Debug("the window's back buffer keeps its picture across a swap: a frame draws what changed straight into it");
        return true;
    }

    private static bool OpenWindow(BackendSettings settings, bool multisampled, out string error)
    {
        error = "";
        RaylibMessages.ListenWhileOpening(settings.WindowSystemFailed);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        RL.InitWindow(settings.Width, settings.Height, settings.Title);
        RaylibMessages.WindowOpened();
        if (RL.IsWindowReady()) return true;
        error = "the window could not be created (no usable display or OpenGL)";
        return false;
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var icon = RL.LoadImage(path);
        if (icon.Width > 0) RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }

    /// <summary>
    /// Opens the window at the largest 16:9 size that fits the work area (the whole screen where
    /// no window manager says otherwise), centred there, and sets the smallest it may be made at
    /// the system's display scale, which it returns.
    /// </summary>
    private static float PlaceWindow(DesktopRect? workArea, (int Width, int Height)? given, Log log)
    {
        int monitor = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(monitor);
        var screen = new DesktopRect((int)at.X, (int)at.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        float scale = WindowSize.Scale(RL.GetWindowScaleDPI().X);
        if (screen.Width <= 0 || screen.Height <= 0) return scale;
        var work = workArea is { } w && Overlaps(w, screen) ? w : screen;
        // Where a window manager publishes a work area it also frames the window: room for its
        // borders and title bar. Without one (a kiosk, Xvfb) the window may take the screen.
        bool framed = workArea != null;
        int frameWidth = framed ? (int)(16 * scale) : 0, frameHeight = framed ? (int)(40 * scale) : 0;
        var (width, height) = given ?? WindowSize.Opening(work, frameWidth, frameHeight);
        var (minWidth, minHeight) = WindowSize.Minimum(scale);
        RL.SetWindowMinSize(Math.Min(minWidth, width), Math.Min(minHeight, height));
        RL.SetWindowSize(width, height);
        RL.SetWindowPosition(work.X + (work.Width - width) / 2, work.Y + Math.Max(frameHeight - frameWidth / 2, (work.Height - height) / 2));
        log.Debug($"window {width}x{height} on a {screen.Width}x{screen.Height} screen (work area {work.Width}x{work.Height}), display scale {scale:0.##}");
        return scale;
    }

    private static bool Overlaps(DesktopRect a, DesktopRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Builds, without drawing, a frame of the engine's current scene as a window of the
    /// settings' size would show it: the characters it shows are rasterised, its pictures decoded
    /// and the drawing code compiled before the window needs them. Needs no window, so it runs on
    /// the thread that prepares the first scene while the window opens.
    /// </summary>
    public static void WarmUp(Engine engine, BackendSettings settings, BackendResources resources)
    {
        var renderer = new SceneRenderer(resources.Normal, resources.Large, resources.Pictures, new Log());
        resources.Pictures.Preloading = true;
        try { renderer.WarmUp(engine, TargetFrame.Fit(engine.ScreenSize, settings.Width, settings.Height)); }
        finally { resources.Pictures.Preloading = false; }
        resources.Normal.FinishMipmaps();
        resources.Large.FinishMipmaps();
    }

    /// <summary>Makes the engine play through this backend's audio and use its screen for screenshots and links.</summary>
    public void Attach(Engine engine)
    {
        engine.Audio = _audio;
        engine.Services.Device = new RaylibDevice(this, engine, _log);
    }

    public TargetFrame WindowFrame(Engine engine) => TargetFrame.Fit(engine.ScreenSize, Width, Height);

    /// <summary>Reads this frame's input into the engine; F11 also toggles full screen here.</summary>
    public void ReadInput(Engine engine)
    {
        ToggleFullScreenOnF11();
        _input.Read(engine.Input, WindowFrame(engine));
    }

    /// <summary>The window's own keys (F11), for frames whose input comes from elsewhere, such as a replay.</summary>
    public void ReadWindowKeys()
    {
        ToggleFullScreenOnF11();
        _input.Discard();
    }

    private void ToggleFullScreenOnF11()
    {
        if (!_input.WasPressed(KeyboardKey.F11)) return;
        RL.ToggleBorderlessWindowed();
        _windowChanged = true;
    }

    /// <summary>
    /// Brings the picture up to date with the scene (nothing is built when nothing that shows
    /// changed) and, when it changed or the window did, draws and presents it; then polls the next
    /// input and waits out the rest of the frame: the monitor's frame, or the given seconds (a
    /// replayed frame as long as it was when recorded).
    /// </summary>
    public void Draw(Engine engine, float? frameSeconds = null)
    {
        Frames++;
        // What the window's back buffer held may be gone after a change of the window.
        if (WatchWindow() && _layers.WindowKeepsPicture) _layers.RepaintWhole();
        if (BringUpToDate(engine)) FramesBuilt++;
        _resources.Pictures.EndFrame();
        long now = Stopwatch.GetTimestamp();
        if (NeedsDrawing(now, _unshown))
        {
            if (!_layers.WindowKeepsPicture || !_layers.PictureKept)
            {
                RL.BeginDrawing();
                if (!_layers.PictureKept)
                {
                    RL.ClearBackground(Bars);
                    _gpu.Submit(_layers.Window, _renderer.Painter.Atlases, Height, GpuBatch.Blending.Over);
                }
                else _targets.Show(RetainedLayers.PictureSurface, _multisampled, _layers.Window, _renderer.Painter.Atlases);
            }
            RL.EndDrawing(); // presents, then polls input
            _input.Collect();
            FramesDrawn++;
            _lastDrawn = now;
            _windowChanged = false;
            _unshown = false;
        }
        else _input.Poll();
        Pace(frameSeconds is float s ? (long)(s * Stopwatch.Frequency) : _framePeriod);
    }

    /// <summary>
    /// Brings the picture up to date with the scene; false when it is the same as before. What
    /// changed is put together into the kept picture at once: into its render target, or, where
    /// the window keeps its own picture, into the window's back buffer, shown at the next present.
    /// </summary>
    private bool BringUpToDate(Engine engine)
    {
        if (!_layers.Update(engine, WindowFrame(engine), _targets)) return false;
        _unshown = true;
        if (!_layers.PictureKept) return true; // drawn whole when shown
        if (_layers.WindowKeepsPicture)
        {
            RL.BeginDrawing();
            _gpu.Submit(_layers.Composite, _renderer.Painter.Atlases, Height, GpuBatch.Blending.Over);
        }
        else _targets.Draw(RetainedLayers.PictureSurface, _layers.Composite, _renderer.Painter.Atlases, null, GpuBatch.Blending.Over);
        return true;
    }

    /// <summary>Notes a change of the window since the last frame (resized, minimised or back, focus or pointer gained or lost); true when there was one.</summary>
    private bool WatchWindow()
    {
        bool focused = RL.IsWindowFocused(), minimized = RL.IsWindowMinimized(), inside = RL.IsCursorOnScreen();
        // Raylib reports no expose events. A window uncovered meanwhile is repaired when it gains
        // focus or the pointer, and in any case by the slow refresh.
        bool changed = focused != _focused || minimized != _minimized || inside != _pointerInside || RL.IsWindowResized();
        if (changed) _windowChanged = true;
        _focused = focused;
        _minimized = minimized;
        _pointerInside = inside;
        return changed;
    }

    private bool NeedsDrawing(long now, bool changed)
    {
        if (_minimized) return false;
        return _windowChanged || changed || now - _lastDrawn >= _refreshPeriod;
    }

    /// <summary>
    /// Sleeps until the next frame is due, on a fixed schedule so that short sleeps do not drift,
    /// polling the window's events every few milliseconds meanwhile so that a quick click
    /// (press and release between two frames) is seen as both.
    /// </summary>
    private void Pace(long period)
    {
        long now = Stopwatch.GetTimestamp();
        _deadline += period;
        if (now - _deadline > Math.Max(period, _framePeriod)) _deadline = now; // far behind: start the schedule again, no catching up
        long slice = Stopwatch.Frequency * PollMilliseconds / 1000;
        for (long wait = _deadline - now; wait > 0; wait = _deadline - Stopwatch.GetTimestamp())
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, slice) / (double)Stopwatch.Frequency));
            _input.Poll();
        }
        long mark = Stopwatch.GetTimestamp();
        _frameSeconds = (float)((mark - _lastFrameMark) / (double)Stopwatch.Frequency);
        _lastFrameMark = mark;
        FrameLengths.Add(_frameSeconds);
    }

    /// <summary>
    /// Renders the current scene off screen at a multiple of the window's size and saves it as a
    /// PNG at once, written beside the path and moved there when complete (--screenshot).
    /// </summary>
    public bool SaveScreenshot(Engine engine, string path, int multiplier)
    {
        var encode = CaptureScreen(engine, multiplier, out var problem);
        if (encode == null)
        {
            _log.Error($"screenshot {path}: {problem}");
            return false;
        }
        try
        {
            var png = encode();
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = AtomicFile.Create(path, engine.Services.Disk);
            file.Stream.Write(png);
            file.Commit();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            _log.Error($"screenshot {path}: the file could not be written: {ex.Message}");
            return false;
        }
        _log.Debug($"screenshot saved to {path}");
        return true;
    }

    /// <summary>
    /// Renders the current scene off screen at a multiple of the window's size and reads it back.
    /// At the window's own size that is the window's picture, its retained layers and all; larger,
    /// the whole picture is built at that size and, where the size allows, at twice that, scaled
    /// down after, which smooths edges. A size the graphics card cannot render is halved until it
    /// can, and the log says so. Only the drawing and the read-back happen here, on the window's
    /// thread; the returned work turns the pixels into a PNG file's bytes and may run on any
    /// thread (raylib's image functions use no GL).
    /// </summary>
    public Func<byte[]>? CaptureScreen(Engine engine, int multiplier, out string problem)
    {
        problem = "";
        int windowWidth = Math.Max(1, Width), windowHeight = Math.Max(1, Height);
        int width = windowWidth * Math.Max(1, multiplier), height = windowHeight * Math.Max(1, multiplier);
        bool asShown = width == windowWidth && height == windowHeight;
        int supersample = !asShown && width * 2 <= MaxSupersampledSide && height * 2 <= MaxSupersampledSide ? 2 : 1;
        RenderTexture2D target;
        while (true)
        {
            target = RL.LoadRenderTexture(width * supersample, height * supersample);
            if (target.Id != 0 && Rlgl.FramebufferComplete(target.Id)) break;
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            if (supersample > 1) { supersample = 1; continue; }
            if (width <= windowWidth && height <= windowHeight)
            {
                problem = $"cannot make a {width}x{height} render target";
                return null;
            }
            _log.Error($"screenshot: {width}x{height} is too large for the graphics card; trying half that");
            width = Math.Max(windowWidth, width / 2);
            height = Math.Max(windowHeight, height / 2);
            asShown = width == windowWidth && height == windowHeight;
        }
        Image image;
        try
        {
            if (asShown) BringUpToDate(engine);
            if (asShown && _layers.WindowKeepsPicture && _layers.PictureKept) LayerTargets.CopyWindow(target);
            else
            {
                RL.BeginTextureMode(target);
                RL.ClearBackground(Bars);
                if (asShown) _gpu.Submit(_layers.Window, _renderer.Painter.Atlases, height, GpuBatch.Blending.Over);
                else _renderer.Render(engine, TargetFrame.Fit(engine.ScreenSize, width * supersample, height * supersample), _gpu);
                RL.EndTextureMode();
            }
            image = RL.LoadImageFromTexture(target.Texture);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
            _renderer.ShrinkWhole(KeptWholeVertices);
        }
        int finalWidth = width, finalHeight = height;
        bool scale = supersample > 1;
        return () => EncodePng(image, finalWidth, finalHeight, scale);
    }

    private static unsafe byte[] EncodePng(Image image, int width, int height, bool scale)
    {
        try
        {
            RL.ImageFlipVertical(ref image); // render targets are stored bottom row first
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (scale) RL.ImageResize(ref image, width, height);
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("the picture could not be made into a PNG");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { RL.MemFree(data); }
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio is IDisposable audio) audio.Dispose();
        _input.Dispose();
        _targets.Dispose();
        _gpu.Dispose();
        _resources.Dispose();
        RL.CloseWindow();
    }
}
