using System.Numerics;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>
/// The lab's interface buttons: the component box, the tool box and the circuit diagram shown and
/// hidden, and "复位", which puts everything the trainee has picked up back to rest.
/// </summary>
public sealed class XSJQD_Button : Behaviour
{
    public const string ControllerObject = "ASS";

    /// <summary>The meter.</summary>
    public SceneObject? Biao;

    /// <summary>The component box.</summary>
    public SceneObject? Tool_Y;

    /// <summary>The tool box.</summary>
    public SceneObject? Tool_G;

    /// <summary>The circuit diagram.</summary>
    public SceneObject? Tu;

    /// <summary>The tool display; it comes back with the tool box after the box put it away.</summary>
    public SceneObject? Textur;

    private Vector3 TuPos;

    protected override void SceneStart() => TuPos = Need(Tu, nameof(Tu)).Position;

    /// <summary>A hidden component box is shown (and the meter put away); a shown one is hidden.</summary>
    public void Button_YuanJian() => ShowOrHide(Need(Tool_Y, nameof(Tool_Y)));

    public void Button_GongJu()
    {
        var box = Need(Tool_G, nameof(Tool_G));
        ShowOrHide(box);
        if (box.ActiveSelf) Textur?.SetActive(true);
    }

    /// <summary>The diagram shown or hidden, and back where it started either way.</summary>
    public void Button_ShowTu()
    {
        var tu = Need(Tu, nameof(Tu));
        tu.SetActive(!tu.ActiveSelf);
        tu.Position = TuPos;
    }

    /// <summary>
    /// "复位": the bare hand in the tool display, both boxes and the diagram put away, the meter
    /// shown, and both probes back where they lay when the lab started. The range dial keeps its
    /// range, as a meter put down does.
    /// </summary>
    public void Button_FuWei()
    {
        Need(Tool_Y, nameof(Tool_Y)).SetActive(false);
        Need(Tool_G, nameof(Tool_G)).SetActive(false);
        var tu = Need(Tu, nameof(Tu));
        tu.SetActive(false);
        tu.Position = TuPos;
        Need(Biao, nameof(Biao)).SetActive(true);
        Textur?.SetActive(true);
        var lab = (Find(ControllerObject) ?? throw new InvalidOperationException($"no lab controller \"{ControllerObject}\""))
            .Require<XSJQD_ASS>();
        lab.Button_Tushou();
        foreach (var probe in new[] { lab.red, lab.black })
            probe?.Require<XSJQD_Tuo>().PosTo();
    }

    /// <summary>Both boxes shown, the diagram and the meter hidden.</summary>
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
