using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>The lab's interface buttons: the component box, the tool box and the circuit diagram shown and hidden.</summary>
public sealed class XSJQD_Button : Behaviour
{
    /// <summary>The meter.</summary>
    public SceneObject? Biao;

    /// <summary>The component box.</summary>
    public SceneObject? Tool_Y;

    /// <summary>The tool box.</summary>
    public SceneObject? Tool_G;

    /// <summary>The circuit diagram.</summary>
    public SceneObject? Tu;

    private Vector3 TuPos;

    protected override void SceneStart() => TuPos = Need(Tu, nameof(Tu)).Position;

    /// <summary>A hidden component box is shown (and the meter put away); a shown one is hidden.</summary>
    public void Button_YuanJian() => ShowOrHide(Need(Tool_Y, nameof(Tool_Y)));

    public void Button_GongJu() => ShowOrHide(Need(Tool_G, nameof(Tool_G)));

    /// <summary>The diagram shown or hidden, and back where it started either way.</summary>
    public void Button_ShowTu()
    {
        var tu = Need(Tu, nameof(Tu));
        tu.SetActive(!tu.ActiveSelf);
        tu.Position = TuPos;
    }

    public void Reset()
    {
        Need(Tool_Y, nameof(Tool_Y)).SetActive(true);
        Need(Tool_G, nameof(Tool_G)).SetActive(true);
        Need(Tu, nameof(Tu)).SetActive(false);
        Need(Biao, nameof(Biao)).SetActive(false);
    }

    private void ShowOrHide(SceneObject box)
    {
        if (box.ActiveSelf)
        {
            box.SetActive(false);
            return;
        }
        box.SetActive(true);
        Need(Biao, nameof(Biao)).SetActive(false);
    }

    private static SceneObject Need(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException($"XSJQD_Button.{field} is not set");
}
