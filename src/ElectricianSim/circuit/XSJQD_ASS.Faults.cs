namespace ElectricianSim.Circuit;

// The fault table: fault flags, fault points and their measuring pairs.
public sealed partial class XSJQD_ASS
{
    public void SZ_GuZhang(string S, string N)
    {
    }

    public void ADDguzhang_Dian()
    {
    }

    public void ReCheLiangDian()
    {
    }

    public void CheLiang_Fen(int X, int Y)
    {
    }

    public void Re_GuZhang()
    {
    }

    public bool Have_Wrong() => false;
}
