using System.Text;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

// The reduction of the resistive elements between two probed nodes. Each element of Dz is a row of
// the table YQJ: its label, and its two ends as the group labels of the cubes it joins, so wires
// and closed contacts cost nothing. Reducing prunes elements with a free end, merges parallel pairs
// and merges series pairs, ten passes over the rows; what is left is the reading. An emptied row
// has all three cells none (null), which is not the same as the empty text.
public sealed partial class XSJQD_ASS
{
    private const int ReductionPasses = 10;

    private readonly ResistanceTexts _resistanceTexts = new();

    /// <summary>Stores the elements and, with both probes on cubes whose left parts differ, reduces between their groups.</summary>
    private void GoCunChu()
    {
        int red = red_num, black = black_num;
        if (red == 0 || black == 0)
        {
            Bls = Rls = 0;
            CRL = false;
            CunChuYuanJian();
            return;
        }
        if (black == red)
        {
            // Two cubes fed by one supply show one code: the last reading stands.
            Bls = Rls = 0;
            CRL = false;
            return;
        }
        CRL = true;
        CunChuYuanJian();
        Dianzujisuan(black_num_OM, red_num_OM);
        CRL = false;
    }

    /// <summary>Stores the elements of Dz into the element table.</summary>
    public void CunChuYuanJian()
    {
        var table = YQJ;
        for (int i = 0; i < Dz.Length; i++)
        {
            var element = ElementNode(Dz[i], "Dz", i);
            if (element.GuZhang)
            {
                // A broken element is open. Its row may still hold what the last reduction merged
                // into it, which would stand in for elements that are stored afresh.
                To_Null(i);
                continue;
            }
            table[i, 0] = element.Name;
            int slots = element.To.Length;
            for (int j = 1; j <= slots; j++)
            {
                var end = element.ToJZ[j - 1] ?? throw new InvalidOperationException($"element {i} has no as-built link {j - 1}");
                table[i, j] = _resistanceTexts.GroupLabel(end.Name);
            }
            YQJZZ[i] = element.ZuZhi;
        }
    }

    /// <summary>Reduces the element table between nodes X and Y; the result goes to XXX.</summary>
    public void Dianzujisuan(int X, int Y)
    {
        if (X == Y)
        {
            XXX = 0;
            return;
        }
        for (int pass = 0; pass < ReductionPasses; pass++) DelDian(X, Y);
        float last = 0;
        var ohms = YQJZZ;
        for (int i = 0; i < ohms.Length; i++)
            if (ohms[i] != 0) last = ohms[i];
        XXX = last;
    }

