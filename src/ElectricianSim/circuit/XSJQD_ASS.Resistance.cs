namespace ElectricianSim.Circuit;

// The reduction of the resistive elements between two probed nodes.
public sealed partial class XSJQD_ASS
{
    /// <summary>Stores the elements of Dz into the element table.</summary>
    public void CunChuYuanJian()
    {
    }

    /// <summary>Reduces the element table between nodes X and Y; the result goes to XXX.</summary>
    public void Dianzujisuan(int X, int Y)
    {
    }

    /// <summary>A listing of the elements and their links.</summary>
    public string Cedianzu() => "";
}
