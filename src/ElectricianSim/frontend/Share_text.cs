using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The A key saves a screenshot, three times the screen's resolution, in the data folder: the next
/// numbered "screen-NNN.png", never replacing one. The picture is taken at the key and saved on
/// another thread while the window goes on; <see cref="notice"/> says where it went, or why not.
/// An A typed into a text field is a letter, not a screenshot.
/// </summary>
public sealed class Share_text : Behaviour
{
    internal const string FileName = "screen.png";

    public string filePath = "";
    public Picture? Tex;

    /// <summary>Shown while saving and for <see cref="noticeSeconds"/> after; hidden when the scene starts.</summary>
    public SceneObject? notice;

    public TextLabel? noticeText;
    public string savingText = "";

    /// <summary>{0} is the file's full path.</summary>
    public string savedText = "{0}";

    /// <summary>{0} is why it was not saved.</summary>
    public string failedText = "{0}";

    public float noticeSeconds = 5;

    private ScreenshotJob? _saving;
    private float _shownFor = -1;

    /// <summary>The screenshot being saved, until the notice has said how it ended.</summary>
    public ScreenshotJob? Saving => _saving;

    protected override void SceneStart() => notice?.SetActive(false);

    protected override void FrameStep()
    {
        if (Input.KeyPressed("A") && !TextField.HasKeyboard(Engine))
        {
            _saving = Engine.Services.Screenshot(FileName, 3);
            Show(savingText);
            _shownFor = -1;
        }
        if (_saving is { IsDone: true } done)
        {
            _saving = null;
            Show(done.SavedTo != null ? string.Format(savedText, done.SavedTo) : string.Format(failedText, done.Problem));
            _shownFor = 0;
        }
        else if (_shownFor >= 0)
        {
            _shownFor += Time.DeltaTime;
            if (_shownFor >= noticeSeconds)
            {
                _shownFor = -1;
                notice?.SetActive(false);
            }
        }
    }

    private void Show(string text)
    {
        if (noticeText != null) noticeText.Text = text;
        notice?.SetActive(true);
    }
}
