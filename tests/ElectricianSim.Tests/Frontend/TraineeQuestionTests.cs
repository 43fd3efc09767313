/*
 * Drives the main menu through a rig and checks under whom a lab run is filed, both on screen and
 * in the statements the run produces. A test calls Open first, which stores its settings, attaches
 * a ResultReporter to the rig's engine and opens the menu; only then can it press start. The
 * reporter writes to an in-memory sink, and the tests read the account names back from there in
 * the order written. Where no lab may open, they check instead that the menu scene stays and no
 * loading object appears.
 */
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.Tests.Frontend;

/// <summary>
/// Whom a lab run is filed under, as the trainee meets it at the start button: the question at
/// each start and the ways out of it, the setting that turns it off, and anonymous practice, where
/// nobody is asked and each run gets an account of its own.
/// </summary>
public sealed class TraineeQuestionTests : IDisposable
{
    private sealed class Kept : IStatementSink
    {
        public readonly List<JsonObject> Statements = new();
        public void Write(JsonObject statement, IReadOnlyList<string>? attachments = null) => Statements.Add(statement);
    }

    private readonly MenuRig _menu = new MenuRig().Returning();
    private readonly Kept _kept = new();
    /// <summary>
    /// Stays null until Open runs, hence the null-conditional call in Dispose.
    /// </summary>
    private ResultReporter? _reporter;

    public void Dispose()
    {
        // The reporter goes first because it was built on the engine that the menu rig owns.
        _reporter?.Dispose();
        _menu.Dispose();
    }

    private bool Shown(string path) => _menu.Get(path).ActiveInHierarchy;

    /// <summary>
    /// The settings are written before the reporter and the menu start, so both begin with them in
    /// place. Called with no arguments, it leaves the rig's settings as they are.
    /// </summary>
    private void Open(params (string Key, string Value)[] settings)
    {
        foreach (var (key, value) in settings) _menu.Engine.Services.Settings[key] = value;
        _reporter = new ResultReporter(_menu.Engine, new ResultSettings(), _kept);
        _menu.Open();
    }

    /// <summary>The multimeter lab's card, its start button, and nothing answered yet.</summary>
    private void PressStartOnTheBench()
    {
        _menu.Click("Canvas/CeLan/Cao0/Button_Dianzi");
        _menu.Wait(0.2f);
        _menu.Key("Right");
        _menu.Wait(1.5f);
        _menu.Click("@menu_start");
    }

    /// <summary>
    /// Steps at most 180 frames and returns at once if the scene is already current; the assertion
    /// turns a scene that never arrives into a failure instead of an endless loop.
    /// </summary>
    private void UntilIn(string scene)
    {
        for (int i = 0; i < 180 && _menu.Engine.CurrentScene.Name != scene; i++) _menu.Frame();
        Assert.Equal(scene, _menu.Engine.CurrentScene.Name);
    }

    private void BackToTheMenu()
    {
        _menu.Key("Escape");
        _menu.Click("FanHuiCanvas/TanChuang/ChuangKou/FanHui");
        UntilIn("HF_MENU");
        _menu.Frames(2);
    }

    /// <summary>
    /// Rebuilt from the sink at each read, one entry per statement, so a run that has written two
    /// statements appears twice.
    /// </summary>
    private string[] Accounts => _kept.Statements.Select(s => s["actor"]!["account"]!["name"]!.GetValue<string>()).ToArray();

    [Fact]
    public void The_question_names_the_trainee_and_closing_it_by_its_cross_or_esc_opens_no_lab()
    {
        Open();
        PressStartOnTheBench();
        Assert.True(Shown("@trainee_question"));
        Assert.Equal("张三 · 20230001", _menu.Get<TextLabel>("@trainee_question_who").Text);
        _menu.Click("@trainee_question_close");
        Assert.False(Shown("@trainee_question"));
        _menu.Click("@menu_start");
        _menu.Key("Escape");
        Assert.False(Shown("@trainee_question"));
        // The same Esc press must close only the question and not also bring up the exit panel.
        Assert.False(Shown("@exit_panel"));
        // Gives a load that was wrongly started 30 frames to show itself before its absence is
        // checked.
        _menu.Frames(30);
        Assert.Null(_menu.Engine.Find("p_Load_Bg1"));
        Assert.Equal("HF_MENU", _menu.Engine.CurrentScene.Name);
        Assert.Empty(_kept.Statements);
    }

    [Fact]
    public void Someone_else_who_cancels_the_panel_opens_no_lab_and_leaves_the_details_as_they_were()
    {
        Open();
        PressStartOnTheBench();
        _menu.Click("@trainee_question_other");
        Assert.True(Shown("Canvas/DengJi/ZheZhao"));
        _menu.Click("@trainee_cancel");
        _menu.Frames(30);
        Assert.Null(_menu.Engine.Find("p_Load_Bg1"));
        // Loaded again from the data folder, so this checks the stored details and not just what
        // the panel shows.
        Assert.Equal("20230001", TraineeIdentity.Load(_menu.DataFolder, out _)!.StudentNumber);
    }

    [Fact]
    public void With_the_question_turned_off_the_start_opens_the_lab_under_the_trainee_registered()
    {
        Open((RunTrainee.AskEachRunSetting, "false"));
        PressStartOnTheBench();
        Assert.False(Shown("@trainee_question"));
        UntilIn("HF_WYB");
        // One entry only, because the lab has been entered but not left.
        Assert.Equal(["20230001"], Accounts);
    }

    [Fact]
    public void Anonymous_practice_asks_nobody_and_files_each_run_under_an_account_of_its_own()
    {
        Open((RunTrainee.AnonymousSetting, "true"));
        Assert.Equal("匿名练习", _menu.Get<TextLabel>("Canvas/DingLan/XueYuan/MingZi").Text);
        PressStartOnTheBench();
        Assert.False(Shown("@trainee_question"));
        UntilIn("HF_WYB");
        BackToTheMenu();
        PressStartOnTheBench();
        UntilIn("HF_WYB");
        BackToTheMenu();

        // initialized and completed of each run, under the run's own account, none of them the registered trainee's.
        var accounts = Accounts;
        // Two runs with two statements each: entries 0 and 1 belong to the first run, 2 and 3 to
        // the second.
        Assert.Equal(4, accounts.Length);
        Assert.Equal(accounts[0], accounts[1]);
        Assert.Equal(accounts[2], accounts[3]);
        Assert.NotEqual(accounts[0], accounts[2]);
        Assert.All(accounts, a => Assert.StartsWith(RunTrainee.AnonymousPrefix, a));
        Assert.All(_kept.Statements, s => Assert.Equal(RunTrainee.AnonymousName, s["actor"]!["name"]!.GetValue<string>()));
    }
}
