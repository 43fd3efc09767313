namespace ElectricianSim.Circuit;

// The meter: range table, needle and readings.
public sealed partial class XSJQD_ASS
{
    /// <summary>Turns the range dial's angle into a range position and runs that range's measurement.</summary>
    public void DW()
    {
    }

    /// <summary>Moves the needle one damped step toward the angle.</summary>
    public void zhuanTo(float jiaodu)
    {
    }

    public float CheLiangV_ACV(int X, int Y) => 0;

    public void CheLiangV_DCV(int X, int Y)
    {
    }

    public void CheLiangA(int X, int Y)
    {
    }

    public void CheLiangOM(int X, int Y)
    {
    }

    public void Tiao0()
    {
    }

    public void Button_reBiao()
    {
    }
}
