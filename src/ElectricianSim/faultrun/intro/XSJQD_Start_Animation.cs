using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>
/// The star-delta lab's intro: a flipbook shown at 0.09 s a frame on this object's picture. After
/// frame 50 the scene comes in ("StartAnim"), the view moves ("StartCam") and the tool bar slides in
/// ("StartTool") with the lab's interface, which is hidden until then.
/// </summary>
public sealed class XSJQD_Start_Animation : Behaviour
{
    public const float FrameSeconds = 0.09f;

    /// <summary>The frame after which the three animations play.</summary>
    public const int CueFrame = 50;

    public Picture?[] Sprites = Array.Empty<Picture?>();

    /// <summary>Plays "StartAnim"; hidden at the end of the intro.</summary>
    public SceneObject? Anim;

    /// <summary>Plays "StartCam".</summary>
    public SceneObject? Cam;

    /// <summary>Plays "StartTool".</summary>
    public SceneObject? Too;

    /// <summary>The lab's interface, shown with the tool bar.</summary>
    public SceneObject? UI;

    protected override void SceneStart()
    {
        UI?.SetActive(false);
        StartSequence(Intro());
    }

    /// <summary>Runs the intro again, beside any run still going.</summary>
    public void AnimPlay() => StartSequence(Intro());

    private IEnumerator<Wait> Intro()
    {
        for (int i = 0; i < Sprites.Length; i++)
        {
            Show(Sprites[i]);
            yield return Wait.Seconds(FrameSeconds);
            if (i != CueFrame) continue;
            PlayFromStart(Anim, "StartAnim");
            yield return Wait.Seconds(1.2f);
            PlayFromStart(Cam, "StartCam");
            yield return Wait.Seconds(0.5f);
            PlayFromStart(Too, "StartTool");
            UI?.SetActive(true);
            yield return Wait.Seconds(1.5f);
            Anim!.SetActive(false);
        }
    }

    private void Show(Picture? picture)
    {
        if (Object.Get<PictureRenderer>() is { } renderer) renderer.Picture = picture;
        else Object.Require<UiImage>().Picture = picture;
    }

    private static void PlayFromStart(SceneObject? o, string state)
    {
        var player = (o ?? throw new InvalidOperationException($"nothing is set to play \"{state}\"")).Require<AnimationPlayer>();
        player.Enabled = true;
        player.Play(state);
    }
}
