/*
 * Loads the HF_WYB scene from the repository's assets and checks that what is drawn agrees with
 * what the meter computes. The constructor loads the scene and runs two frames before looking up
 * the meter, and the tests then turn the dial, move probes or click, and step the engine until
 * things settle. Most comparisons are made as directions in degrees, from a pivot to a mark, a
 * printed number or the needle's tip. Terminals and labels are found by name or path, so renaming
 * scene objects breaks these tests.
 */
using System.Numerics;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

/// <summary>The shipped multimeter lab: its terminals, its drawn scales and dial names against the meter itself.</summary>
public class LabSceneTests
{
    private readonly Engine _engine = new();
    private readonly WYB_ASS _meter;

    /// <summary>
    /// The source has to be set before LoadScene can find the scene. xUnit runs this for each test,
    /// so a dial or probe moved by one test does not affect the next.
    /// </summary>
    public LabSceneTests()
    {
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        _engine.Scenes.LoadScene("HF_WYB");
        Step(2);
        _meter = _engine.Find("ASS")!.Require<WYB_ASS>();
    }

    /// <summary>
    /// Lets time pass with the pointer parked at one spot and the button up, so nothing is clicked
    /// meanwhile.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Input.BeginFrame(new Vector2(960, 1000), false);
            _engine.Step(1f / 60);
        }
    }

    /// <summary>
    /// A terminal's object name is its number. The assertion names the missing number instead of
    /// leaving a null to fail later.
    /// </summary>
    private SceneObject Terminal(int number)
    {
        var t = _engine.Find(number.ToString());
        Assert.True(t != null, $"no terminal {number}");
        return t!;
    }

    /// <summary>
    /// The result lies between −180 and 180, counted anticlockwise from +X: a point straight above
    /// gives 90. Differences near ±180 therefore need DeltaAngle.
    /// </summary>
    private static float Direction(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * Angles.RadToDeg;

    [Fact]
    public void Every_number_the_meter_knows_is_a_Cube_terminal_with_a_collider()
    {
        // The listed numbers are checked whether or not a table mentions them; the tables then add
        // their own, and the set drops duplicates.
        var numbers = new SortedSet<int> { 21, 22, 31, 33, 41, 42, 43, 51, 52, 411, 412 };
        foreach (var table in new[] { _meter.XYZO, _meter.XYZA, _meter.XYZ_ACV, _meter.XYZ_DCV })
            foreach (var e in table)
            {
                // X and Y hold terminal numbers as floats, and adding 0.5 before the cast rounds
                // them to the nearest: 4.7 becomes 5 and 6.4 becomes 6.
                numbers.Add((int)(e.X + 0.5f));
                numbers.Add((int)(e.Y + 0.5f));
            }
        foreach (int n in numbers)
        {
            var t = Terminal(n);
            Assert.Equal("Cube", t.Tag);
            Assert.NotNull(t.Get<BoxCollider>());
        }
    }

    /// <summary>Whether any part of a station's card lies inside the main camera's view.</summary>
    private bool InView(SceneObject station)
    {
        var size = station.Require<ShapeRenderer>().Size;
        var camera = _engine.MainCamera!;
        for (int i = 0; i <= 20; i++)
            for (int j = 0; j <= 20; j++)
            {
                // Samples a 21 × 21 grid with the edges included: i = 0 gives −0.5 of the width
                // and i = 20 gives +0.5. TransformPoint applies the wheel's rotation, so a tilted
                // card is tested where it really stands.
                var local = new Vector3((i / 20f - 0.5f) * size.X, (j / 20f - 0.5f) * size.Y, 0);
                var s = camera.WorldToScreen(station.TransformPoint(local));
                if (s.X >= 0 && s.X <= 1920 && s.Y >= 0 && s.Y <= 1080) return true;
            }
        return false;
    }

    [Fact]
    public void At_rest_the_carousel_shows_the_station_at_the_front_and_none_of_its_neighbours()
    {
        var wheel = _engine.Find("YuanJian/Carousel/Gam")!;
        var up = _engine.Find("AnNiuQu/AnNiu/Shang")!;
        for (int step = 0; step < 5; step++)
        {
            Step(240);   // the carousel settles
            // Expected angles run 0, 72, 144, 216, 288, one click being made at the end of each
            // pass.
            Assert.Equal(72f * step % 360f, wheel.LocalAngleZ, 0.5f);
            var shown = wheel.Children.Where(InView).Select(c => c.Name).ToList();
            Assert.True(shown.Count == 1, $"after {step} steps the window shows {string.Join(", ", shown)}");
            var at = _engine.MainCamera!.WorldToScreen(up.Position);
            // The pointer hovers over the button for one frame, then a press and a release both
            // fall inside the next frame, as with a very quick click.
            _engine.Input.BeginFrame(new Vector2(at.X, at.Y), false);
            _engine.Step(1f / 60);
            _engine.Input.BeginFrame(new Vector2(at.X, at.Y), false, pressedBetween: true, releasedBetween: true);
            _engine.Step(1f / 60);
        }
    }

    [Fact]
    public void Each_range_name_stands_where_the_dial_points_on_its_position()
    {
        var dial = _meter.Biao_ZhuanPan!;
        var mark = dial.FindPath("ZhiZhen")!;
        for (int p = 0; p < 24; p++)
        {
            // There are 24 positions of 15° each, so position 6 stands at 90°. The step that
            // follows lets the meter work out DangWei from the new angle.
            dial.LocalAngleZ = p * 15f;
            Step(1);
            Assert.Equal(p, _meter.DangWei);
            var name = _engine.Find("ASS/DangWeiBiao/DangWei" + p)!;
            float pointing = Direction(dial.Position, mark.Position);
            float written = Direction(dial.Position, name.Position);
            // DeltaAngle is needed because 179.9° and −179.9° are 0.2° apart, not 359.8°.
            Assert.True(MathF.Abs(Damping.DeltaAngle(pointing, written)) < 0.5f, $"position {p}: mark at {pointing}°, name at {written}°");
        }
    }

    [Fact]
    public void Probe_tips_sit_at_their_probes_own_x_and_y()
    {
        foreach (var probe in new[] { _meter.red!, _meter.black!, _meter.Dianzhu! })
        {
            // A probe without WYB_Tuo falls through to WYB_Tuo1, which must then be present or
            // Require fails.
            var tip = probe.Get<WYB_Tuo>()?.colliderObj ?? probe.Require<WYB_Tuo1>().colliderObj!;
            Assert.Equal(probe.Position.X, tip.Position.X, 1e-4f);
            Assert.Equal(probe.Position.Y, tip.Position.Y, 1e-4f);
        }
        // In this scene the short-test points are the probe tips themselves, unlike MeterLab,
        // where the red one is set to the side.
        Assert.Equal(_meter.red!.Get<WYB_Tuo>()!.colliderObj, _meter.redBox);
        Assert.Equal(_meter.black!.Get<WYB_Tuo>()!.colliderObj, _meter.blackBox);
    }

    /// <summary>The number on the face with this text nearest to a radius from the pivot.</summary>
    private SceneObject FaceNumber(string text, float radius)
    {
        // The same text can stand on more than one scale, as "0" does at radius 4.4 for ohms and
        // 3.3 for the linear marks, so the radius decides which label is meant.
        var pivot = _meter.zhenOTO!.Position;
        SceneObject? best = null;
        float bestGap = float.MaxValue;
        foreach (var o in _engine.Find("ASS/BiaoPan")!.Children)
        {
            if (o.Get<TextLabel>()?.Text != text) continue;
            // The label takes the pivot's Z, so drawing depth does not count towards the distance.
            float gap = MathF.Abs(Vector3.Distance(o.Position with { Z = pivot.Z }, pivot) - radius);
            if (gap < bestGap) (best, bestGap) = (o, gap);
        }
        Assert.NotNull(best);
        return best!;
    }

    /// <summary>
    /// Measured at the drawn tip, so it includes the rotation of both the carrier and the needle.
    /// </summary>
    private float NeedleDirection() =>
        Direction(_meter.zhenOTO!.Position, _engine.Find("ASS/zhenOTO/zhen/ZhenJian")!.Position);

    /// <summary>
    /// Moves the probes in X and Y only, keeping their own Z, then allows four seconds for the
    /// needle to settle.
    /// </summary>
    private void Measure(int position, int blackOn, int redOn)
    {
        _meter.Biao_ZhuanPan!.LocalAngleZ = position * 15f;
        var red = _meter.red!;
        var black = _meter.black!;
        black.Position = Terminal(blackOn).Position with { Z = black.Position.Z };
        red.Position = Terminal(redOn).Position with { Z = red.Position.Z };
        Step(240);
    }

    /// <summary>Mechanical zero and ohm zero as the trainee makes them, then a measurement left to settle.</summary>
    private void ZeroAndMeasure(int position, float rangeOffset, int blackOn, int redOn)
    {
        // rangeOffset must be the zero offset of the chosen position. On position 4 it is 3.8, so
        // Tiaoling is 6.8 and shorted tips read −87 − 6.8 + 3.8 = −90.
        _meter.Fan_rotation = 0;
        _meter.Tiaoling = rangeOffset + 3f;   // shorted probes then stand on full scale
        Measure(position, blackOn, redOn);
    }

    private float MarkDirection(string text, float radius) => Direction(_meter.zhenOTO!.Position, FaceNumber(text, radius).Position);

    /// <summary>
    /// Value divided by range factor is 10 in all three cases, so one mark serves them all.
    /// </summary>
    [Theory]
    [InlineData(6, 2.5f, 1, 2)]      // 100 Ω on ×10
    [InlineData(5, 5.1f, 3, 4)]      // 1 kΩ on ×100
    [InlineData(4, 3.8f, 5, 6)]      // 10 kΩ on ×1k
    public void A_resistor_reads_on_the_ohm_mark_of_its_value(int position, float offset, int a, int b)
    {
        ZeroAndMeasure(position, offset, a, b);
        Assert.Equal(MarkDirection("10", 4.4f), NeedleDirection(), 0.3f);
    }

    [Fact]
    public void Voltages_read_on_the_linear_marks()
    {
        ZeroAndMeasure(17, 0, 62, 61);                 // 1.5 V on the 2.5 V range: 150 of 250
        Assert.Equal(MarkDirection("150", 3.3f), NeedleDirection(), 0.3f);
        ZeroAndMeasure(18, 0, 64, 65);                 // 5 V on the 10 V range: half scale
        // Averaging two directions works only while both lie on the same side of the jump at
        // ±180°.
        Assert.Equal((MarkDirection("0", 3.3f) + MarkDirection("250", 3.3f)) / 2, NeedleDirection(), 0.3f);
    }

    [Fact]
    public void An_open_circuit_rests_on_infinity_and_shorted_probes_on_zero_once_zeroed()
    {
        _meter.Fan_rotation = 0;
        _meter.Tiaoling = 3.8f + 3f;
        Measure(4, 1, 4);                               // two unconnected resistor ends
        float infinity = Direction(_meter.zhenOTO!.Position, FaceNumber("∞", 4.4f).Position);
        Assert.Equal(infinity, NeedleDirection(), 0.3f);

        // The zeroing set above still holds, so only the probes change between the two halves of
        // the test.
        _meter.red!.Position = _meter.black!.Position; // tips together
        Step(240);
        float zero = Direction(_meter.zhenOTO!.Position, FaceNumber("0", 4.4f).Position);
        Assert.Equal(zero, NeedleDirection(), 0.3f);
    }

    /// <summary>
    /// The value is (10 × first + second) × 10^exponent: 47000 is 47 × 10³ and 4.7 is 47 × 10⁻¹.
    /// For 999 the digits 99.9 round to 100, which is written as 10 × 10².
    /// </summary>
    [Theory]
    [InlineData(100f, 1, 0, 1)]
    [InlineData(1000f, 1, 0, 2)]
    [InlineData(47000f, 4, 7, 3)]
    [InlineData(220000f, 2, 2, 4)]
    [InlineData(4.7f, 4, 7, -1)]
    [InlineData(0.33f, 3, 3, -2)]
    [InlineData(999f, 1, 0, 2)]      // rounds up into the next decade
    public void Colour_code_of_a_value(float ohms, int first, int second, int exponent) =>
        Assert.Equal((first, second, exponent), ResistorColourBands.Code(ohms));

    [Fact]
    public void The_resistors_on_the_bench_carry_the_code_of_their_table_value()
    {
        var r4 = _engine.Find("R4")!;
        var expected = ResistorColourBands.BandsFor(47000f);
        // Bands are numbered from 1 in the scene and from 0 in the array, so expected[0] belongs
        // to Se1.
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], Tint.Get(r4.FindPath("Se" + (i + 1))!));
    }
}
