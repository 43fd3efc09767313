using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.Frontend;

/// <summary>
/// The trainee's details in the main menu: a panel with name, student number (学号) and class,
/// and their line in the top bar. When the data folder holds no details yet the panel opens by
/// itself (once the first-run panel above it has been answered) and can only be left by giving
/// them; from the top bar it opens filled in, to change them, with a cancel button. A class fixed
/// in the settings is shown and cannot be changed. The details are kept in trainee.json.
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

    /// <summary>Where the results go, said as it is on this machine.</summary>
    public TextLabel? note;

    /// <summary>Hidden when the details must be given.</summary>
    public SceneObject? cancel;

    /// <summary>A panel above this one (the first-run panel): the fields wait until it is gone.</summary>
    public SceneObject? coveredBy;

    private TraineeIdentity? _current;
    private bool _waitingForCover;

    // A problem with the entries is on show: it follows them as the trainee corrects them.
    private bool _problemShown;
    private string? _seenName, _seenNumber, _seenClass;

    private string DataFolder => Engine.Services.DataFolder;
    private string FixedClass => Engine.Services.Settings.GetValueOrDefault(FixedClassSetting, "");

    protected override void SceneStart()
    {
        _current = TraineeIdentity.Load(DataFolder, out var problem);
        if (problem != null) Log.Error(problem);
        ShowBadge();
        if (note != null)
            note.Text = Engine.Services.Settings.GetValueOrDefault(ReportingSetting) == "on"
                ? "实训成绩以你的姓名和学号记录，并报送学校的学习记录系统。"
                : "实训成绩以你的姓名和学号记录在本机。";
        foreach (var f in Fields()) f.Submitted += OnSubmitted;
        if (classField is { } c && numberField is { } n && n.Next == c && FixedClass.Length > 0) n.Next = null;
        if (_current == null) Open(required: true);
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

    /// <summary>Opens the panel to change the details (the top bar's button).</summary>
    public void Change() => Open(required: false);

    /// <summary>Checks and keeps the details (the panel's 确定).</summary>
    public void Confirm()
    {
        string name = nameField?.Text.Trim() ?? "", number = numberField?.Text.Trim() ?? "";
        string className = FixedClass.Length > 0 ? FixedClass : classField?.Text.Trim() ?? "";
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
    }

    /// <summary>Leaves the details as they were (the panel's 取消; only when there are some).</summary>
    public void Cancel()
    {
        if (_current != null) Close();
    }

    private void Open(bool required)
    {
        panel?.SetActive(true);
        cancel?.SetActive(!required);
        nameField?.SetText(_current?.Name ?? "");
        numberField?.SetText(_current?.StudentNumber ?? "");
        if (classField != null)
        {
            classField.ReadOnly = FixedClass.Length > 0;
            classField.SetText(FixedClass.Length > 0 ? FixedClass : _current?.ClassName ?? "");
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
        if (badge != null) badge.Text = _current == null ? "学员：未登记" : $"学员：{_current.Name} · {_current.StudentNumber}";
        if (badgeDetail != null) badgeDetail.Text = _current is { ClassName.Length: > 0 } c ? $"{c.ClassName} · 点击更换" : "点击更换学员";
    }

    private IEnumerable<TextField> Fields()
    {
        if (nameField != null) yield return nameField;
        if (numberField != null) yield return numberField;
        if (classField != null) yield return classField;
    }
}
