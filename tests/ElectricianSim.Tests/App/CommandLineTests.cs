using ElectricianSim.App;

namespace ElectricianSim.Tests.App;

public class CommandLineTests
{
    private static readonly HashSet<string> ExistingFiles = new() { "run.script", "dir/other.script" };

    private static string Parse(string commandLine)
    {
        var args = commandLine.Length == 0 ? Array.Empty<string>() : commandLine.Split(' ');
        return CommandLine.TryParse(args, ExistingFiles.Contains, out var options, out var error)
            ? CommandLine.Describe(options)
            : "error: " + error;
    }

    [Theory]
    [InlineData("", "scene=HF_MENU headless=False frames=- script=- screenshot=- data=- seed=- help=False")]
    [InlineData("--scene HF_WYB", "scene=HF_WYB headless=False frames=- script=- screenshot=- data=- seed=- help=False")]
    [InlineData("--scene=HF_XSJ1 --headless --frames 120", "scene=HF_XSJ1 headless=True frames=120 script=- screenshot=- data=- seed=- help=False")]
    [InlineData("--headless --frames=1", "scene=HF_MENU headless=True frames=1 script=- screenshot=- data=- seed=- help=False")]
    [InlineData("--script run.script", "scene=HF_MENU headless=False frames=- script=run.script screenshot=- data=- seed=- help=False")]
    [InlineData("--headless --script run.script", "scene=HF_MENU headless=True frames=- script=run.script screenshot=- data=- seed=- help=False")]
    [InlineData("--script=dir/other.script --seed -7", "scene=HF_MENU headless=False frames=- script=dir/other.script screenshot=- data=- seed=-7 help=False")]
    [InlineData("--script run.script --screenshot end.png", "scene=HF_MENU headless=False frames=30 script=run.script screenshot=end.png data=- seed=- help=False")]
    [InlineData("--screenshot out.png", "scene=HF_MENU headless=False frames=30 script=- screenshot=out.png data=- seed=- help=False")]
    [InlineData("--screenshot out.png --frames 60", "scene=HF_MENU headless=False frames=60 script=- screenshot=out.png data=- seed=- help=False")]
    [InlineData("--data-dir /tmp/x --seed 42", "scene=HF_MENU headless=False frames=- script=- screenshot=- data=/tmp/x seed=42 help=False")]
    [InlineData("--help", "scene=HF_MENU headless=False frames=- script=- screenshot=- data=- seed=- help=True")]
    [InlineData("-h", "scene=HF_MENU headless=False frames=- script=- screenshot=- data=- seed=- help=True")]
    public void Good_command_lines_give_their_options(string commandLine, string expected) =>
        Assert.Equal(expected, Parse(commandLine));

