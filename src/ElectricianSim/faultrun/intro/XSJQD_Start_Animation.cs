using System.Runtime.CompilerServices;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>
/// The star-delta lab's intro: a flipbook shown at 0.09 s a frame on this object's picture. After
/// frame 50 the scene comes in ("StartAnim"), the view moves ("StartCam") and the tool bar slides in
/// ("StartTool") with the lab's interface, which is hidden until then.
/// It plays in full once a program run, on the first start of the lab; a trainee who comes back
/// finds the lab as the intro leaves it. A click, Space, Enter or Esc skips it to that end. Until
/// the interface is shown it stands in front of the board, which takes no clicks (its collider,
/// where it has one, covers the view), and the lab's Esc question waits.
/// </summary>
public sealed class XSJQD_Start_Animation : Behaviour
{
    public const float FrameSeconds = 0.09f;

    /// <summary>The frame after which the three animations play.</summary>
    public const int CueFrame = 50;

    /// <summary>The keys that skip the intro.</summary>
    public static readonly string[] SkipKeys = ["Space", "Enter", "KpEnter", "Escape"];

    // The engines whose lab has shown its intro: one engine is one run of the program.
    private static readonly ConditionalWeakTable<Engine, object> Shown = new();

    public Picture?[] Sprites = Array.Empty<Picture?>();

    /// <summary>Plays "StartAnim"; hidden at the end of the intro.</summary>
    public SceneObject? Anim;

    /// <summary>Plays "StartCam".</summary>
    public SceneObject? Cam;

    /// <summary>Plays "StartTool".</summary>
    public SceneObject? Too;

    /// <summary>The lab's interface, shown with the tool bar.</summary>
    public SceneObject? UI;

    /// <summary>An intro is playing.</summary>
    public bool Playing { get; private set; }

    protected override void SceneStart()
    {
        UI?.SetActive(false);
        if (Shown.TryGetValue(Engine, out _))
        {
            Finish();
            return;
        }
        Shown.AddOrUpdate(Engine, this);
        AnimPlay();
    }

    /// <summary>Runs the intro again, beside any run still going.</summary>
    public void AnimPlay()
    {
        Playing = true;
        HoldEscQuestion(true);
        if (Object.Get<BoxCollider>() is { } blind) blind.Enabled = true;
        StartSequence(Intro());
    }

    /// <summary>Ends every running intro at once, in the state its end leaves.</summary>
    public void Skip()
    {
        if (!Playing) return;
        StopAllSequences();
        Finish();
    }

    protected override void PointerPressed() => Skip();

    protected override void FrameStep()
    {
        if (!Playing) return;
        foreach (var key in SkipKeys)
            if (Input.KeyPressed(key))
            {
                Skip();
                return;
            }
    }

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
            // The board is in view and its interface there: it is the trainee's from now on.
            Release();
            yield return Wait.Seconds(1.5f);
            Anim!.SetActive(false);
        }
        Release();
    }

    private void Release()
    {
        Playing = false;
        HoldEscQuestion(false);
        if (Object.Get<BoxCollider>() is { } blind) blind.Enabled = false;
    }

    /// <summary>The view and the tool bar where their animations end, the interface shown, the flipbook gone.</summary>
    private void Finish()
    {
        Release();
        if (Sprites.Length > CueFrame)
        {
            PlayAtEnd(Cam, "StartCam");
            PlayAtEnd(Too, "StartTool");
            UI?.SetActive(true);
            Anim?.SetActive(false);
        }
        else if (Sprites.Length > 0) Show(Sprites[^1]);
    }

    // Esc while the intro plays is for the intro; the question to leave comes with the lab.
    private void HoldEscQuestion(bool hold)
    {
        foreach (var root in Engine.CurrentScene.RootObjects)
            foreach (var o in root.SelfAndDescendants())
                if (o.Get<IWaitsForIntro>() is { } panel) panel.Enabled = !hold;
    }

    private void Show(Picture? picture)
    {
        if (Object.Get<PictureRenderer>() is { } renderer) renderer.Picture = picture;
        else Object.Require<UiImage>().Picture = picture;
    }

    private static void PlayFromStart(SceneObject? o, string state)
    {
        var player = Player(o, state);
        player.Enabled = true;
        player.Play(state);
    }

    private static void PlayAtEnd(SceneObject? o, string state)
    {
        var player = Player(o, state);
        player.Enabled = true;
        player.Play(state, float.MaxValue);
    }

    private static AnimationPlayer Player(SceneObject? o, string state) =>
        (o ?? throw new InvalidOperationException($"nothing is set to play \"{state}\"")).Require<AnimationPlayer>();
}
