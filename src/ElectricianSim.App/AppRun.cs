using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.App;

/// <summary>One run of the program: data folder, log, engine and scenes, then a script, a headless run or the window.</summary>
internal static class AppRun
{
    /// <summary>Simulated frame length without a window.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Longest real frame the window passes to the engine; longer stalls are not caught up.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public static int Run(AppOptions options)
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
            engine.Scenes.Source = new SceneLibrary(AssetsRoot, SystemBehaviours.Assembly);

            if (options.Script != null)
            {
                // The script picks its scene; a named one is only queued for its first frame.
                if (options.SceneGiven) engine.Scenes.LoadScene(options.Scene);
                return ScriptRunner.Run(engine, options.Script, Console.Out);
            }
            return options.RunsHeadless ? RunHeadless(engine, options) : RunWindow(engine, options);
        }
    }

    private static int RunHeadless(Engine engine, AppOptions options)
    {
        engine.Scenes.LoadScene(options.Scene);
        engine.Step(HeadlessFrameSeconds);
        if (!Started(engine, options)) return 2;
        long frames = 1;
        int? limit = options.FrameLimit;
        while (!engine.Services.QuitRequested && (limit == null || frames < limit))
        {
            engine.Step(HeadlessFrameSeconds);
            frames++;
        }
        return 0;
    }

    private static int RunWindow(Engine engine, AppOptions options)
    {
        var settings = new BackendSettings(AssetsRoot);
        var backend = RaylibBackend.TryOpen(settings, engine.Log, out var failure, out var error);
        if (backend == null)
            return Program.Fail(failure == BackendFailure.FontFailed
                ? error
                : $"cannot open a window: {error}; run with --headless to go without one");

        using (backend)
        {
            backend.Attach(engine);
            engine.Scenes.LoadScene(options.Scene);
            long frames = 0;
            int? limit = options.FrameLimit;
            while (!backend.CloseRequested && !engine.Services.QuitRequested)
            {
                float dt = frames == 0 ? HeadlessFrameSeconds : Math.Clamp(backend.FrameSeconds, 0f, MaxFrameSeconds);
                backend.ReadInput(engine);
                engine.Step(dt);
                if (frames == 0 && !Started(engine, options)) return 2;
                backend.Draw(engine);
                frames++;
                if (limit != null && frames >= limit) break;
            }
            if (options.Screenshot != null && !backend.SaveScreenshot(engine, options.Screenshot, 1)) return 2;
        }
        return 0;
    }

    /// <summary>Whether the first scene was built; if not, the loader's line is already in the log (and on stderr).</summary>
    private static bool Started(Engine engine, AppOptions options) => engine.CurrentScene.Name == options.Scene;
}
