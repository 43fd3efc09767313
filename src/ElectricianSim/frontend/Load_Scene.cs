using System.Globalization;
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The loading screen: loads its scene in the background while the bar climbs to 100 %, and lets
/// the new scene take over once the bar is full and the load is far enough.
/// </summary>
public sealed class Load_Scene : Behaviour
{
    internal const string SliderPath = "T_Load_Slider";
    internal const string LabelPath = "T_Load_Slider/Handle Slide Area/Handle/T_Load_Valu";
    internal const string NoSceneNameError = "没有初始化想要跳转到的场景名字";

    // The bar shows whole percentages; each label is made once and reused by every loading screen.
    private static readonly string?[] PercentLabels = new string?[101];

    public SceneLoadOperation? async_;
    public bool start_Load;
    public string loadScene_Name = "";
    public const float loadScene_Style_Speed = 0.04f;
    public Slider? img_Load_Value;
    public TextLabel? t_Load_Valu;

    public void Initialize_Value(string loadScene_Name1)
    {
        loadScene_Name = loadScene_Name1;
        start_Load = false;
    }

    protected override void SceneStart()
    {
        var canvas = Find("Canvas") ?? throw new InvalidOperationException("no scene object \"Canvas\"");
        Object.SetParent(canvas);
        Object.Require<RectTransform>().AnchoredPosition = Vector2.Zero;
        Object.LocalScale = Vector3.One;

        img_Load_Value = Require(SliderPath).Require<Slider>();
        t_Load_Valu = Require(LabelPath).Require<TextLabel>();
        img_Load_Value.Value = 0f;

        if (string.IsNullOrEmpty(loadScene_Name))
        {
            Log.Error(NoSceneNameError);
            return;
        }
        StartSequence(LoadSequence());
    }

    protected override void FrameStep()
    {
        if (start_Load && async_ != null && async_.Progress > 0.85f) async_.AllowSceneActivation = true;
    }

    private IEnumerator<Wait> LoadSequence()
    {
        async_ = Engine.Scenes.LoadSceneInBackground(loadScene_Name);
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
