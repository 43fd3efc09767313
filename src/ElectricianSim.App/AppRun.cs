using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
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
    public static int Run(AppOptions options, string assetsRoot) => Run(options, assetsRoot, AppSettings.DefaultPath);

    /// <summary>Runs with the given assets folder and settings file.</summary>
    public static int Run(AppOptions options, string assetsRoot, string settingsPath)
    {
        if (!AppSettings.TryLoad(settingsPath, out var settings, out var settingsError)) return Program.Fail(settingsError);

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
            settings.ApplyTo(engine.Services.WebAddresses);
            // The command line's address wins over the settings file's.
            var reportTo = options.ReportUrl ?? (settings.ReportUrl.Length > 0 ? new Uri(settings.ReportUrl) : null);
            using var delivery = reportTo != null ? new HostCallDelivery(reportTo, dataFolder) : null;
            if (delivery != null)
            {
                engine.HostPage = new RecordedHostPage(log, dataFolder, delivery);
                log.Debug($"host page calls are also posted to {delivery.TargetForLog}");
            }
            if (options.Seed is int seed) engine.Seed(seed);
            engine.Scenes.Source = new SceneLibrary(assetsRoot, SystemBehaviours.Assembly);

            if (options.Script != null)
            {
                // The script picks its scene; a named one is only queued for its first frame.
                if (options.SceneGiven) engine.Scenes.LoadScene(options.Scene);
                int code = ScriptRunner.Run(engine, options.Script, Console.Out);
                ReportDelivery(engine);
                return code;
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
            ReportDelivery(engine);
            frames++;
        }
        return 0;
    }

    private static int RunWindow(Engine engine, AppOptions options, LogSinks sinks, string assetsRoot)
    {
        var settings = new BackendSettings(assetsRoot);
        var backend = RaylibBackend.TryOpen(settings, engine.Log, out var failure, out var error);
        if (backend == null)
            return Program.Fail(failure == BackendFailure.FontFailed
                ? error
                : $"cannot open a window: {error}; run with --headless to go without one");

        using (backend)
        {
            backend.Attach(engine);
            backend.ReadInput(engine);
            if (!StartFirstScene(engine, options, sinks, FirstFrameSeconds)) return 2;
            backend.Draw(engine);
            engine.Log.Debug(FirstFrameLine());
            long frames = 1;
            int? limit = options.FrameLimit;
            while ((limit == null || frames < limit) && !backend.CloseRequested && !engine.Services.QuitRequested)
            {
                backend.ReadInput(engine);
                engine.Step(Math.Clamp(backend.FrameSeconds, 0f, MaxFrameSeconds));
                ReportDelivery(engine);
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

    /// <summary>The delivery worker's news reaches the log on the frame thread.</summary>
    private static void ReportDelivery(Engine engine) =>
        (engine.HostPage as RecordedHostPage)?.Delivery?.ReportTo(engine.Log);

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
