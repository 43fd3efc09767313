using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

// The fault table: fault flags, fault points and their measuring pairs.
public sealed partial class XSJQD_ASS
{
    /// <summary>Sets ("1") or clears ("0") the fault flag of every cube whose identifier is S.</summary>
    public void SZ_GuZhang(string S, string N)
    {
        if (S.Length == 0) return;
        var cubes = Cube_All;
        for (int i = 0; i < cubes.Length; i++)
        {
            var d = Node(cubes[i]);
            if (d.Name != S) continue;
            if (N == "1") d.GuZhang = true;
            else if (N == "0") d.GuZhang = false;
        }
    }

    /// <summary>
    /// Records the faulty cubes as fault points, in Cube_All order, and for each the group labels
    /// of its two as-built neighbours as the pair a resistance measurement across it must touch.
    /// </summary>
    public void ADDguzhang_Dian()
    {
        ReCheLiangDian();
        var cubes = Cube_All;
        int next = 0;
        for (int i = 0; i < cubes.Length; i++)
        {
            var cube = Need(cubes[i], "Cube_All entry");
            if (!Node(cube).GuZhang) continue;
            // Faults beyond the table's room are not recorded; the run still has them.
            if (next >= GuZhang_Dian.Count) break;
            GuZhang_Dian[next++] = cube;
        }
        int pairs = Math.Min(CheLiangDian_Fen.Count, GuZhang_Dian.Count);
        for (int k = 0; k < pairs; k++)
        {
            var point = GuZhang_Dian[k];
            if (point == null) continue;
            var asBuilt = Node(point).ToJZ;
            CheLiangDian_Fen[k] = new Vector3(GroupLabel(asBuilt[0]), GroupLabel(asBuilt[1]), 0);
        }
    }

    public void ReCheLiangDian()
    {
        for (int k = 0; k < CheLiangDian_Fen.Count; k++)
        {
            CheLiangDian_Fen[k] = Vector3.Zero;
            if (k < GuZhang_Dian.Count) GuZhang_Dian[k] = null;
        }
    }

    /// <summary>Marks a fault point as measured that no meter reading shows: a setting found on its device's dial.</summary>
    public void MarkMeasured(SceneObject point)
    {
        int n = Math.Min(GuZhang_Dian.Count, CheLiangDian_Fen.Count);
        for (int k = 0; k < n; k++)
        {
            if (!ReferenceEquals(GuZhang_Dian[k], point)) continue;
            var p = CheLiangDian_Fen[k];
            p.Z = 1;
            CheLiangDian_Fen[k] = p;
        }
    }

    public void Re_GuZhang()
    {
        var cubes = Cube_All;
        for (int i = 0; i < cubes.Length; i++) Node(cubes[i]).GuZhang = false;
    }

    public bool Have_Wrong()
    {
        var cubes = Cube_All;
        for (int i = 0; i < cubes.Length; i++)
            if (Node(cubes[i]).GuZhang) return true;
        return false;
    }

    private static int GroupLabel(SceneObject? cube) =>
        int.Parse(StrChange(Need(cube, "as-built link").Name, 1), System.Globalization.CultureInfo.InvariantCulture);
}
