using System.Globalization;
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

/// <summary>
/// A meter probe of the star-delta lab: dragged with the pointer, it publishes on every physics
/// step the two numbers of the terminal cube under its tip.
/// </summary>
public sealed class XSJQD_Tuo : Behaviour, IRestingProbe
{
    /// <summary>The drag record, and the rest (where the probe lay when the lab started) for the tool bar's reset.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>The probe's tip: where the terminal search ray starts.</summary>
    public SceneObject? colliderObj;

    /// <summary>Left part of the touched terminal's name, 0 when none.</summary>
    public int cubeNum;

    /// <summary>Group label of the touched terminal's name, 0 when none.</summary>
    public int cubeNum_OM;

    /// <summary>The touched terminal cube.</summary>
    public SceneObject? Gam_D;

    bool IRestingProbe.OnTerminal => Gam_D != null;

    /// <summary>The contact marker.</summary>
    public SceneObject? Dian;

    /// <summary>Where the contact marker is placed.</summary>
    public SceneObject? Oo;

    public XSJQD_Tuo() => Drag = new ProbeDrag(this);

    protected override void SceneStart() => Drag.Rest(Dian);

    /// <summary>Back to the rest position, marker off; it reads what lies under its tip there from the next physics step.</summary>
    public void PosTo() => Drag.PosTo(Dian);

    /// <summary>
    /// The probe is in the trainee's hand: a tip that crosses a terminal on its way is no reading.
    /// </summary>
    public bool Held => Drag.Held;

    /// <summary>The probe follows the pointer by its tip once per physics step; letting go hides the marker.</summary>
    protected override void PointerPressed() => Drag.Press(colliderObj, Vector3.Zero, _letGo ??= () => Dian?.SetActive(false));

    private Action? _letGo;

    /// <summary>
    /// Finds the terminal under the tip. Runs before the drag resumes in the same physics step, so a
    /// held probe follows the pointer and a released one rests snapped on the terminal.
    /// </summary>
    protected override void PhysicsStep()
    {
        if (!Drag.UnderTip(colliderObj, out var hit))
        {
            Touch(null);
        }
        else if (IsTerminal(hit.Object))
        {
            Drag.SnapOnto(hit.Object);
            Touch(hit.Object);
        }
        else
        {
            Touch(null);
            Dian?.SetActive(false);
        }
        if (Gam_D != null) HongDian();
    }

    /// <summary>
    /// Shows the contact marker at the tip. It keeps its own depth, in front of every probe's body,
    /// so that a probe lying across the terminal below never hides the ring there.
    /// </summary>
    public void HongDian()
    {
        if (Dian is null || Oo is null) return;
        Dian.SetActive(true);
        var at = Oo.Position;
        Dian.Position = new Vector3(at.X, at.Y, Dian.Position.Z);
    }

    /// <summary>
    /// Cubes whose names begin with "S" are parts of the board the meter does not measure. A name
    /// without "+" is no terminal's name either: it cannot be read as two numbers.
    /// </summary>
    private static bool IsTerminal(SceneObject o) =>
        o.Layer == 0 && o.Tag == "Cube" && o.Name.Length > 0 && o.Name[0] != 'S' && o.Name.Contains('+');

    private void Touch(SceneObject? terminal)
    {
        Gam_D = terminal;
        if (terminal == null)
        {
            cubeNum = 0;
            cubeNum_OM = 0;
            return;
        }
        // Read in place: the names are rewritten every frame step and the probes read them every physics step.
        var name = terminal.Name;
        cubeNum = Number(CubeNames.LeftPart(name));
        cubeNum_OM = Number(CubeNames.GroupLabel(name));
    }

    /// <summary>A part that is not a decimal integer (the empty label of a terminal just closed) reads 0.</summary>
    private static int Number(ReadOnlySpan<char> part) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>The name split the lab controller uses: before (T = 0) or after (T = 1) the first "+".</summary>
    internal static string SS(string S, int T) => XSJQD_DL_Lian.StrChange(S, T);
}
