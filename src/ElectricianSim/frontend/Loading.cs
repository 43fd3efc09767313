using System.Globalization;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// A loading screen fixed to the star-delta lab: shows the load's progress offset by ten points. A
/// lab that cannot be built is said on the standard loading screen, which leads back.
/// </summary>
public sealed class Loading : Behaviour
{
    internal const string SceneName = "HF_XSJ2";

    public SceneLoadOperation? asyncOperation;
    public Slider? img_Load_Value;
    public TextLabel? t_Load_Valu;

    // The label is rebuilt only when the progress moves.
    private float _shownProgress = float.NaN;

    protected override void SceneStart()
    {
        img_Load_Value = Require(Load_Scene.SliderPath).Require<Slider>();
        t_Load_Valu = Require(Load_Scene.LabelPath).Require<TextLabel>();
        t_Load_Valu.Text = "0";
        img_Load_Value.Value = 0f;
        StartSequence(LoadSequence());
    }

    protected override void FrameStep()
    {
        if (asyncOperation == null) return;
        if (asyncOperation.Failed)
        {
            // The standard screen says why; this one has nothing left to show.
            Load_Scene.ShowRefusal(Engine, SceneName, asyncOperation.Refusal);
            asyncOperation = null;
            Engine.Destroy(Object);
            return;
        }
        float progress = asyncOperation.Progress;
        if (progress != _shownProgress)
        {
            _shownProgress = progress;
            t_Load_Valu!.Text = (progress * 100f + 10f).ToString(CultureInfo.InvariantCulture) + "%";
        }
        img_Load_Value!.Value = progress + 0.1f;
    }

    private IEnumerator<Wait> LoadSequence()
    {
        asyncOperation = Engine.Scenes.LoadSceneInBackground(SceneName);
        while (!asyncOperation.IsDone) yield return Wait.NextFrame;
    }

    private SceneObject Require(string path) =>
        Object.FindPath(path) ?? throw new InvalidOperationException($"'{Object.Path}' has no child \"{path}\"");
}
