using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.Frontend;

/// <summary>
/// The trainee's details in the main menu: a panel with name, student number (学号) and class,
/// their line in the top bar, and the question at each start of a lab. When the data folder holds
/// no details yet the panel opens by itself (once the first-run panel above it has been answered)
/// and can only be left by giving them; from the top bar it opens filled in, to change them, with
/// a cancel button. A class fixed in the settings is shown and cannot be changed. The details are
/// kept in trainee.json.
/// <para>
/// A shared PC keeps the last trainee's details, so each start of a lab asks "是你吗？" with the
/// name and number: "是，开始" opens the lab, "换一位学员" opens the panel empty for the next
/// trainee, whose details then open the lab (the setting askTraineeEachRun turns the question
/// off). No lab opens without a trainee: the panel comes first. In anonymous practice (the setting
/// anonymous) nobody is asked, and each run is filed under an account of its own.
/// </para>
/// </summary>
public sealed class TraineePanel : Behaviour
{
    /// <summary>The settings' name for a class fixed for every trainee.</summary>
    public const string FixedClassSetting = TraineeIdentity.FixedClassSetting;

    /// <summary>The settings' name that is "on" when results go to the school's learning record store.</summary>
    public const string ReportingSetting = "lrs";

    public SceneObject? panel;
    public TextField? nameField;
    public TextField? numberField;
    public TextField? classField;

    /// <summary>What is wrong with the entries, in red under them.</summary>
    public TextLabel? message;

    /// <summary>The top bar's two lines: who, and the class or how to change it.</summary>
    public TextLabel? badge;
    public TextLabel? badgeDetail;

    /// <summary>The whole details, shown on hover: the badge's lines are cut short to fit the top bar.</summary>
    public TextLabel? badgeTip;

    /// <summary>Where the results go, said as it is on this machine.</summary>
    public TextLabel? note;

    /// <summary>Hidden when the details must be given.</summary>
    public SceneObject? cancel;

    /// <summary>A panel above this one (the first-run panel): the fields wait until it is gone.</summary>
    public SceneObject? coveredBy;

    /// <summary>The question at a lab's start, with the trainee's name and number and their class under them.</summary>
    public SceneObject? question;
    public TextLabel? questionWho;
    public TextLabel? questionDetail;

    private TraineeIdentity? _current;
    private bool _waitingForCover;
    private Action? _pendingLab;

    // A problem with the entries is on show: it follows them as the trainee corrects them.
    private bool _problemShown;
    private string? _seenName, _seenNumber, _seenClass;

    private string DataFolder => Engine.Services.DataFolder;
    private string FixedClass => Engine.Services.Settings.GetValueOrDefault(FixedClassSetting, "");
    private bool Anonymous => RunTrainee.IsAnonymousPractice(Engine.Services);
    private bool AskEachRun => Engine.Services.Settings.GetValueOrDefault(RunTrainee.AskEachRunSetting, "true") != "false";

    /// <summary>Whether a lab is waiting to open once the trainee has answered.</summary>
    public bool LabWaiting => _pendingLab != null;

    protected override void SceneStart()
    {
        question?.SetActive(false);
        if (Anonymous || RunTrainee.IsLaunched(Engine.Services))
        {
            panel?.SetActive(false);
            ShowBadge();
            return;
        }
        _current = TraineeIdentity.Load(DataFolder, out var problem);
        if (problem != null) Log.Error(problem);
        ShowBadge();
        if (note != null)
            note.Text = Engine.Services.Settings.GetValueOrDefault(ReportingSetting) == "on"
                ? "实训成绩以你的姓名和学号记录，并报送学校的学习记录系统。"
                : "实训成绩以你的姓名和学号记录在本机。";
        foreach (var f in Fields()) f.Submitted += OnSubmitted;
        if (classField is { } c && numberField is { } n && n.Next == c && FixedClass.Length > 0) n.Next = null;
        if (_current == null) Open(required: true, empty: false);
        else panel?.SetActive(false);
    }

    protected override void FrameStep()
    {
        if (_problemShown) Recheck();
        if (!_waitingForCover || coveredBy is { ActiveInHierarchy: true }) return;
        _waitingForCover = false;
        nameField?.Focus();
    }

    // Once the entries change, the red line says what is still wrong with them, or goes.
    private void Recheck()
    {
        string? name = nameField?.Text, number = numberField?.Text, className = classField?.Text;
        if ((object?)name == _seenName && (object?)number == _seenNumber && (object?)className == _seenClass) return;
        _seenName = name;
        _seenNumber = number;
        _seenClass = className;
        var wrong = TraineeIdentity.Check(name?.Trim() ?? "", number?.Trim() ?? "", FixedClass.Length > 0 ? FixedClass : className?.Trim() ?? "");
        Say(wrong ?? "");
        _problemShown = wrong != null;
    }


    /// <summary>
    /// A lab is about to open: it opens at once in anonymous practice or when nobody is to be asked,
    /// else after the trainee has said who they are. False while it waits for them.
    /// </summary>
    public bool BeforeLab(Action openLab)
    {
        if (Anonymous || RunTrainee.IsLaunched(Engine.Services))
        {
            openLab();
            return true;
        }
        _pendingLab = openLab;
        if (_current == null)
        {
            Open(required: true, empty: false);
            return false;
        }
        if (!AskEachRun)
        {
            StartPending();
            return true;
        }
        if (questionWho != null) questionWho.Text = $"{_current.Name} · {_current.StudentNumber}";
        if (questionDetail != null) questionDetail.Text = _current.ClassName.Length > 0 ? _current.ClassName : "";
        question?.SetActive(true);
        return false;
    }

