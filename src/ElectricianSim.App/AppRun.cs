using System.Runtime.InteropServices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Scripting;
using ElectricianSim.Frontend;
using ElectricianSim.Results;

namespace ElectricianSim.App;

/// <summary>One run of the program: data folder, log, engine and scenes, then a script, a headless run or the window.</summary>
internal static class AppRun
{
    /// <summary>Simulated frame length without a window.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>The first window frame has no measured length yet.</summary>
    public const float FirstFrameSeconds = 1f / 60f;

    /// <summary>The window loop's allocations are counted from this frame on (10 s), once a scene has settled and every path of the loop has run.</summary>
    private const long SteadyFromFrame = 600;

    /// <summary>
    /// A frame that allocates this much did one-off work (a scene built, its pictures decoded, a
    /// font atlas grown); the loop's line counts those apart from the trainee's ordinary frames.
    /// </summary>
    private const long HeavyFrameBytes = 64 * 1024;

    /// <summary>Longest real frame the window passes to the engine; longer stalls are not caught up.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Exit code of a start that found the program already open on its data folder.</summary>
    public const int AlreadyOpen = 3;

    /// <summary>How long the program waits on its way out for an LMS session's last statements: its token ends with the session.</summary>
    public static readonly TimeSpan SessionGrace = TimeSpan.FromSeconds(10);

    /// <summary>The time an LMS has to answer each request of a launch.</summary>
    public static readonly TimeSpan LaunchTime = TimeSpan.FromSeconds(15);

    public static int Run(AppOptions options) =>
        Run(options, AssetsRoot, options.Settings ?? AppSettings.DefaultPath, sitePath: AppSettings.SitePath);

    /// <summary>Runs with scenes, pictures, sounds and fonts from the given assets folder, and no site settings.</summary>
    public static int Run(AppOptions options, string assetsRoot) => Run(options, assetsRoot, options.Settings ?? AppSettings.DefaultPath);

