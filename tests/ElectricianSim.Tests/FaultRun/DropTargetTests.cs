using System.Numerics;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// Where a spare part goes on the shipped board: every device and every wire takes its part let go
/// anywhere on what is drawn of it, and while the part is carried the target under the pointer is
/// highlighted with its name. Parts are dragged out of the component box with the pointer.
/// </summary>
public class DropTargetTests
{
    /// <summary>A drop point on a device's drawing, or on a wire where no other wire crosses it and no terminal is near.</summary>
    public sealed record Target(SceneObject Device, string Name, string Part, Vector3[] Points);

    /// <summary>
    /// Every entry of the board's device table: the part that fits it, and the points to let it go at:
    /// for a device the middle of each drawing of its body and the points halfway from there to the
    /// drawing's corners (where no wire is drawn over it); for a wire the clear point nearest the
    /// middle of its run.
    /// </summary>
    private static List<Target> Targets(BoardRun run)
    {
        var marks = run.Lab.Obj(TerminalMarks.ObjectName).Require<TerminalMarks>();
        var lines = Wires(run).ToList();
        var terminals = run.Lab.Obj("DuanZi").Children.Select(t => Flat(t.Position)).ToList();
        var targets = new List<Target>();
        for (int i = 0; i < marks.devices.Length; i++)
        {
            var device = marks.devices[i]!;
            string name = marks.deviceNames[i];
            if (device.Get<LineDrawer>() is { } line)
            {
                var own = Points(line);
                var others = lines.Where(l => l != line).Select(Points).ToList();
                targets.Add(new Target(device, name, "DX", [ClearPoint(name, own, others, terminals)]));
                continue;
            }
            var (part, drawings) = PartAndDrawings(run, device);
            var points = new List<Vector3>();
            foreach (var drawing in drawings)
            {
                var (min, max) = DrawnBounds(drawing);
                var centre = (min + max) / 2;
                points.Add(new Vector3(centre, 0));
                foreach (var corner in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
                {
                    var p = (centre + corner) / 2;
                    if (lines.All(l => Distance(p, Points(l)) > 0.12f)) points.Add(new Vector3(p, 0));
                }
            }
            targets.Add(new Target(device, name, part, points.ToArray()));
        }
        return targets;
    }

    private static (string Part, SceneObject[] Drawings) PartAndDrawings(BoardRun run, SceneObject device)
    {
        var bodies = run.Lab.Obj("SheBei");
        if (device.Get<XSJQD_FU_Chenge>() != null)
            return (device.Id!.StartsWith("FU1", StringComparison.Ordinal) ? "BK05" : "BK02", [device.Child("RongTi")!]);
        if (device.Get<XSJQD_KaiGuan_1>() != null) return ("KG", [bodies.Child("QS")!]);
        if (device.Name == "DJ_HeZi") return ("DJ", [device.Parent!, bodies.Child("M_Ti")!]);
        var part = run.Box.Children.First(p => p.Get<XSJQD_Tuo2>() is { } t && t.Name[..2] == device.Name[..2]);
        return (part.Name, [bodies.Child(device.Id + "_Ti")!]);
    }

    [Fact]
    public void Every_device_and_every_wire_takes_its_part_let_go_anywhere_on_what_is_drawn_of_it()
    {
        var run = new BoardRun(null);
        var targets = Targets(run);
        Assert.Equal(run.Lab.Obj(TerminalMarks.ObjectName).Require<TerminalMarks>().devices.Length, targets.Count);
        var missed = new List<string>();
        foreach (var target in targets)
            foreach (var at in target.Points)
            {
                run.Replace(target.Part, at);
                string notice = run.Text("Fen/TongZhi/WenZi");
                // Nothing on the board is faulty: each part fitted says the device was sound.
                if (!notice.StartsWith(target.Name + " 没有损坏", StringComparison.Ordinal))
                    missed.Add($"{target.Name} at ({at.X:0.00}, {at.Y:0.00}): \"{notice}\"");
            }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Carried over wire 3, which runs beside other wires, the part shows that wire traced and its
    /// name; over FR's body the relay outlined, gold for the relay's own part and grey for another;
    /// over the bare plate nothing. The card never covers the point the part would go to.
    /// </summary>
    [Fact]
    public void The_target_under_a_carried_part_is_highlighted_with_its_name_and_the_card_leaves_it_in_sight()
    {
        var run = new BoardRun(null);
        var highlight = run.Box.Child(DropHighlight.ObjectName)!.Require<DropHighlight>();
        var wire3 = Targets(run).First(t => t.Name == "3号线");
        var fr = run.Lab.Obj("SheBei/FR_Ti");
        var (frMin, frMax) = DrawnBounds(fr);

        var hand = new Hand(run);
        hand.Take("DX");
        hand.To(wire3.Points[0]);
        Assert.Equal("3号线", highlight.TagText!.Text);
        Assert.True(highlight.Trace!.ActiveSelf);
        Assert.False(highlight.Outline!.ActiveSelf);
        Assert.Equal(Points(wire3.Device.Require<LineDrawer>()), highlight.Trace.Require<LineDrawer>().Points.ToArray().Select(Flat));
        Assert.Equal(highlight.FitColour, highlight.Trace.Require<LineDrawer>().Color);
        hand.CardClearOf(wire3.Points[0]);

        var frCentre = new Vector3((frMin + frMax) / 2, 0);
        hand.To(frCentre);
        Assert.Equal("FR 热继电器", highlight.TagText.Text);
        Assert.True(highlight.Outline.ActiveSelf);
        var outline = highlight.Outline.Require<ShapeRenderer>();
        var o = highlight.Outline.Position;
        Assert.True(o.X - outline.Size.X / 2 <= frMin.X && o.X + outline.Size.X / 2 >= frMax.X
                    && o.Y - outline.Size.Y / 2 <= frMin.Y && o.Y + outline.Size.Y / 2 >= frMax.Y, "the outline goes round FR's body");
        Assert.Equal(highlight.OtherColour, outline.OutlineColor);   // the wire's part does not fit a relay
        hand.CardClearOf(frCentre);
        hand.To(new Vector3(-1.6f, -4.6f, 0));                         // the plate beside the motor
        Assert.False(highlight.Tag!.ActiveSelf);
        hand.Release();

        hand.Take("FR");
        hand.To(frCentre);
        Assert.Equal(highlight.FitColour, highlight.Outline.Require<ShapeRenderer>().OutlineColor);
        hand.Release();
        Assert.False(highlight.Tag.ActiveSelf);
        Assert.StartsWith("FR 没有损坏", run.Text("Fen/TongZhi/WenZi"));
    }

    /// <summary>A part held with the pointer, moved a few frames at a time, as a hand carries it.</summary>
    private sealed class Hand(BoardRun run)
    {
        private Vector2 _pointer;
        private SceneObject? _part;

        public void Take(string part)
        {
            run.OpenBox();
            _part = run.Box.Child(part)!;
            _pointer = Screen(_part.Position);
            Frame(false);
            Frame(true);
        }

        public void To(Vector3 world)
        {
            var from = _pointer;
            var to = Screen(world);
            for (int i = 1; i <= 5; i++)
            {
                _pointer = Vector2.Lerp(from, to, i / 5f);
                Frame(true);
            }
            for (int i = 0; i < 3; i++) Frame(true);
        }

        public void Release()
        {
            Frame(false);
            run.Lab.Seconds(1.2f);
        }

        public void CardClearOf(Vector3 world)
        {
            var size = _part!.Require<BoxCollider>().Size;
            var p = _part.Position;
            Assert.False(MathF.Abs(p.X - world.X) < size.X / 2 && MathF.Abs(p.Y - world.Y) < size.Y / 2,
                $"the card at ({p.X:0.00}, {p.Y:0.00}) covers ({world.X:0.00}, {world.Y:0.00})");
        }

        private Vector2 Screen(Vector3 world)
        {
            var s = run.Engine.MainCamera!.WorldToScreen(world);
            return new Vector2(s.X, s.Y);
        }

        private void Frame(bool held)
        {
            run.Engine.Input.BeginFrame(_pointer, held);
            run.Engine.Step(BoardLab.Frame);
        }
    }

    // ---- what is drawn ----

    private static IEnumerable<LineDrawer> Wires(BoardRun run) =>
        run.Lab.Obj("DaoXian").Children.Select(w => w.Get<LineDrawer>()).OfType<LineDrawer>();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2[] Points(LineDrawer line) =>
        line.Points.ToArray().Select(p => Flat(line.WorldSpace ? p : line.Object.TransformPoint(p))).ToArray();

    /// <summary>The world rectangle the shapes of a drawing cover, its shown children's included.</summary>
    private static (Vector2 Min, Vector2 Max) DrawnBounds(SceneObject drawing)
    {
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var o in drawing.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || o.Get<ShapeRenderer>() is not { } shape) continue;
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -shape.Size.X / 2 : shape.Size.X / 2, (i & 2) == 0 ? -shape.Size.Y / 2 : shape.Size.Y / 2, 0);
                var p = Flat(o.TransformPoint(corner));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    private static float Distance(Vector2 p, Vector2[] line)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return best;
    }

    /// <summary>
    /// The point of a wire's run nearest its middle where no other wire crosses or runs within 0.03
    /// (wires in a channel lie 0.066 apart), away from any terminal.
    /// </summary>
    private static Vector3 ClearPoint(string name, Vector2[] line, List<Vector2[]> others, List<Vector2> terminals)
    {
        var samples = new List<(Vector2 P, float Along)>();
        float along = 0;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            float length = Vector2.Distance(line[i], line[i + 1]);
            for (float s = 0; s < length; s += 0.04f)
                samples.Add((Vector2.Lerp(line[i], line[i + 1], s / length), along + s));
            along += length;
        }
        var clear = samples.Where(s => others.All(o => Distance(s.P, o) > 0.03f) && terminals.All(t => Vector2.Distance(s.P, t) > 0.18f)).ToList();
        Assert.True(clear.Count > 0, $"{name} is nowhere clear of other wires: a trainee cannot point at it alone");
        var best = clear.MinBy(s => MathF.Abs(s.Along - along / 2));
        return new Vector3(best.P, 0);
    }
}
