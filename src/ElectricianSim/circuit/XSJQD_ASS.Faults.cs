using System.Numerics;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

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

    /// <summary>
    /// Marks every fault point whose measuring pair is the probed pair X, Y (either order), or whose
    /// two sides the probes reach as the board is now, and a faulty fuse measured across its two ends.
    /// </summary>
    public void CheLiang_Fen(int X, int Y)
    {
        for (int k = 0; k < CheLiangDian_Fen.Count; k++)
        {
            var pair = CheLiangDian_Fen[k];
            if (pair.X == 0 || pair.Y == 0) continue;
            bool across = ((pair.X == X && pair.Y == Y) || (pair.X == Y && pair.Y == X)) && AcrossItsEnds(k);
            if (across || AcrossItsSidesNow(k, X, Y))
            {
                pair.Z = 1;
                CheLiangDian_Fen[k] = pair;
                if (pair.X == pair.Y) MarkSameFault(k);
            }
            if (X == FuseEndLabel && Y == FuseEndLabel && k < GuZhang_Dian.Count
                && GuZhang_Dian[k] is { } point && MeasuresFuse(point))
            {
                pair.Z = 1;
                CheLiangDian_Fen[k] = pair;
            }
        }
    }

    /// <summary>
    /// A short joins its two ends into one group, which many other pairs share: it counts as
    /// measured only with the probes on its own two terminals. Any other fault point by its pair.
    /// </summary>
    private bool AcrossItsEnds(int k)
    {
        if (k >= GuZhang_Dian.Count || GuZhang_Dian[k] is not { } point) return true;
        var node = Node(point);
        if (!node.DuanLu || node.ToJZ.Length < 2) return true;
        return ProbesOn(node.ToJZ[0], node.ToJZ[1]);
    }

    /// <summary>
    /// The pair recorded at the start names the groups the fault lay between then. Opening a
    /// terminal with the screwdriver, switching QS on or holding a contactor in regroups the board,
    /// and the terminal beside the fault may leave the recorded group: a coil isolated at A2 is
    /// still measured across with the probes on A1 and A2. So the probes count too when they reach
    /// the fault point's two as-built neighbours through what conducts now, and those two are apart.
    /// A short joins its sides whatever is opened: it counts with the probes on its own terminals.
    /// </summary>
    private bool AcrossItsSidesNow(int k, int X, int Y)
    {
        if (X == 0 || Y == 0 || k >= GuZhang_Dian.Count || GuZhang_Dian[k] is not { } point) return false;
        var node = Node(point);
        if (node.ToJZ.Length < 2) return false;
        if (node.DuanLu) return ProbesOn(node.ToJZ[0], node.ToJZ[1]);
        int a = LiveGroupLabel(node.ToJZ[0]), b = LiveGroupLabel(node.ToJZ[1]);
        if (a == 0 || b == 0 || a == b) return false;
        return (a == X && b == Y) || (a == Y && b == X);
    }

    private bool ProbesOn(SceneObject? a, SceneObject? b)
    {
        var blackCube = Need(black, nameof(black)).Require<XSJQD_Tuo>().Gam_D;
        var redCube = Need(red, nameof(red)).Require<XSJQD_Tuo>().Gam_D;
        return blackCube != null && redCube != null && ((blackCube == a && redCube == b) || (blackCube == b && redCube == a));
    }

    // A terminal just closed carries no label until the next propagation: it is in no group yet.
    private static int LiveGroupLabel(SceneObject? cube) =>
        cube != null && int.TryParse(CubeNames.GroupLabel(cube.Name), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out int label) ? label : 0;

    /// <summary>
    /// The welded poles of one contactor are one fault under one identifier: measuring across one
    /// of them measures them all, whichever of them the scoring looks at.
    /// </summary>
    private void MarkSameFault(int k)
    {
        if (k >= GuZhang_Dian.Count || GuZhang_Dian[k] is not { } point) return;
        var id = Node(point).Name;
        int n = Math.Min(GuZhang_Dian.Count, CheLiangDian_Fen.Count);
        for (int j = 0; j < n; j++)
        {
            if (j == k || GuZhang_Dian[j] is not { } other || Node(other).Name != id) continue;
            var p = CheLiangDian_Fen[j];
            p.Z = 1;
            CheLiangDian_Fen[j] = p;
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

    /// <summary>
    /// Both probes on the two ends of one fuse (equal ZuZhi), and the fuse that the black probe's
    /// end names is this fault point.
    /// </summary>
    private bool MeasuresFuse(SceneObject point)
    {
        var blackCube = Need(black, nameof(black)).Require<XSJQD_Tuo>().Gam_D;
        var redCube = Need(red, nameof(red)).Require<XSJQD_Tuo>().Gam_D;
        if (blackCube == null || redCube == null) return false;
        // As in the meter: numbers that lag the probes onto cubes that are no fuse ends mark nothing.
        var blackNode = blackCube.Get<XSJQD_DL_Lian>();
        var redNode = redCube.Get<XSJQD_DL_Lian>();
        if (blackNode == null || redNode == null || blackNode.ZuZhi != redNode.ZuZhi) return false;
        return blackCube.Get<XSJQD_FU1000>() is { } end && end.FU == point;
    }
}