    /// <summary>One pass: prune, then merge parallel pairs, then merge series pairs.</summary>
    private void DelDian(int X, int Y)
    {
        var table = YQJ;
        int rows = table.GetLength(0);
        string x = _resistanceTexts.Number(X), y = _resistanceTexts.Number(Y);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 1; j <= 2; j++)
            {
                if (table[i, 0] == null) break;
                var end = table[i, j];
                if (!SameCell(end, x) && !SameCell(end, y) && !DianXiangDeng(i, j)) To_Null(i);
            }
        }
        for (int d = 0; d < rows; d++)
            if (table[d, 0] != null) BingLian_(d);
        for (int d = 0; d < rows; d++)
            if (table[d, 0] != null) ChuanLian_(d, X, Y);
    }

    /// <summary>Some other end of the table, emptied rows and the row's own other end included, carries the same node.</summary>
    private bool DianXiangDeng(int A, int B)
    {
        var table = YQJ;
        var node = table[A, B];
        int rows = table.GetLength(0);
        for (int k = 0; k < rows; k++)
            for (int c = 1; c <= 2; c++)
                if ((k != A || c != B) && SameCell(table[k, c], node)) return true;
        return false;
    }

    /// <summary>Empties a row.</summary>
    private void To_Null(int i)
    {
        YQJ[i, 0] = null!;
        YQJ[i, 1] = null!;
        YQJ[i, 2] = null!;
        YQJZZ[i] = 0;
    }

    /// <summary>Merges into row D every row with the same two ends, in either order.</summary>
    private void BingLian_(int D)
    {
        var table = YQJ;
        int rows = table.GetLength(0);
        for (int i = 0; i < rows; i++)
        {
            if (i == D) continue;
            string? d1 = table[D, 1], d2 = table[D, 2], i1 = table[i, 1], i2 = table[i, 2];
            if (!(SameCell(i1, d1) && SameCell(i2, d2)) && !(SameCell(i1, d2) && SameCell(i2, d1))) continue;
            table[D, 0] = _resistanceTexts.Join(table[D, 0], '^', table[i, 0]);
            // In single precision; a zero on either side gives 0 through the infinities.
            YQJZZ[D] = 1f / (1f / YQJZZ[i] + 1f / YQJZZ[D]);
            To_Null(i);
        }
    }

    /// <summary>
    /// Merges into row D every row that continues it through a node that only the two of them touch.
    /// The four tests cover each pairing of their ends; each looks at the table as the previous left it.
    /// </summary>
    private void ChuanLian_(int D, int X, int Y)
    {
        var table = YQJ;
        int rows = table.GetLength(0);
        string x = _resistanceTexts.Number(X), y = _resistanceTexts.Number(Y);
        for (int i = 0; i < rows; i++)
        {
            if (i == D || table[i, 0] == null) continue;
            if (SameCell(table[D, 1], table[i, 1]) && !SameCell(table[i, 2], table[D, 2]) && SeriesJoinable(table[D, 1], x, y))
                MergeSeries(D, 1, i, table[i, 2]);
            if (SameCell(table[D, 2], table[i, 1]) && !SameCell(table[i, 2], table[D, 1]) && SeriesJoinable(table[D, 2], x, y))
                MergeSeries(D, 2, i, table[i, 2]);
            if (SameCell(table[D, 2], table[i, 2]) && !SameCell(table[i, 1], table[D, 1]) && SeriesJoinable(table[D, 2], x, y))
                MergeSeries(D, 2, i, table[i, 1]);
            if (SameCell(table[D, 1], table[i, 2]) && !SameCell(table[i, 1], table[D, 2]) && SeriesJoinable(table[D, 1], x, y))
                MergeSeries(D, 1, i, table[i, 1]);
        }
    }

    // A probed node is never merged away. Only a node that exactly two ends carry is a pass-through:
    // at a junction with a third element, joining two of its elements would cut the third one off.
    private bool SeriesJoinable(string? shared, string x, string y) =>
        !SameCell(shared, x) && !SameCell(shared, y) && XiangTong_Dian(shared) == 2;

    private void MergeSeries(int D, int sharedEnd, int i, string? farEnd)
    {
        YQJ[D, 0] = _resistanceTexts.Join(YQJ[D, 0], '~', YQJ[i, 0]);
        YQJ[D, sharedEnd] = farEnd!;
        YQJZZ[D] = YQJZZ[D] + YQJZZ[i];
        To_Null(i);
    }

    /// <summary>How many ends of the table, emptied rows included, carry the node.</summary>
    private int XiangTong_Dian(string? D)
    {
        var table = YQJ;
        int rows = table.GetLength(0), n = 0;
        for (int k = 0; k < rows; k++)
            for (int c = 1; c <= 2; c++)
                if (SameCell(table[k, c], D)) n++;
        return n;
    }

    /// <summary>The readable copy of the table in ShowYQJ.</summary>
    private void PrintY()
    {
        for (int i = 0; i < Dz.Length; i++) ShowYQJ[i] = _resistanceTexts.Row(YQJ[i, 0], YQJ[i, 1], YQJ[i, 2]);
    }

    /// <summary>A listing of the elements and their links: each element's identifier and the names of its live links, each followed by ",".</summary>
    public string Cedianzu()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Dz.Length; i++)
        {
            var element = ElementNode(Dz[i], "Dz", i);
            text.Append(element.Name).Append(',');
            // An empty link lists as nothing before its ",", so the positions still count the slots.
            foreach (var link in element.To) text.Append(link?.Name).Append(',');
        }
        return text.ToString();
    }

    // Two none cells are the same node; a none cell is no node's text.
    private static bool SameCell(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    private static XSJQD_DL_Lian ElementNode(SceneObject? cube, string list, int index)
    {
        if (cube == null) throw new InvalidOperationException($"XSJQD_ASS.{list}[{index}] is not set");
        return cube.Require<XSJQD_DL_Lian>();
    }
}
