using System.Globalization;
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The loading screen: loads its scene in the background while the bar climbs to 100 %, and lets
/// the new scene take over once the bar is full and the load is far enough. A scene that cannot be
/// built is said on the screen, with the loader's line, until the trainee goes back (its button,
/// Esc, Enter or Space); the scene it was opened from then goes on as it was.
/// </summary>
public sealed class Load_Scene : Behaviour
{
    internal const string SliderPath = "T_Load_Slider";
    internal const string LabelPath = "T_Load_Slider/Handle Slide Area/Handle/T_Load_Valu";
    internal const string NoSceneNameError = "没有初始化想要跳转到的场景名字";

    /// <summary>Above every interface of a scene (a lab's Esc question is 50), for a refusal the scene itself asked for.</summary>
    internal const int RefusalCanvasOrder = 1000;

    private static readonly string[] GoBackKeys = ["Escape", "Enter", "KpEnter", "Space"];

    // The bar shows whole percentages; each label is made once and reused by every loading screen.
    private static readonly string?[] PercentLabels = new string?[101];

    public SceneLoadOperation? async_;
    public bool start_Load;
    public string loadScene_Name = "";
    public const float loadScene_Style_Speed = 0.04f;
    public Slider? img_Load_Value;
    public TextLabel? t_Load_Valu;

    /// <summary>Shown over the bar when the scene cannot be opened.</summary>
    public SceneObject? refusal;

    /// <summary>Where the loader's line goes on <see cref="refusal"/>.</summary>
    public TextLabel? refusalText;

    /// <summary>Set before the screen starts when it is only to say why a scene did not open.</summary>
    private string? _refusedBefore;

    /// <summary>Whether the screen is saying why its scene did not open.</summary>
    public bool Refused { get; private set; }

    public void Initialize_Value(string loadScene_Name1)
    {
        loadScene_Name = loadScene_Name1;
        start_Load = false;
    }

    /// <summary>
    /// Puts a loading screen over the current scene that says why <paramref name="scene"/> did not
    /// open, for a switch made without one (a button that opens its scene at once).
    /// </summary>
    public static void ShowRefusal(Engine engine, string scene, string why)
    {
        var screen = engine.Scenes.Instantiate("Prefabs/" + Test_LoadS.DefaultScreen);
        if (screen == null) return; // the template's own refusal is in the log
        var loader = screen.Require<Load_Scene>();
        loader.loadScene_Name = scene;
        loader._refusedBefore = why;
    }

    /// <summary>Whether a loading screen covers the current scene, so that the keys of the scene below wait.</summary>
    public static bool Covers(Engine engine) => engine.Find(Test_LoadS.DefaultScreen) is { ActiveInHierarchy: true };

    protected override void SceneStart()
    {
        var canvas = _refusedBefore == null ? Find("Canvas") : null;
        if (canvas != null)
        {
            Object.SetParent(canvas);
            Object.Require<RectTransform>().AnchoredPosition = Vector2.Zero;
        }
        else
        {
            // Its own interface root: drawn above the scene's, and needs nothing of the scene.
            Object.SetParent(null);
            Object.Require<RectTransform>().AnchoredPosition = Vector2.Zero;
            Object.AddComponent(new Canvas { Order = RefusalCanvasOrder });
        }
        Object.LocalScale = Vector3.One;

        img_Load_Value = Require(SliderPath).Require<Slider>();
        t_Load_Valu = Require(LabelPath).Require<TextLabel>();
        img_Load_Value.Value = 0f;

        if (_refusedBefore != null)
        {
            ShowRefusal(_refusedBefore);
            return;
        }
        if (string.IsNullOrEmpty(loadScene_Name))
        {
            Log.Error(NoSceneNameError);
            return;
        }
        StartSequence(LoadSequence());
    }

    protected override void FrameStep()
    {
        if (Refused)
        {
            foreach (var key in GoBackKeys)
                if (Input.KeyPressed(key))
                {
                    GoBack();
                    return;
                }
            return;
        }
        if (start_Load && async_ != null && async_.Progress > 0.85f) async_.AllowSceneActivation = true;
    }

    /// <summary>Takes the screen away, leaving the scene it covered as it was.</summary>
    public void GoBack()
    {
        if (Object.IsDestroyed) return;
        Engine.Destroy(Object);
    }

    private IEnumerator<Wait> LoadSequence()
    {
        async_ = Engine.Scenes.LoadSceneInBackground(loadScene_Name);
        if (async_.Failed)
        {
            ShowRefusal(async_.Refusal);
            yield break;
        }
        async_.AllowSceneActivation = false;
        StartSequence(BarSequence());
        while (!async_.IsDone) yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> BarSequence()
    {
        float i = loadScene_Style_Speed;
        do
        {
            img_Load_Value!.Value = i;
            t_Load_Valu!.Text = PercentLabel(MathF.Round(img_Load_Value.Value * 100f));
            yield return Wait.Seconds(0.01f);
            i += loadScene_Style_Speed;
        } while (i < 1.04f);
        start_Load = true;
    }

    private void ShowRefusal(string why)
    {
        Refused = true;
        if (refusalText != null) refusalText.Text = why;
        refusal?.SetActive(true);
        // Without its panel (a template that lacks one) the screen has nothing to show but the bar.
        if (refusal == null) GoBack();
    }

    private static string PercentLabel(float percent)
    {
        int n = (int)percent;
        if (n < 0 || n >= PercentLabels.Length || n != percent)
            return percent.ToString(CultureInfo.InvariantCulture) + " % ";
        return PercentLabels[n] ??= n.ToString(CultureInfo.InvariantCulture) + " % ";
    }

    private SceneObject Require(string path) =>
        Object.FindPath(path) ?? throw new InvalidOperationException($"'{Object.Path}' has no child \"{path}\"");
}
