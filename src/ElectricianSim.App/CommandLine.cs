/*
 * Turns the argument array into one AppOptions value, or into a single error line at the first
 * mistake. TryParse wraps TryParseRaw, which walks the arguments from left to right: IsKnown
 * admits a name, TakesValue decides whether a value follows, and Apply converts that value and
 * stores it. Rules between options wait for Check after the loop, so the order of the options does
 * not matter. Nothing is kept between calls, and files are looked up only through the fileExists
 * delegate the caller passes in.
 */
using System.Globalization;

namespace ElectricianSim.App;

/// <summary>
/// Reads the command line into <see cref="AppOptions"/>. Options take their value as the next
/// argument or after '=' ("--frames 60", "--frames=60"). Any mistake gives one line saying what
/// is wrong, without the program name.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The usage text spells this name out itself, so a rename has to touch both.
    /// </summary>
    public const string ProgramName = "electriciansim";

    /// <summary>
    /// Parsing does not read this text: a new option also needs its name in IsKnown, and then
    /// either a case in Apply or, for a flag, an entry in TakesValue and an arm in TryParseRaw.
    /// </summary>
    public static readonly string Usage =
        $"""
        usage: electriciansim [options]

          --scene NAME       start in scene NAME (default {AppOptions.DefaultScene})
          --headless         no window: 60 frame steps per simulated second, as fast as possible
          --frames N         stop after N frames
          --script FILE      play a scenario script (a recorded run, say) in the window at real speed;
                             with --headless, run it as fast as possible; the exit code is the script's
          --record FILE      with a window: write what the trainee does to FILE as a script that replays it
          --screenshot FILE  with a window: after the frames of --frames (default {AppOptions.DefaultScreenshotFrames}) or the script, save a PNG and exit
          --data-dir DIR     keep the per-user files (log.txt, records) in DIR
          --seed N           seed the random generator
          --size WxH         with a window: open it this size (default: the largest 16:9 that fits the screen)
          --report-url URL   also post every host page call as JSON to URL (http or https)
          --settings FILE    read the settings from FILE instead of settings.json beside the program
          --cmi5 URL         start as an LMS launched the lab (cmi5): URL is the LMS's launch link,
                             electriciansim://launch/LAB?endpoint=…&fetch=…&actor=…&registration=…&activityId=…
          --resend-rejected  put the lines the receivers refused back into the queue (once their
                             cause is mended); they go out at the next start
          --version          show the program's version
          --help             show this text

        """;

    /// <summary>What --version prints.</summary>
    public static string VersionLine => $"{ProgramName} {ElectricianSim.Frontend.VersionLabel.Version}";

    /// <summary>Reads the arguments; an error line shows every control character of an argument escaped, so that it stays one line.</summary>
    public static bool TryParse(string[] args, Func<string, bool> fileExists, out AppOptions options, out string error)
    {
        // On failure, options still holds whatever was applied before the mistake, so use it only
        // when the result is true.
        bool ok = TryParseRaw(args, fileExists, out options, out error);
        // The messages quote arguments raw; escaping once here covers every error path, including
        // those of the address and link parsers.
        error = Printable(error);
        return ok;
    }

    /// <summary>The text with each control character as \n, \t or \uXXXX.</summary>
    public static string Printable(string text) => ElectricianSim.Platform.OutsideText.Escape(text);

    private static bool TryParseRaw(string[] args, Func<string, bool> fileExists, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        // Holds the names without their values, compared by exact case.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so a launch link given as --cmi5=URL keeps the '=' signs
            // of its query.
            int eq = arg.IndexOf('=');
            // The index must be past 2 so that a name remains: "--=x" has its '=' at index 2,
            // stays whole and is refused as unknown. Arguments with a single dash are not split
            // either, so "-h=1" is unknown too.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Mapped before the duplicate check, so "-h --help" counts as the same option given
            // twice.
            if (name == "-h") name = "--help";
            if (!IsKnown(name))
            {
                error = arg.StartsWith('-') ? $"unknown option \"{arg}\" (see --help)" : $"unexpected argument \"{arg}\" (see --help)";
                return false;
            }
            // Both spellings share one name here, so "--frames=5 --frames 6" is refused instead of
            // the last one winning.
            if (!seen.Add(name))
            {
                error = $"{name} is given twice";
                return false;
            }
            if (TakesValue(name))
            {
                string? value = inline;
                // The next argument is used only when there was no '=', and ++i keeps the loop
                // from reading it again as an option. A following "--" means the value was
                // forgotten: "--scene --headless" reports a missing scene name. A single dash is
                // let through so that "--seed -5" works; a value that itself begins with "--" has
                // to be given after '='.
                if (value == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                // Catches a missing value as well as an empty one: "--scene=" gives an empty
                // string, not null, and so does not take the next argument.
                if (string.IsNullOrEmpty(value))
                {
                    error = $"{name} needs {What(name)}";
                    return false;
                }
                if (!Apply(ref options, name, value, fileExists, out error)) return false;
            }
            else
            {
                // Tests for null, not for empty, so even "--headless=" is refused.
                if (inline != null)
                {
                    error = $"{name} takes no value, got \"{inline}\"";
                    return false;
                }
                // The last arm stands for --headless, so a new flag without its own arm would
                // switch on headless mode.
                options = name switch
                {
                    "--help" => options with { Help = true },
                    "--version" => options with { ShowVersion = true },
                    "--resend-rejected" => options with { ResendRejected = true },
                    _ => options with { Headless = true },
                };
            }
        }
        return Check(options, out error);
    }

    private static bool IsKnown(string name) => name is "--scene" or "--headless" or "--frames" or "--script" or
        "--record" or "--screenshot" or "--data-dir" or "--seed" or "--report-url" or "--settings" or "--version" or "--help" or
        "--cmi5" or "--resend-rejected" or "--size";

    /// <summary>
    /// Lists the flags, not the options with values: a name added only to IsKnown is treated as
    /// needing a value.
    /// </summary>
    private static bool TakesValue(string name) => name is not ("--headless" or "--help" or "--version" or "--resend-rejected");

    /// <summary>
    /// Completes the message "NAME needs ..."; the last arm serves --script, --record, --screenshot
    /// and --settings.
    /// </summary>
    private static string What(string name) => name switch
    {
        "--scene" => "a scene name",
        "--frames" => "a whole number of frames",
        "--seed" => "a whole number",
        "--size" => "a size such as 1600x900",
        "--data-dir" => "a folder",
        "--report-url" => "an http or https address",
        "--cmi5" => "the LMS's launch link",
        _ => "a file name",
    };

    private static bool Apply(ref AppOptions options, string name, string value, Func<string, bool> fileExists, out string error)
    {
        error = "";
        switch (name)
        {
            case "--scene":
                // SceneGiven lets Check tell a scene that was asked for from the default one, even
                // when both have the same name.
                options = options with { Scene = value, SceneGiven = true };
                return true;
            case "--frames":
                // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as does
                // 2147483648, which overflows an int.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    error = $"--frames needs a whole number of 1 or more, got \"{value}\"";
                    return false;
                }
                options = options with { Frames = frames };
                return true;
            case "--seed":
                // A sign is allowed here, so zero and negative seeds pass, within the range of an
                // int.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    error = $"--seed needs a whole number, got \"{value}\"";
                    return false;
                }
                options = options with { Seed = seed };
                return true;
            case "--size":
                // The separator is a lower-case x: "1600X900" stays one part and "1600x900x2"
                // makes three, and both are refused.
                var parts = value.Split('x');
                // Each side is limited separately, width 320 to 16384 and height 180 to 16384,
                // with no demand on the ratio.
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                    !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 180 || w > 16384 || h > 16384)
                {
                    error = $"--size needs a window size such as 1600x900 (320x180 or more), got \"{value}\"";
                    return false;
                }
                options = options with { WindowSize = (w, h) };
                return true;
            case "--script":
                if (!fileExists(value))
                {
                    error = $"--script: file not found: {value}";
                    return false;
                }
                options = options with { Script = value };
                return true;
            case "--screenshot":
                // No fileExists check, unlike --script and --settings: this file is written, not
                // read.
                options = options with { Screenshot = value };
                return true;
            case "--record":
                options = options with { Record = value };
                return true;
            case "--data-dir":
                options = options with { DataDir = value };
                return true;
            case "--settings":
                if (!fileExists(value))
                {
                    error = $"--settings: file not found: {value}";
                    return false;
                }
                options = options with { Settings = value };
                return true;
            case "--report-url":
                // As the settings refuse it: a password on the command line ends up in process lists and logs.
                if (!ElectricianSim.Platform.ReceiverAddress.TryParse(value, "--report-url", isBase: false, out var target, out error)) return false;
                options = options with { ReportUrl = target };
                return true;
            case "--cmi5":
                if (!ElectricianSim.Platform.LmsLaunchLink.TryParse(value, out var launch, out error))
                {
                    // The link parser's message gets the option's name in front, as the other
                    // errors have it.
                    error = "--cmi5: " + error;
                    return false;
                }
                options = options with { Launch = launch };
                return true;
        }
        // Reached only when IsKnown and TakesValue let a name through that has no case above.
        error = $"unknown option \"{name}\"";
        return false;
    }

    private static bool Check(AppOptions o, out string error)
    {
        error = "";
        // Help and version pass whatever they are combined with, but a mistake found in the loop,
        // such as "--frames 0 --help", has already failed.
        if (o.Help || o.ShowVersion) return true;
        // The first conflict in this chain is the one reported, so the error stays one line.
        if (o.Screenshot != null && o.Headless) error = "--screenshot needs a window and cannot be used with --headless";
        else if (o.Frames != null && o.Script != null) error = "--frames cannot be used with --script (the script steps the frames)";
        else if (o.Record != null && o.Headless) error = "--record records a trainee in the window and cannot be used with --headless";
        else if (o.Record != null && o.Script != null) error = "--record records a trainee and cannot be used with --script";
        else if (o.Launch != null && o.SceneGiven) error = "--cmi5 starts the lab the LMS launched and cannot be used with --scene";
        else if (o.ResendRejected && (o.Launch != null || o.Script != null || o.SceneGiven || o.Record != null || o.Screenshot != null))
            error = "--resend-rejected only puts refused lines back into the queue and takes no other option but --data-dir";
        return error.Length == 0;
    }

    /// <summary>The options on one line, as tests compare them.</summary>
    public static string Describe(AppOptions o) =>
        string.Create(CultureInfo.InvariantCulture,
            $"scene={o.Scene} headless={o.RunsHeadless} frames={o.FrameLimit?.ToString() ?? "-"} script={o.Script ?? "-"} " +
            $"screenshot={o.Screenshot ?? "-"} data={o.DataDir ?? "-"} seed={o.Seed?.ToString() ?? "-"} help={o.Help}") +
        (o.ReportUrl != null ? " report=" + o.ReportUrl.AbsoluteUri : "");
}
