using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The names a trainee reads beside the board's measuring points: device and terminal mark, as
/// "KM:A1" or "FU1(L2):1". Written from the board's own data by the tool that builds the board, so
/// the measurement log names a point as it is printed on the board.
/// </summary>
public sealed class TerminalMarks : Behaviour
{
    /// <summary>The measuring points, terminals first.</summary>
    public SceneObject?[] cubes = Array.Empty<SceneObject?>();

    /// <summary>Entry i names cubes[i].</summary>
    public string[] marks = Array.Empty<string>();

    /// <summary>The devices and wires a spare part is dropped on (or objects inside them).</summary>
    public SceneObject?[] devices = Array.Empty<SceneObject?>();

    /// <summary>Entry i names devices[i]: "KM△", "SB1", "导线 3".</summary>
    public string[] deviceNames = Array.Empty<string>();

    /// <summary>Entry i says what devices[i] is, as a spare part dragged over it names it: "FR 热继电器", "3号线".</summary>
    public string[] deviceTitles = Array.Empty<string>();

    /// <summary>The root object that carries the board's table.</summary>
    public const string ObjectName = "DuanZiBiaoHao";

    /// <summary>The board's table, or none.</summary>
    public static TerminalMarks? In(Engine engine) => engine.Find(ObjectName)?.Get<TerminalMarks>();

    /// <summary>The name of the device an object belongs to: the nearest of it and its parents in the table.</summary>
    public string? DeviceName(SceneObject o) => DeviceIndex(o) is int i and >= 0 ? deviceNames[i] : null;

    /// <summary>What a device is called where a spare part is dragged over it; its name when the table gives no title.</summary>
    public string? DeviceTitle(SceneObject o) =>
        DeviceIndex(o) is int i and >= 0 ? (i < deviceTitles.Length && deviceTitles[i].Length > 0 ? deviceTitles[i] : deviceNames[i]) : null;

    private int DeviceIndex(SceneObject o)
    {
        int n = Math.Min(devices.Length, deviceNames.Length);
        for (var at = o; at != null; at = at.Parent)
            for (int i = 0; i < n; i++)
                if (devices[i] == at) return i;
        return -1;
    }

    /// <summary>The printed name of a point; a point the table lacks goes by its identifier.</summary>
    public string NameOf(SceneObject cube)
    {
        int n = Math.Min(cubes.Length, marks.Length);
        for (int i = 0; i < n; i++)
            if (cubes[i] == cube) return marks[i];
        return Fallback(cube);
    }

    /// <summary>A point's name without a table: its identifier, or its object's name.</summary>
    public static string Fallback(SceneObject cube) =>
        cube.Get<XSJQD_DL_Lian>() is { Name.Length: > 0 } node ? "#" + node.Name : cube.Name;
}