    [Theory]
    [InlineData("--frames abc", "--frames needs a whole number of 1 or more, got \"abc\"")]
    [InlineData("--frames 0", "--frames needs a whole number of 1 or more, got \"0\"")]
    [InlineData("--frames -5", "--frames needs a whole number of 1 or more, got \"-5\"")]
    [InlineData("--frames 1.5", "--frames needs a whole number of 1 or more, got \"1.5\"")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of 1 or more, got \"99999999999\"")]
    [InlineData("--size 1600", "--size needs a window size such as 1600x900 (320x180 or more), got \"1600\"")]
    [InlineData("--size 100x50", "--size needs a window size such as 1600x900 (320x180 or more), got \"100x50\"")]
    [InlineData("--frames", "--frames needs a whole number of frames")]
    [InlineData("--frames --headless", "--frames needs a whole number of frames")]
    [InlineData("--frames=", "--frames needs a whole number of frames")]
    [InlineData("--seed x1", "--seed needs a whole number, got \"x1\"")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--script", "--script needs a file name")]
    [InlineData("--script missing.script", "--script: file not found: missing.script")]
    [InlineData("--settings missing.json", "--settings: file not found: missing.json")]
    [InlineData("--settings", "--settings needs a file name")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\" (see --help)")]
    [InlineData("-x", "unknown option \"-x\" (see --help)")]
    [InlineData("HF_WYB", "unexpected argument \"HF_WYB\" (see --help)")]
    [InlineData("--headless=yes", "--headless takes no value, got \"yes\"")]
    [InlineData("--frames 10 --frames 20", "--frames is given twice")]
    [InlineData("--screenshot a.png --headless", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--screenshot a.png --script run.script --headless", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--record", "--record needs a file name")]
    [InlineData("--record run.txt --headless", "--record records a trainee in the window and cannot be used with --headless")]
    [InlineData("--record run.txt --script run.script", "--record records a trainee and cannot be used with --script")]
    [InlineData("--script run.script --frames 5", "--frames cannot be used with --script (the script steps the frames)")]
    [InlineData("--resend-rejected --scene HF_WYB", "--resend-rejected only puts refused lines back into the queue and takes no other option but --data-dir")]
    [InlineData("--resend-rejected=yes", "--resend-rejected takes no value, got \"yes\"")]
    [InlineData("--cmi5", "--cmi5 needs the LMS's launch link")]
    public void Bad_command_lines_give_one_line_saying_what_is_wrong(string commandLine, string expected) =>
        Assert.Equal("error: " + expected, Parse(commandLine));

    [Theory]
    [InlineData("--record run.txt", "run.txt")]
    [InlineData("--record=out/ab.script --scene HF_WYB --seed 3", "out/ab.script")]
    [InlineData("--scene HF_WYB", null)]
    public void Record_takes_the_file_to_write_which_need_not_exist_yet(string commandLine, string? expected)
    {
        Assert.True(CommandLine.TryParse(commandLine.Split(' '), ExistingFiles.Contains, out var options, out var error), error);
        Assert.Equal(expected, options.Record);
    }

    [Theory]
    [InlineData("--report-url", "https://user:secret@school.example.org/report", "--report-url must not hold a user name or password")]
    [InlineData("--report-url", "https://teacher@school.example.org/report", "--report-url must not hold a user name or password")]
    [InlineData("--scene", "HF\nWYB --frames x", "--frames needs a whole number of 1 or more, got \"x\"")]
    [InlineData("--frames", "1\n2", "--frames needs a whole number of 1 or more, got \"1\\n2\"")]
    [InlineData("--script", "a\u001b[2Jb.script", "--script: file not found: a\\u001B[2Jb.script")]
    [InlineData("--bogus\r\nERROR forged", null, "unknown option \"--bogus\\r\\nERROR forged\" (see --help)")]
    [InlineData("--report-url", "https://school.example.org/report?class=3", "--report-url must not hold a query (\"?…\"): the app adds its own path after the address, got \"https://school.example.org/report?class=3\"")]
    public void An_argument_that_could_forge_or_leak_is_one_plain_line(string option, string? value, string expected)
    {
        var args = value == null ? [option] : value.Contains(" --") ? [option, .. value.Split(' ')] : new[] { option, value };
        Assert.False(CommandLine.TryParse(args, _ => false, out _, out var error));
        Assert.Equal(expected, error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var option in new[] { "--scene", "--headless", "--frames", "--script", "--record", "--screenshot", "--data-dir", "--seed", "--version", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }

    private const string Lms = "https://lms.school.example";

    private static string Link(string lab = "star-delta", string? drop = null, string actor = """{"objectType":"Agent","account":{"homePage":"https://lms.school.example/","name":"4711"}}""",
        string registration = "760e3480-ba55-4991-94b0-01820dbd23a2", string endpoint = Lms + "/xapi/")
    {
        var parameters = new Dictionary<string, string>
        {
            ["endpoint"] = endpoint, ["fetch"] = Lms + "/fetch?k=2390289x0", ["actor"] = actor,
            ["registration"] = registration, ["activityId"] = Lms + "/activities/a1",
        };
        if (drop != null) parameters.Remove(drop);
        return $"electriciansim://launch/{lab}?" + string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
    }

    [Fact]
    public void A_launch_link_gives_the_lab_the_lms_endpoint_the_learner_and_the_registration()
    {
        Assert.True(CommandLine.TryParse(["--cmi5", Link() + "&auParameter=1"], _ => false, out var options, out var error), error);
        var launch = options.Launch!;
        Assert.Equal(("star-delta", Lms + "/xapi/", "4711"), (launch.Lab, launch.Endpoint.AbsoluteUri, launch.AccountName));
        Assert.Equal(Guid.Parse("760e3480-ba55-4991-94b0-01820dbd23a2"), launch.Registration);
        Assert.Equal(Lms + "/fetch?k=2390289x0", launch.Fetch.AbsoluteUri);
        Assert.DoesNotContain("2390289x0", launch.ToString());
    }

    [Theory]
    [InlineData("fetch", "the launch link has no \"fetch\"")]
    [InlineData("actor", "the launch link has no \"actor\"")]
    [InlineData("bad actor", "the launch link's \"actor\" must be an Agent with an account")]
    [InlineData("group actor", "the launch link's \"actor\" must be an Agent with an account")]
    [InlineData("registration", "the launch link's \"registration\" must be a UUID")]
    [InlineData("endpoint query", "the launch link's \"endpoint\" must not hold a query")]
    public void A_launch_link_that_lacks_or_garbles_a_part_is_one_line_naming_it(string how, string expected)
    {
        var link = how switch
        {
            "bad actor" => Link(actor: """{"objectType":"Agent","mbox":"mailto:a@b.c"}"""),
            "group actor" => Link(actor: """{"objectType":"Group","account":{"homePage":"https://lms.school.example/","name":"4711"}}"""),
            "registration" => Link(registration: "12"),
            "endpoint query" => Link(endpoint: Lms + "/xapi/?tenant=1"),
            _ => Link(drop: how),
        };
        Assert.False(CommandLine.TryParse(["--cmi5", link], _ => false, out _, out var error));
        Assert.StartsWith("--cmi5: " + expected, error);
        Assert.DoesNotContain('\n', error);
    }
}
