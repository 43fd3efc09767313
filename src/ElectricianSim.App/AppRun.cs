using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.App;

/// <summary>One run of the program: data folder, log, engine and scenes, then a script, a headless run or the window.</summary>
internal static class AppRun
{
    /// <summary>Simulated frame length without a window.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>The first window frame has no measured length yet.</summary>
    public const float FirstFrameSeconds = 1f / 60f;

    /// <summary>Longest real frame the window passes to the engine; longer stalls are not caught up.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public static int Run(AppOptions options) => Run(options, AssetsRoot);

    /// <summary>Runs with scenes, pictures, sounds and fonts from the given assets folder.</summary>
    public static int Run(AppOptions options, string assetsRoot)
    {
        string dataFolder;
        try
        {
            dataFolder = Path.GetFullPath(options.DataDir ?? AppServices.DefaultDataFolder());
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Program.Fail($"cannot use the data folder {options.DataDir ?? AppServices.DefaultDataFolder()}: {ex.Message}");
        }

        var log = new Log();
        LogSinks sinks;
        try { sinks = LogSinks.Attach(log, dataFolder, debugToConsole: options.Script == null); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Program.Fail($"cannot write {Path.Combine(dataFolder, LogSinks.FileName)}: {ex.Message}");
        }

        using (sinks)
        {
            var engine = new Engine(log, new AppServices(log, dataFolder, new HeadlessDevice(log)));
            if (options.Seed is int seed) engine.Seed(seed);
            engine.Scenes.Source = new SceneLibrary(assetsRoot, SystemBehaviours.Assembly);

            if (options.Script != null)
            {
                // The script picks its scene; a named one is only queued for its first frame.
                if (options.SceneGiven) engine.Scenes.LoadScene(options.Scene);
                return ScriptRunner.Run(engine, options.Script, Console.Out);
            }
            return options.RunsHeadless ? RunHeadless(engine, options, sinks) : RunWindow(engine, options, sinks, assetsRoot);
        }
    }

    private static int RunHeadless(Engine engine, AppOptions options, LogSinks sinks)
    {
        if (!StartFirstScene(engine, options, sinks, HeadlessFrameSeconds)) return 2;
        long frames = 1;
        int? limit = options.FrameLimit;
        while (!engine.Services.QuitRequested && (limit == null || frames < limit))
        {
            engine.Step(HeadlessFrameSeconds);
            frames++;
        }
        return 0;
    }

    private static int RunWindow(Engine engine, AppOptions options, LogSinks sinks, string assetsRoot)
    {
        var settings = new BackendSettings(assetsRoot);
        // Opening the window is mostly waiting on the system and the graphics driver: meanwhile
        // another thread loads the fonts, builds the first scene, runs its first frame,
        // rasterises its texts and builds (without drawing) its first picture. The engine is that thread's alone until the window is open. The
        // first frame runs with no audio or screen attached yet, which no scene start needs.
        bool started = false;
        var starting = Task.Run(() =>
        {
            var fonts = BackendFonts.Load(settings);
            started = StartFirstScene(engine, options, sinks, FirstFrameSeconds);
            if (!started) return fonts;
            fonts.Prepare(engine.CurrentScene);
            RaylibBackend.WarmUp(engine, settings, fonts);
            return fonts;
        });
        var backend = RaylibBackend.TryOpen(settings, engine.Log, () => starting.GetAwaiter().GetResult(), out var failure, out var error);
        if (backend == null)
        {
            // The other thread may still be writing to the log.
            try { starting.Wait(); }
            catch (AggregateException) { }
            if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
            return Program.Fail(failure == BackendFailure.FontFailed
                ? error
                : $"cannot open a window: {error}; run with --headless to go without one");
        }

        using (backend)
        {
            if (!started) return 2;
            backend.Attach(engine);
            backend.Draw(engine);
            engine.Log.Debug(FirstFrameLine());
            long frames = 1;
            int? limit = options.FrameLimit;
            while ((limit == null || frames < limit) && !backend.CloseRequested && !engine.Services.QuitRequested)
            {
                backend.ReadInput(engine);
                engine.Step(Math.Clamp(backend.FrameSeconds, 0f, MaxFrameSeconds));
                backend.Draw(engine);
                frames++;
            }
            engine.Log.Debug($"window: {backend.FramesBuilt} frames built, {backend.FramesDrawn} of them drawn");
            if (options.Screenshot != null && !backend.SaveScreenshot(engine, options.Screenshot, 1)) return 2;
        }
        return 0;
    }

    /// <summary>The start-up time as benchmarks/startup-compare.sh reads it.</summary>
    internal static string FirstFrameLine()
    {
        double seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn {seconds:0.000} s after the process started");
    }

    /// <summary>
    /// Loads the first scene and runs the first frame. A scene that cannot be built ends the run
    /// with the loader's line as the one start-up error.
    /// </summary>
    private static bool StartFirstScene(Engine engine, AppOptions options, LogSinks sinks, float dt)
    {
        sinks.Hold();
        engine.Scenes.LoadScene(options.Scene);
        engine.Step(dt);
        if (engine.CurrentScene.Name == options.Scene)
        {
            sinks.Release();
            return true;
        }
        Program.Fail(sinks.Discard() ?? $"scene \"{options.Scene}\" could not be started");
        return false;
    }
}
