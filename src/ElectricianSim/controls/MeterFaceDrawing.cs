using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>Where a meter's needle stands: the formulas a face is drawn from.</summary>
public interface IMeterNeedle
{
    /// <summary>The direction (degrees, about the carrier's pivot) of the needle's tip for a needle target.</summary>
    float FaceAngle(float target);

    /// <summary>The target for value × multiplier ohms once the range is ohm-zeroed.</summary>
    float OhmTarget(float value);

    /// <summary>The target of shorted probes after zeroing: 0 Ω.</summary>
    float ZeroOhmTarget { get; }

    /// <summary>The needle at rest: infinite ohms, zero on the linear scales.</summary>
    float RestTarget { get; }

    float FullScaleTarget { get; }

    /// <summary>The target of a linear reading at this share of full scale.</summary>
    float LinearTarget(float share);
}

/// <summary>
/// Draws a meter's ohm scale, linear scale and mirror strip on its face. Every mark stands where
/// the needle itself points for that value, read from the meter's own formulas, so what the
/// trainee reads is what the model computes.
/// </summary>
internal static class MeterFaceDrawing
{
    public static void Draw<TMeter>(IMeterNeedle needle, SceneObject face, SceneObject pivot, MeterFace<TMeter> s) where TMeter : Behaviour
    {
        var scale = new Scale<TMeter>(needle, face, pivot, s);
        scale.Ohms();
        scale.Linear();
        scale.Arc("Mirror", s.MirrorRadius, s.MirrorWidth, s.MirrorColor, s.Order - 1);
    }

    private readonly struct Scale<TMeter>(IMeterNeedle needle, SceneObject face, SceneObject pivot, MeterFace<TMeter> s) where TMeter : Behaviour
    {
        public void Ohms()
        {
            Arc("OhmArc", s.OhmRadius, s.LineWidth, s.OhmColor, s.Order);
            foreach (var v in s.OhmMinorMarks)
                Tick(needle.FaceAngle(needle.OhmTarget(v)), s.OhmRadius, s.OhmRadius + s.ShortTick, s.OhmColor);
            float last = float.NaN;
            var labels = new List<(float Angle, string Text)>();
            foreach (var v in s.OhmMarks)
            {
                float a = needle.FaceAngle(v == 0 ? needle.ZeroOhmTarget : needle.OhmTarget(v));
                Tick(a, s.OhmRadius, s.OhmRadius + s.LongTick, s.OhmColor);
                if (!float.IsNaN(last) && MathF.Abs(a - last) < s.MinLabelGap) continue;
                labels.Add((a, OhmText(v)));
                last = a;
            }
            float infinity = needle.FaceAngle(needle.RestTarget);
            Tick(infinity, s.OhmRadius, s.OhmRadius + s.LongTick, s.OhmColor);
            while (labels.Count > 0 && MathF.Abs(labels[^1].Angle - infinity) < s.MinLabelGap) labels.RemoveAt(labels.Count - 1);
            labels.Add((infinity, s.InfinityLabel));
            foreach (var (a, text) in labels) Label(text, a, s.OhmLabelRadius, s.OhmColor);
        }

        public void Linear()
        {
            Arc("LinearArc", s.LinearRadius, s.LineWidth, s.LinearColor, s.Order);
            int n = Math.Max(1, s.LinearDivisions);
            for (int i = 0; i <= n; i++)
            {
                float share = i / (float)n;
                float a = needle.FaceAngle(needle.LinearTarget(share));
                bool major = i % 5 == 0;
                Tick(a, s.LinearRadius, s.LinearRadius + (major ? s.LongTick : s.ShortTick), s.LinearColor);
                if (i % 10 != 0) continue;
                // The rows share their zero, printed once, as on a real face: stacked zeros would
                // sit right under the needle at rest.
                for (int row = 0; row < s.LinearRows.Count; row++)
                    if (i > 0 || row == 0)
                        Label(FaceMarks.Number(share * s.LinearRows[row]), a, s.LinearLabelRadius - row * s.LinearRowStep, s.LinearColor);
            }
        }

        public void Arc(string name, float radius, float width, Color4 colour, int order)
        {
            float a0 = needle.FaceAngle(needle.RestTarget), a1 = needle.FaceAngle(needle.FullScaleTarget);
            const int segments = 60;
            var points = new Vector3[segments + 1];
            for (int i = 0; i <= segments; i++) points[i] = PointAt(a0 + (a1 - a0) * i / segments, radius);
            FaceMarks.Line(face, name, points, width, colour, order);
        }

        private void Tick(float angle, float from, float to, Color4 colour) =>
            FaceMarks.Line(face, "Tick", [PointAt(angle, from), PointAt(angle, to)], s.LineWidth, colour, s.Order);

        private void Label(string text, float angle, float radius, Color4 colour) =>
            FaceMarks.Text(face, "Number", PointAt(angle, radius), text, s.FontSize, colour, s.Order + 1);

        private Vector3 PointAt(float angle, float radius)
        {
            float r = angle * Angles.DegToRad;
            return pivot.Position + new Vector3(MathF.Cos(r), MathF.Sin(r), 0) * radius;
        }

        private static string OhmText(float v) => v >= 1000 && v % 1000 == 0 ? FaceMarks.Number(v / 1000) + "k" : FaceMarks.Number(v);
    }
}

/// <summary>Reading a needle's direction off the scene.</summary>
public static class NeedlePointing
{
    /// <summary>The direction of the needle's tip from the carrier's pivot, in degrees: where the needle points.</summary>
    public static float Of(SceneObject carrier, SceneObject tip)
    {
        var d = tip.Position - carrier.Position;
        return MathF.Atan2(d.Y, d.X) * Angles.RadToDeg;
    }
}
