using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// A lab's "操作说明": the panel of short steps, opened and closed from the lab's tool bar, and the
/// hint that points a newcomer to it. The hint is shown on every start of the lab until the guide
/// has once been opened there or the hint put away; the record of that is the file
/// <see cref="RecordFile"/> in the data folder, one lab's scene name a line. A record that cannot
/// be read leaves the hint shown; one that cannot be written is logged once, and the hint goes
/// away for this run anyway.
/// </summary>
public sealed class GuidePanel : Behaviour
{
    public const string RecordFile = "guide-seen.txt";

    /// <summary>A line per lab; far more is no record of this app's.</summary>
    private const long MaxRecordBytes = 64 * 1024;

    /// <summary>The panel; hidden when the scene starts. A lab whose own toggle moves its panel leaves it unset.</summary>
    public SceneObject? Panel;

    /// <summary>The first-time hint.</summary>
    public SceneObject? Hint;

    /// <summary>The name the record keeps for this lab; the scene's name when empty.</summary>
    public string Lab = "";

    private string LabName => Lab.Length > 0 ? Lab : Engine.CurrentScene.Name;

    private string RecordPath => Path.Combine(Engine.Services.DataFolder, RecordFile);

    protected override void SceneStart()
    {
        Panel?.SetActive(false);
        Hint?.SetActive(!AlreadySeen());
    }

    /// <summary>Opens a closed panel and closes an open one.</summary>
    public void Toggle()
    {
        if (Panel != null && Panel.ActiveSelf) Close();
        else Open();
    }

    public void Open()
    {
        Panel?.SetActive(true);
        Seen();
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>The trainee has found the guide, or put the hint away: the hint is not shown in this lab again.</summary>
    public void Seen()
    {
        bool wasShown = Hint != null && Hint.ActiveSelf;
        Hint?.SetActive(false);
        if (!wasShown || AlreadySeen()) return;
        try { Engine.Services.AppendLine(RecordPath, LabName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{RecordFile}: cannot be written: {ex.Message}");
        }
    }

    private bool AlreadySeen()
    {
        var path = RecordPath;
        try
        {
            foreach (var line in Engine.Services.ReadDataLines(path, MaxRecordBytes))
                if (line.Trim() == LabName) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Debug($"{RecordFile}: not read ({ex.Message}); the guide's hint is shown");
        }
        return false;
    }
}
