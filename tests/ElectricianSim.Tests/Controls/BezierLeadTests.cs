/*
 * Checks the cubic curve behind a meter lead, and the behaviour that draws two such leads, against
 * both labs' classes. The curve tests build a curve by reflection, evaluate it and read back its
 * cached coefficients. The lead tests put the behaviour in a small scene, step the engine and
 * compare line vertices with points on the curve. The labs' classes are reached through dynamic
 * and a name prefix, so a renamed member fails when a test runs, not when it compiles.
 */
using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Controls;

public class BezierLeadTests
{
    /// <summary>
    /// An offset from a lead's end, not a position: the same value serves both ends and pulls each
    /// inner control point 0.7 right and 1.8 down.
    /// </summary>
    private static readonly Vector3 DefaultHandle = new(0.7f, -1.8f, 0);

    public static TheoryData<string> Labs => new() { "XSJQD", "WYB" };

    /// <summary>
    /// h0 and h1 are offsets from p0 and p3. An unknown lab name makes Type.GetType return null,
    /// and CreateInstance then throws.
    /// </summary>
    private static dynamic MakeCurve(string lab, Vector3 p0, Vector3 h0, Vector3 h1, Vector3 p3) =>
        Activator.CreateInstance(Type.GetType($"ElectricianSim.Controls.{lab}_Bezier, ElectricianSim")!, p0, h0, h1, p3)!;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void Straight_curve_has_the_power_form_coefficients(string lab)
    {
        // With zero handles the inner control points lie on the ends, so x(t) = 3t² − 2t³: C is 0,
        // B is 3, A is −2, and t = 0.5 gives 0.75 − 0.25 = 0.5.
        var curve = MakeCurve(lab, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitX);
        Near(new Vector3(0.5f, 0, 0), (Vector3)curve.GetPointAtTime(0.5f));
        Assert.Equal(0f, (float)curve.Curve.Cx);
        Assert.Equal(3f, (float)curve.Curve.Bx);
        Assert.Equal(-2f, (float)curve.Curve.Ax);
        Near(Vector3.UnitX, (Vector3)curve.Curve.b3); // the cache remembers the points it was computed for
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void Default_handles_make_the_lead_sag(string lab)
    {
        var curve = MakeCurve(lab, Vector3.Zero, DefaultHandle, DefaultHandle, new Vector3(4, 0, 0));
        // The control points have x = 0, 0.7, 4.7 and 4, so the middle is (3·0.7 + 3·4.7 + 4) / 8
        // = 2.525; in y it is 6·(−1.8) / 8 = −1.35.
        Near(new Vector3(2.525f, -1.35f, 0), (Vector3)curve.GetPointAtTime(0.5f));
        Near(Vector3.Zero, (Vector3)curve.GetPointAtTime(0f));
        Near(new Vector3(4, 0, 0), (Vector3)curve.GetPointAtTime(1f));
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void Moving_a_point_recomputes_the_coefficients(string lab)
    {
        var curve = MakeCurve(lab, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitX);
        // Fills the cache for the old end point, so that the next evaluation has to notice the
        // move.
        curve.GetPointAtTime(0.5f);
        curve.Curve.p3 = new Vector3(3, 0, 0);
        Near(new Vector3(1.5f, 0, 0), (Vector3)curve.GetPointAtTime(0.5f));
        // Below the cache's tolerance a move is ignored.
        curve.Curve.p3 = new Vector3(3.000001f, 0, 0);
        curve.GetPointAtTime(0.5f);
        // The comparison is exact because Near's tolerance of 1e-5 would accept the moved point as
        // well.
        Assert.Equal(new Vector3(3, 0, 0), (Vector3)curve.Curve.b3);
    }

    /// <summary>Two leads, the first from (0,0) to (4,0), the second from (1,1) to (3,2).</summary>
    private sealed class LeadRig
    {
        public readonly Engine Engine = new();
        public readonly LineDrawer First;
        public readonly LineDrawer Second;
        public readonly SceneObject FirstEnd;
        /// <summary>The lead behaviour's part that holds its fields.</summary>
        public readonly dynamic Leads;

        public LeadRig(string lab)
        {
            Engine.NewScene("leads");
            var yl = Add("yl");
            First = yl.AddComponent<LineDrawer>();
            var yl2 = Add("yl2");
            Second = yl2.AddComponent<LineDrawer>();
            var owner = new SceneObject("Biao");
            // The behaviour's fields are filled before its owner joins the scene, so the first
            // step already finds both lines and all four ends.
            Leads = ((dynamic)owner.AddComponent((Component)Activator.CreateInstance(Type.GetType($"ElectricianSim.Controls.{lab}_mybez, ElectricianSim")!)!)).Leads;
            Leads.yl = yl;
            Leads.yl2 = yl2;
            Leads.p1 = Add("p1", new Vector3(0, 0, 0));
            Leads.p2 = FirstEnd = Add("p2", new Vector3(4, 0, 0));
            Leads.p12 = Add("p12", new Vector3(1, 1, 0));
            Leads.p22 = Add("p22", new Vector3(3, 2, 0));
            Engine.AddToScene(owner);
        }

        private SceneObject Add(string name, Vector3 position = default) =>
            Engine.AddToScene(new SceneObject(name) { LocalPosition = position });
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void Each_lead_gets_100_vertices_from_one_step_in_to_its_end(string lab)
    {
        var rig = new LeadRig(lab);
        rig.Engine.Step(1f / 60);

        Assert.Equal(100, rig.First.PositionCount);
        Assert.Equal(100, rig.Second.PositionCount);
        var curve = MakeCurve(lab, Vector3.Zero, DefaultHandle, DefaultHandle, new Vector3(4, 0, 0));
        // Vertex i lies at t = (i + 1) / 100: vertex 0 at 0.01, vertex 49 at 0.5 and vertex 99 at
        // 1.
        Near((Vector3)curve.GetPointAtTime(0.01f), rig.First.GetPosition(0));
        Near(new Vector3(2.525f, -1.35f, 0), rig.First.GetPosition(49));
        Near(new Vector3(4, 0, 0), rig.First.GetPosition(99));
        Near(new Vector3(3, 2, 0), rig.Second.GetPosition(99));
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void Leads_follow_their_ends_and_the_handle_values_from_the_next_frame(string lab)
    {
        var rig = new LeadRig(lab);
        rig.Engine.Step(1f / 60);
        // The second lead's ends stay put in this test, so a later shift of its middle can only
        // come from the handle value.
        var secondMiddle = rig.Second.GetPosition(49);

        rig.Leads.hSliderValue0 = -1f;
        rig.FirstEnd.LocalPosition = new Vector3(4, 1, 0);
        Near(new Vector3(2.525f, -1.35f, 0), rig.First.GetPosition(49)); // nothing moves before the frame
        rig.Engine.Step(1f / 60);

        // Handle y −1 over ends (0,0) and (4,1): the middle sags by 0.75 below the chord's midpoint.
        Near(new Vector3(2.525f, 0.5f - 0.75f, 0), rig.First.GetPosition(49));
        // At the middle the two handles weigh 3/8 each, so raising y from −1.8 to −1 lifts the
        // point by 0.75·0.8 = 0.6. The one value drives both leads.
        Near(secondMiddle + new Vector3(0, 0.6f, 0), rig.Second.GetPosition(49));
        Near(new Vector3(4, 1, 0), rig.First.GetPosition(99));
    }
}