    /// <summary>"是，开始": the trainee shown is the one at the machine; the lab opens.</summary>
    public void ItIsMe()
    {
        question?.SetActive(false);
        if (_current == null) Open(required: true, empty: false);
        else StartPending();
    }

    /// <summary>"换一位学员": the panel opens empty for the trainee at the machine; their details open the lab.</summary>
    public void SomeoneElse()
    {
        question?.SetActive(false);
        Open(required: false, empty: true);
    }

    /// <summary>The question is closed without an answer (its ×, or Esc): no lab opens.</summary>
    public void NotNow()
    {
        question?.SetActive(false);
        _pendingLab = null;
    }

    /// <summary>Opens the panel to change the details (the top bar's button).</summary>
    public void Change()
    {
        if (Anonymous || RunTrainee.IsLaunched(Engine.Services)) return;
        _pendingLab = null;
        Open(required: false, empty: false);
    }

    /// <summary>Checks and keeps the details (the panel's 确定); a lab waiting for them opens.</summary>
    public void Confirm()
    {
        // Kept as the trainee sees them: without direction controls or zero-width characters.
        string name = TraineeIdentity.Clean(nameField?.Text ?? ""), number = TraineeIdentity.Clean(numberField?.Text ?? "");
        string className = FixedClass.Length > 0 ? FixedClass : TraineeIdentity.Clean(classField?.Text ?? "");
        if (TraineeIdentity.Check(name, number, className) is { } wrong)
        {
            Say(wrong);
            _problemShown = true;
            _seenName = nameField?.Text;
            _seenNumber = numberField?.Text;
            _seenClass = classField?.Text;
            return;
        }
        var identity = new TraineeIdentity(name, number, className);
        try { identity.Save(DataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{TraineeIdentity.PathIn(DataFolder)}: cannot be written: {ex.Message}");
            Say("无法保存学员信息，请告知老师");
            return;
        }
        _current = identity;
        Log.Debug($"trainee {identity.StudentNumber} is at the simulator");
        ShowBadge();
        Close();
        StartPending();
    }

    /// <summary>Leaves the details as they were (the panel's 取消; only when there are some); a lab waiting does not open.</summary>
    public void Cancel()
    {
        if (_current == null) return;
        _pendingLab = null;
        Close();
    }

    private void StartPending()
    {
        var open = _pendingLab;
        _pendingLab = null;
        open?.Invoke();
    }

    private void Open(bool required, bool empty)
    {
        panel?.SetActive(true);
        cancel?.SetActive(!required);
        nameField?.SetText(empty ? "" : _current?.Name ?? "");
        numberField?.SetText(empty ? "" : _current?.StudentNumber ?? "");
        if (classField != null)
        {
            classField.ReadOnly = FixedClass.Length > 0;
            classField.SetText(FixedClass.Length > 0 ? FixedClass : empty ? "" : _current?.ClassName ?? "");
        }
        Say("");
        _problemShown = false;
        _waitingForCover = true;
        if (coveredBy is not { ActiveInHierarchy: true }) FrameStep();
    }

    private void Close()
    {
        foreach (var f in Fields()) f.Blur();
        _waitingForCover = false;
        panel?.SetActive(false);
    }

    // Enter hands the details in from any field: the class is optional, Tab moves on.
    private void OnSubmitted(TextField field) => Confirm();

    private void Say(string text)
    {
        if (message != null) message.Text = text;
    }

    private void ShowBadge()
    {
        if (Anonymous)
        {
            if (badge != null) badge.Text = "匿名练习";
            if (badgeDetail != null) badgeDetail.Text = "每次实训单独记录";
            if (badgeTip != null) badgeTip.Text = "匿名练习：不登记姓名，每次实训记在单独的账号下";
            return;
        }
        if (RunTrainee.IsLaunched(Engine.Services))
        {
            if (badge != null) badge.Text = "学员：" + Engine.Services.Settings.GetValueOrDefault(RunTrainee.LaunchedNameSetting, "");
            if (badgeDetail != null) badgeDetail.Text = "由学习平台启动";
            if (badgeTip != null) badgeTip.Text = "学习平台启动了本次实训，成绩记在平台的这位学员名下";
            return;
        }
        if (badge != null) badge.Text = _current == null ? "学员：未登记" : $"学员：{_current.Name} · {_current.StudentNumber}";
        if (badgeDetail != null) badgeDetail.Text = _current is { ClassName.Length: > 0 } c ? $"{c.ClassName} · 点击更换" : "点击更换学员";
        if (badgeTip != null)
            badgeTip.Text = _current == null ? "尚未登记学员信息，点击登记"
                : $"姓名：{_current.Name}\n学号：{_current.StudentNumber}\n班级：{(_current.ClassName.Length > 0 ? _current.ClassName : "未填写")}";
    }

    private IEnumerable<TextField> Fields()
    {
        if (nameField != null) yield return nameField;
        if (numberField != null) yield return numberField;
        if (classField != null) yield return classField;
    }
}