    /// <summary>
    /// Runs with the given assets folder and settings files (<paramref name="sitePath"/>: the site's,
    /// read first when given). <paramref name="disk"/> is put between every file the run writes and
    /// the disk (tests put one there that fills up).
    /// </summary>
    public static int Run(AppOptions options, string assetsRoot, string settingsPath, Func<Stream, Stream>? disk = null, string? sitePath = null)
    {
        if (!AppSettings.TryLoad(sitePath, settingsPath, out var settings, out var report, out var settingsError)) return Program.Fail(settingsError);

        string dataFolder;
        try
        {
            dataFolder = Path.GetFullPath(options.DataDir ?? AppServices.DefaultDataFolder());
            DataFile.CreateFolder(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Program.Fail($"cannot use the data folder {options.DataDir ?? AppServices.DefaultDataFolder()}: {ex.Message}");
        }

        InstanceLock? instance;
        try { instance = InstanceLock.TryTake(dataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Program.Fail($"cannot lock the data folder {dataFolder}: {ex.Message}");
        }
        if (instance == null)
        {
            InstanceLock.AskToShow(dataFolder);
            // A trainee who double-clicked twice reads this (in a message box on Windows): in their language.
            Program.Fail($"电工实训仿真已经打开，它的窗口已调到最前面；要重新打开，请先关闭它（数据文件夹 {dataFolder}）");
            return AlreadyOpen;
        }
        using (instance)
        {
            if (options.ResendRejected) return Resend(dataFolder);
            return Run(options, assetsRoot, settings, report, settingsPath, sitePath, dataFolder, instance, disk);
        }
    }

    private static int Resend(string dataFolder)
    {
        try
        {
            var said = RejectedLines.Resend(dataFolder);
            Console.Out.WriteLine(said.Count > 0 ? string.Join(Environment.NewLine, said) : $"{dataFolder}: no refused lines to send again");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Program.Fail($"the refused lines could not be put back: {ex.Message}");
        }
    }

    private static int Run(AppOptions options, string assetsRoot, AppSettings settings, SettingsReport report, string settingsPath, string? sitePath,
        string dataFolder, InstanceLock instance, Func<Stream, Stream>? disk)
    {
        var log = new Log();
        log.Hide(settings.LrsSecret);
        if (Environment.GetEnvironmentVariable(AppSettings.SecretVariable) is { Length: > 0 } secretFromEnvironment) log.Hide(secretFromEnvironment);
        using (var sinks = LogSinks.Attach(log, dataFolder, debugToConsole: options.Script == null, disk))
        {
            var engine = new Engine(log, new AppServices(log, dataFolder, new HeadlessDevice(log)) { Disk = disk });
            var services = engine.Services;
            foreach (var note in report.Notes) log.Debug(note);
            foreach (var warning in report.Warnings) log.Warning(warning);
            foreach (var (key, text) in report.Notices) services.Notify(key, text);
            settings.ApplyTo(services.WebAddresses);
            services.Settings[TraineePanel.FixedClassSetting] = settings.Results.FixedClass;
            services.Settings[RunTrainee.AskEachRunSetting] = settings.AskTraineeEachRun ? "true" : "false";
            services.Settings[RunTrainee.AnonymousSetting] = settings.Anonymous ? "true" : "false";

            LmsSession? session = null;
            if (options.Launch is { } link)
            {
                if (!TryLaunch(link, settings, log, out session, out var launchError)) return Program.Fail(launchError);
                options = options with { Scene = session!.Lab.FirstScene, SceneGiven = true };
                services.Settings[RunTrainee.LaunchedAccountSetting] = link.AccountName;
                services.Settings[RunTrainee.LaunchedNameSetting] = link.LearnerName;
            }
            services.Settings[TraineePanel.ReportingSetting] = session != null || settings.LrsEndpoint.Length > 0 ? "on" : "off";
            foreach (var (key, value) in settings.Scoring) services.Settings[key] = value;

            // The command line's address wins over the settings file's.
            var reportTo = options.ReportUrl ?? (settings.ReportUrl.Length > 0 ? new Uri(settings.ReportUrl) : null);
            var delivery = reportTo != null ? new HostCallDelivery(reportTo, dataFolder) : null;
            if (delivery != null)
            {
                engine.HostPage = new RecordedHostPage(log, dataFolder, delivery);
                log.Debug($"host page calls are also posted to {delivery.TargetForLog}");
                Tell(delivery.Outbox, services, "成绩接收服务器");
            }
            // An LMS's launch brings its own store and a token for the session: the settings' store and key are not used.
            var lrs = session != null ? LrsAccount.WithToken(session.Link.Endpoint, session.Data.Token, LaunchSettings) : settings.Lrs(Environment.GetEnvironmentVariable);
            foreach (var secret in lrs?.Secrets ?? []) log.Hide(secret);
            var statements = lrs == null ? null
                : session != null ? new LrsDelivery(lrs, dataFolder, timing: new OutboxTiming { AnswerGrace = SessionGrace }, fileName: SessionJournal(session))
                : new LrsDelivery(lrs, dataFolder);
            if (statements != null) Tell(statements.Outbox, services, session != null ? "学习平台" : "学习记录系统");
            // Disposed before the deliveries: the run open at the end gets its statement written first.
            var results = statements != null ? new ResultReporter(engine, settings.Results, statements, session) : null;
            if (statements != null) log.Debug($"xAPI statements go to {lrs}");
            if (results != null && session != null) results.SessionEnded += ended => EndSession(engine, ended);
            var watch = session == null ? new SettingsWatch(sitePath, settingsPath, settings, log, delivery, statements, reportFromSettings: options.ReportUrl == null) : null;
            _outboxes = [delivery?.Outbox, statements?.Outbox];
            _instance = instance;
            try { return Play(); }
            finally
            {
                results?.Dispose();
                watch?.Dispose();
                statements?.Dispose();
                delivery?.Dispose();
                // What the deliveries had to say as they stopped (a refusal met while draining) reaches the log too.
                ReportDelivery(engine);
            }

            int Play()
            {
                // A recording always names its seed, so that its replay draws the same random numbers.
                int? seed = options.Seed ?? (options.Record != null ? Random.Shared.Next() : null);
                if (seed is int s) engine.Seed(s);
                engine.Scenes.Source = new SceneLibrary(assetsRoot, SystemBehaviours.Assembly);
                bool audio = session?.Data.AudioOff != true;

                if (options.Script != null)
                {
                    // The script picks its scene; a named one is only queued for its first frame.
                    if (options.SceneGiven) engine.Scenes.LoadScene(options.Scene);
                    int code = options.RunsHeadless
                        ? ScriptRunner.Run(engine, options.Script, Console.Out)
                        : RunScriptInWindow(engine, options, assetsRoot);
                    ReportDelivery(engine);
                    return code;
                }
                if (options.RunsHeadless) return RunHeadless(engine, options, sinks);
                if (options.Record == null) return RunWindow(engine, options, sinks, assetsRoot, null, audio);

                // Written beside its place and moved there at the end: a run cut short by a full disk
                // leaves whatever was there before, never half a recording.
                AtomicFile file;
                try { file = AtomicFile.Create(options.Record, disk); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return Program.Fail($"--record: cannot write {options.Record}: {ex.Message}");
                }
                using (file)
                {
                    var writer = new StreamWriter(file.Stream, new System.Text.UTF8Encoding(false));
                    int code;
                    var recorder = new InputRecorder(writer, options.Scene, seed!.Value, log, engine.Scenes.Source.SceneHash(options.Scene));
                    using (recorder)
                    {
                        log.Debug($"recording to {options.Record}");
                        code = RunWindow(engine, options, sinks, assetsRoot, recorder, audio);
                    }
                    SaveRecording(file, recorder, log, options.Record);
                    return code;
                }
            }
        }
    }

    /// <summary>What lines asking to mend a launch's store call it: the LMS made both, the teacher can only launch again.</summary>
    private static readonly ReceiverSettings LaunchSettings = new("the LMS's endpoint in the launch link", "the LMS's token for the session (launch the lab again from the LMS)");

    /// <summary>Each session its own journal: its token opens the LMS for that session only.</summary>
    private static string SessionJournal(LmsSession session) =>
        "lms-session-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(session.Data.SessionId)))[..16] + ".jsonl";

    /// <summary>Reads an LMS's launch: the lab it names, the hosts the settings allow, the session's token and launch data.</summary>
    private static bool TryLaunch(LmsLaunchLink link, AppSettings settings, Log log, out LmsSession? session, out string error)
    {
        session = null;
        var lab = LabActivity.ForLaunch(link.Lab);
        if (lab == null)
        {
            error = $"--cmi5: the launch link names the lab \"{OutsideText.ForLog(link.Lab, max: 60)}\"; the labs are {string.Join(", ", LabActivity.LaunchNames)} (electriciansim://launch/{LabActivity.StarDelta.LaunchName}?…)";
            return false;
        }
        if (settings.LaunchHosts is { Length: > 0 } hosts)
            foreach (var host in new[] { link.Endpoint.Host, link.Fetch.Host })
                if (!hosts.Contains(host, StringComparer.OrdinalIgnoreCase))
                {
                    error = $"--cmi5: the launch link comes from {host}, which setting \"lmsHosts\" does not list ({settings.LmsHosts})";
                    return false;
                }
        if (ReceiverAddress.SendsInClear(link.Endpoint))
            log.Warning($"the LMS's endpoint {link.Endpoint.AbsoluteUri} is an http:// address on another machine: the session's token travels unencrypted");
        log.Debug($"launched by an LMS: {link}; fetching the session's token and launch data");
        if (!LmsLaunchData.TryFetch(link, LaunchTime, out var data, out error))
        {
            error = "--cmi5: " + error;
            return false;
        }
        log.Hide(data.Token);
        session = new LmsSession(link, data, lab);
        log.Debug($"LMS session {data.SessionId}: {data.LaunchMode} mode, moveOn {data.MoveOn}" +
                  (data.MasteryScore is { } m ? $", mastery score {m.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : ""));
        if (lab == LabActivity.Multimeter && data.MoveOn is "Passed" or "CompletedAndPassed")
            log.Warning($"the LMS asks for \"{data.MoveOn}\", but the bench has no judgement: it sends completed only, which does not satisfy that");
        return true;
    }

    /// <summary>The session's last statement is written: the program ends, and the LMS's page is opened where it asked for one.</summary>
    private static void EndSession(Engine engine, LmsSession session)
    {
        engine.Log.Debug("the LMS session has ended; the program closes");
        if (session.Data.ReturnUrl is { } back) engine.Services.OpenUrl(back);
        engine.Services.Quit();
    }

    /// <summary>A receiver that refuses a setting is a notice to the teacher until a line gets through again.</summary>
    private static void Tell(Outbox outbox, AppServices services, string receiver)
    {
        var key = "delivery:" + outbox.Journal.Path;
        outbox.SettingRefused += (setting, detail) => services.Notify(key,
            $"{receiver}拒绝接收成绩（{OutsideText.Cut(detail, 80)}）：请检查设置 {setting}。成绩保存在本机，改好后会自动补发。");
        outbox.Delivered += _ => services.Withdraw(key);
    }

    private static void SaveRecording(AtomicFile file, InputRecorder recorder, Log log, string path)
    {
        if (recorder.Failure != null)
        {
            log.Error($"the recording was not saved to {path}: {recorder.Failure}");
            return;
        }
        try
        {
            file.Commit();
            log.Debug($"recording saved to {path} ({recorder.Frames} frames)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the recording was not saved to {path}: {ex.Message}");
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

    private static int RunWindow(Engine engine, AppOptions options, LogSinks sinks, string assetsRoot, InputRecorder? recorder, bool audio)
    {
        var settings = WindowSettings(assetsRoot, options) with { Audio = audio };
        // Opening the window is mostly waiting on the system and the graphics driver: meanwhile
        // another thread loads the fonts, builds the first scene, runs its first frame and
        // builds (without drawing) its first picture, rasterising the texts and decoding the
        // pictures it shows. The engine is that thread's alone until the window is open. The
        // first frame runs with no audio or screen attached yet, which no scene start needs, and
        // with no input, as a script's first frame does.
        bool started = false;
        var starting = Task.Run(() =>
        {
            var resources = BackendResources.Load(settings, engine.Log);
            engine.Input.BeginFrame(System.Numerics.Vector2.Zero, false);
            recorder?.Frame(engine.Input, FirstFrameSeconds);
            started = StartFirstScene(engine, options, sinks, FirstFrameSeconds);
            if (started) RaylibBackend.WarmUp(engine, settings, resources);
            return resources;
        });
        var backend = RaylibBackend.TryOpen(settings, engine.Log, () => starting.GetAwaiter().GetResult(), out var failure, out var error);
        if (backend == null)
        {
            // The other thread may still be writing to the log.
            try { starting.Wait(); }
            catch (AggregateException) { }
            if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
            return Program.Fail(failure == BackendFailure.FontFailed ? error : CannotOpenWindow(error));
        }

        using (backend)
        {
            if (!started) return 2;
            backend.Attach(engine);
            backend.Draw(engine);
            engine.Log.Debug(FirstFrameLine());
            RunLive(engine, backend, options.FrameLimit, recorder);
            if (options.Screenshot != null && !backend.SaveScreenshot(engine, options.Screenshot, 1)) return 2;
        }
        return 0;
    }

    /// <summary>
    /// The window's loop: the trainee's input, a frame of real time, the picture; until the
    /// window is closed, the scene quits, a frame limit, or Ctrl+C or SIGTERM, which end it as
    /// closing does (a recording is then complete).
    /// </summary>
    private static void RunLive(Engine engine, RaylibBackend backend, int? limit, InputRecorder? recorder)
    {
        bool interrupted = false;
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref interrupted, true);
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        long allocatedAtSteadyState = 0, heavy = 0, heavyFrames = 0, steadyFrames = 0;
        while ((limit == null || backend.Frames < limit) && !backend.CloseRequested && !engine.Services.QuitRequested &&
               !Volatile.Read(ref interrupted))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            backend.ReadInput(engine);
            float dt = Math.Clamp(backend.FrameSeconds, 0f, MaxFrameSeconds);
            recorder?.Frame(engine.Input, dt);
            engine.Step(dt);
            ReportDelivery(engine);
            if (_instance?.TakeWakeRequest() == true)
            {
                engine.Log.Debug("another start on this data folder asked for the window: it is brought to the front");
                backend.BringToFront();
            }
            backend.Draw(engine);
            if (backend.Frames == SteadyFromFrame) allocatedAtSteadyState = GC.GetAllocatedBytesForCurrentThread();
            else if (backend.Frames > SteadyFromFrame)
            {
                steadyFrames++;
                if (GC.GetAllocatedBytesForCurrentThread() - before is var bytes && bytes >= HeavyFrameBytes)
                {
                    heavy += bytes;
                    heavyFrames++;
                }
            }
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteadyState;
        string allocated = steadyFrames > 0
            ? $"; {total} bytes allocated by the loop in its {steadyFrames} frames after frame {SteadyFromFrame}: {heavy} of them in {heavyFrames} frames of {HeavyFrameBytes / 1024} KiB or more (a scene built, pictures loaded), {total - heavy} in the other {steadyFrames - heavyFrames}"
            : "";
        // What the process holds at the end, the managed heap apart: a soak reads how it grew.
        string memory = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"; {Environment.WorkingSet / 1048576.0:0.0} MB resident, {GC.GetTotalMemory(false) / 1048576.0:0.0} MB of it the managed heap after {GC.CollectionCount(0)} collections");
        engine.Log.Debug(WindowLine(backend) + allocated + memory);
        // A screenshot asked for just before the end is still written.
        engine.Services.FinishScreenshots(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The frames the window ran, built and drew, and how long they lasted, as
    /// benchmarks/window-bench.sh reads them. Resting frames are run but not built.
    /// </summary>
    private static string WindowLine(RaylibBackend backend) =>
        $"window: {backend.Frames} frames, {backend.FramesBuilt} of them built, {backend.FramesDrawn} drawn, {backend.FrameLengths.Summary()}";

    /// <summary>
    /// Plays a script in the window at real speed: each of its frames is shown for as long as it
    /// lasts (a recorded run's frames as long as they took). The window's own input is not read
    /// meanwhile, except F11. At the end a screenshot is saved if asked for and the program
    /// exits; otherwise the window stays on the run's last state, live, until it is closed.
    /// </summary>
    private static int RunScriptInWindow(Engine engine, AppOptions options, string assetsRoot)
    {
        var backend = RaylibBackend.TryOpen(WindowSettings(assetsRoot, options), engine.Log, out var failure, out var error);
        if (backend == null) return Program.Fail(failure == BackendFailure.FontFailed ? error : CannotOpenWindow(error));
        using (backend)
        {
            backend.Attach(engine);
            int code = ScriptRunner.Run(engine, options.Script!, Console.Out, seconds =>
            {
                backend.ReadWindowKeys();
                ReportDelivery(engine);
                backend.Draw(engine, seconds);
                return !backend.CloseRequested;
            });
            engine.Log.Debug(WindowLine(backend));
            if (options.Screenshot != null) return backend.SaveScreenshot(engine, options.Screenshot, 1) ? code : 2;
            RunLive(engine, backend, null, null);
            return code;
        }
    }

    /// <summary>
    /// The window's settings. Where the window system fails inside raylib, raylib cannot go on:
    /// the reason is the program's one start-up error, and the process ends there.
    /// </summary>
    private static BackendSettings WindowSettings(string assetsRoot, AppOptions options) => new(assetsRoot)
    {
        Width = options.WindowSize?.Width ?? 1600,
        Height = options.WindowSize?.Height ?? 900,
        SizeGiven = options.WindowSize != null,
        WindowSystemFailed = reason => Environment.Exit(Program.Fail(CannotOpenWindow(reason))),
    };

    private static string CannotOpenWindow(string reason) => $"cannot open a window: {reason}; run with --headless to go without one";

    /// <summary>The start-up time as benchmarks/startup-compare.sh reads it.</summary>
    internal static string FirstFrameLine()
    {
        double seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn {seconds:0.000} s after the process started");
    }

    // Per thread: tests run several programs at once in one process.
    [ThreadStatic] private static Outbox?[]? _outboxes;
    [ThreadStatic] private static InstanceLock? _instance;

    /// <summary>The delivery workers' news reaches the log on the frame thread.</summary>
    private static void ReportDelivery(Engine engine)
    {
        foreach (var outbox in _outboxes ?? []) outbox?.ReportTo(engine.Log);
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
