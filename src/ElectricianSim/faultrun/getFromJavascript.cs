using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Turns the fault list carried in from the fault selection into a fault string and applies it to
/// the circuit when the lab starts; a script or the hosting page may apply another one with
/// <see cref="setInit"/>. Entry i of a fault string is its character at position 2 × i.
/// </summary>
public sealed class getFromJavascript : Behaviour
{
    /// <summary>The object carrying the lab controller.</summary>
    public SceneObject? ASS;

    public static string th = "";
    public int IStr;
    public string[] Strs = Array.Empty<string>();

    /// <summary>Entry i: the identifier of the terminal cube or cubes that fault i breaks.</summary>
    public string[] WrStrs = Array.Empty<string>();

    public static bool setStr;

    /// <summary>The fault string built when the scene starts.</summary>
    public string str_guzhang = "";

    /// <summary>The fault list's object "GuZhang".</summary>
    public SceneObject? GZ;

    public string kkint = "";

    /// <summary>The last fault string applied.</summary>
    public string zzz = "";

    /// <summary>How long the frame steps get to label the groups before the fault points are read.</summary>
    private const float FaultPointDelay = 0.1f;

    protected override void SceneStart()
    {
        GZ = Find("GuZhang");
        // A lab started on its own (no fault selection before it) runs without faults.
        var list = GZ?.Require<XSJQD_GZ>().GuZhang ?? Array.Empty<string>();
        for (int i = 0; i < list.Length; i++)
        {
            str_guzhang += list[i];
            if (i < list.Length - 1) str_guzhang += ",";
        }
        setInit(str_guzhang);
    }

    protected override void Destroyed()
    {
        if (GZ != null) Destroy(GZ);
    }

    /// <summary>Applies a fault string: "1" injects fault i, "0" removes it, anything else leaves it.</summary>
    /// <summary>The repair report's token of an identifier: 1000 + its last position in the fault string, ",0;"; empty when it has none.</summary>
    public string ReportToken(string identifier)
    {
        string token = "";
        for (int i = 0; i < WrStrs.Length; i++)
            if (WrStrs[i] == identifier) token = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) + ",0;";
        return token;
    }

    public void setInit(string str)
    {
        zzz = str;
        var controller = Controller();
        // Entries beyond the identifiers have no cubes to break.
        int applied = 0;
        for (int i = 0; 2 * i < str.Length && i < WrStrs.Length; i++)
        {
            string c = str.Substring(2 * i, 1);
            controller.SZ_GuZhang(WrStrs[i], c);
            applied++;
        }
        // The log lies in the data folder, where anyone can open it: it names no fault while the
        // run is on. The scoring records the run's faults when the run ends.
        Log.Debug("fault string applied: " + applied + " entries");
        StartSequence(RecordFaultPoints());
    }

    private IEnumerator<Wait> RecordFaultPoints()
    {
        yield return Wait.Seconds(FaultPointDelay);
        Controller().ADDguzhang_Dian();
    }

    private XSJQD_ASS Controller() =>
        (ASS ?? throw new InvalidOperationException("getFromJavascript.ASS is not set")).Require<XSJQD_ASS>();
}
