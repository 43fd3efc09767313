using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>The selection screen's controls: the manual panel opened and closed, and leaving the screen.</summary>
public sealed class UIXSJ_UI : Behaviour
{
    /// <summary>The name of the fault list's object.</summary>
    public const string FaultListObject = "GuZhang";

    public XSJQD_GZ? GZ;

    /// <summary>The manual selection panel.</summary>
    public SceneObject? pl;

    public XSJQD_Tuo1? tuo1;

    /// <summary>Closes the manual panel; the list is cleared.</summary>
    public void Fanghui_button()
    {
        Clear();
        Panel().SetActive(false);
        Tuo1().Camer();
    }

    /// <summary>Opens the manual panel with a cleared list.</summary>
    public void ShouDong_button()
    {
        Clear();
        Panel().SetActive(true);
        Tuo1().Camer();
    }

    /// <summary>Leaving the selection without a run: the fault list goes with it.</summary>
    public void esc()
    {
        var list = Find(FaultListObject);
        if (list != null) Destroy(list);
    }

    private void Clear()
    {
        var list = (GZ ?? throw new InvalidOperationException("UIXSJ_UI.GZ is not set")).GuZhang;
        for (int i = 0; i < list.Length; i++) list[i] = "0";
    }

    private SceneObject Panel() => pl ?? throw new InvalidOperationException("UIXSJ_UI.pl is not set");

    private XSJQD_Tuo1 Tuo1() => tuo1 ?? throw new InvalidOperationException("UIXSJ_UI.tuo1 is not set");
}
