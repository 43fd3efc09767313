using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Writes each fault's name from the catalogue into its toggle's label when the scene starts: the
/// catalogue of the lab that the selection's fault list ("GuZhang") opens.
/// </summary>
public sealed class FaultNameLabels : Behaviour
{
    /// <summary>Entry i is the label of fault i.</summary>
    public List<TextLabel?> labels = new();

    protected override void SceneStart()
    {
        var lab = Find("GuZhang")?.Get<XSJQD_GZ>()?.ChangJing ?? XSJQD_GZ.StarDeltaLab;
        var names = FaultCatalogue.Names(Engine, lab, labels.Count);
        for (int i = 0; i < labels.Count; i++)
            if (labels[i] is { } label) label.Text = names[i];
    }
}
