using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// What the program tells the teacher on the menu's tip panel: a setting a receiver refuses, a
/// secret where students can read it, credentials sent in clear (the app services collect them
/// from the settings and the delivery workers). With notices the panel grows a section for them and
/// the tip panel's button carries a mark, so that a teacher looking at the menu sees there is
/// something to mend; without, both are as they were.
/// </summary>
public sealed class TeacherNotices : Behaviour
{
    /// <summary>The section inside the tip panel: its title and <see cref="text"/>.</summary>
    public SceneObject? section;
    public TextLabel? text;

    /// <summary>The tip panel's window, taller by <see cref="grownBy"/> design pixels while there are notices.</summary>
    public RectTransform? window;
    public float grownBy = 240;

    /// <summary>The mark on the tip panel's button.</summary>
    public SceneObject? marker;

    private int _shown = -1;
    private Vector2 _size;

    protected override void SceneStart()
    {
        if (window != null) _size = window.SizeDelta;
        Show();
    }

    // One number compared a frame; the text is built only when the notices change.
    protected override void FrameStep()
    {
        if (Engine.Services.NoticeVersion != _shown) Show();
    }

    private void Show()
    {
        _shown = Engine.Services.NoticeVersion;
        var notices = Engine.Services.Notices();
        bool any = notices.Length > 0;
        section?.SetActive(any);
        marker?.SetActive(any);
        if (window != null) window.SizeDelta = any ? _size + new Vector2(0, grownBy) : _size;
        if (text != null) text.Text = string.Join("\n", notices.Select(n => "· " + n));
    }
}
