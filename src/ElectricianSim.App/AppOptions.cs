namespace ElectricianSim.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    /// <summary>The scene the program starts in when none is named.</summary>
    public const string DefaultScene = "HF_MENU";

    /// <summary>Frames shown before a screenshot is taken when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    public string Scene { get; init; } = DefaultScene;

    /// <summary>Whether --scene was given (a script otherwise chooses its own scene).</summary>
    public bool SceneGiven { get; init; }

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Script { get; init; }
    public string? Record { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }

    /// <summary>The settings file, or null for settings.json beside the program.</summary>
    public string? Settings { get; init; }
    public int? Seed { get; init; }

    /// <summary>The window's size in pixels where --size gave one; otherwise it opens as large as the screen lets it.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Where host page calls are also posted (http or https), or null.</summary>
    public Uri? ReportUrl { get; init; }

    /// <summary>The link an LMS launched the lab with (cmi5), or null.</summary>
    public ElectricianSim.Platform.LmsLaunchLink? Launch { get; init; }

    /// <summary>Put the refused lines back into the queue and end.</summary>
    public bool ResendRejected { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>A script plays in the window unless --headless is given.</summary>
    public bool RunsHeadless => Headless;

    /// <summary>How many frames to run before stopping, or null to run until asked to quit.</summary>
    public int? FrameLimit => Frames ?? (Screenshot != null ? DefaultScreenshotFrames : null);
}
