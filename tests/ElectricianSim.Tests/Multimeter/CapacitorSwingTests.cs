using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

public class CapacitorSwingTests
{
    private readonly MeterLab _lab = new();
    private readonly SceneObject _c21;
    private readonly SceneObject _c22;
    private readonly SceneObject _other;

    public CapacitorSwingTests()
    {
        _c21 = _lab.AddTerminal(21, 2, 0);
        _c22 = _lab.AddTerminal(22, 3, 0);
        _other = _lab.AddTerminal(5, 4, 0);
    }

    /// <summary>Puts the probes down and steps until the meter has read them; returns the frames taken.</summary>
    private int PutDown(SceneObject? blackOn, SceneObject? redOn)
    {
        _lab.Probe(blackOn, redOn, frames: 0);
        int want(SceneObject? t) => t == null ? 0 : int.Parse(t.Name);
        for (int i = 1; i <= 10; i++)
        {
            _lab.Step();
            // DW works with the numbers of the previous frame step: one more frame after they arrive.
            if (_lab.Meter.black_num == want(blackOn) && _lab.Meter.red_num == want(redOn))
            {
                _lab.Step();
                return i + 1;
            }
        }
        throw new InvalidOperationException("the probes never read their terminals");
    }

    [Fact]
    public void Swing_returns_slowly_then_charge_blocks_it_and_reversal_swings_again()
    {
        var m = _lab.Meter;
        _lab.SetPosition(2);
        _lab.Step(5);

        PutDown(_c22, _c21);                       // polarity 1, no charge
        Assert.Equal(-90f, m.Zong_rotation);
        Assert.Equal(0.5f, m.Tspeed);
        _lab.Seconds(0.4f);
        Assert.Equal(-90f, m.Zong_rotation);
        _lab.Seconds(0.15f);
        Assert.Equal(0f, m.Zong_rotation);
        Assert.Equal(1.5f, m.Tspeed);
        Assert.Equal(1f, m.ZhenRosT2);
        Assert.True(m.ZhenRosT1 > 0);

        for (int i = 0; i < 2000 && m.ZhenRosT1 < 90f; i++) _lab.Step();
        Assert.True(m.ZhenRosT1 >= 90f);

        PutDown(_c22, null);                       // lift the red probe
        Assert.Equal(0.5f, m.Tspeed);
        float charge = m.ZhenRosT1;
        PutDown(_c22, _c21);                       // same polarity again: fully charged
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(0f, m.Zong_rotation);
            _lab.Step();
        }
        Assert.Equal(charge, m.ZhenRosT1);

        PutDown(_c21, _c22);                       // reversed: swings less polarity 2's own charge
        Assert.Equal(-89f, m.Zong_rotation);
        _lab.Seconds(0.55f);
        Assert.Equal(1.5f, m.Tspeed);
        Assert.Equal(0f, m.ZhenRosT1);
        Assert.True(m.ZhenRosT2 > 1f);

        // Once the reversed swings have all finished, polarity 1 swings fully again.
        _lab.Seconds(0.6f);
        PutDown(_c22, _c21);
        Assert.Equal(-90f, m.Zong_rotation);
    }

    [Theory]
    [InlineData(3, -75f)]
    [InlineData(7, -15f)]
    [InlineData(8, 0f)]
    public void Swing_depends_on_the_resistance_position(int position, float swing)
    {
        _lab.SetPosition(position);
        _lab.Step(5);
        PutDown(_c21, _c22);
        Assert.Equal(swing, _lab.Meter.Zong_rotation);
    }

    [Fact]
    public void No_swing_outside_the_resistance_positions()
    {
        _lab.SetPosition(18);
        _lab.Step(5);
        PutDown(_c22, _c21);
        _lab.Seconds(0.6f);
        Assert.Equal(0f, _lab.Meter.Zong_rotation);
        Assert.Equal(0.5f, _lab.Meter.Tspeed);
        Assert.Equal(0, _lab.Engine.Sequences.RunningCount);
    }

    [Fact]
    public void Each_waiting_run_finishes_with_the_pair_it_saw_at_its_start()
    {
        var m = _lab.Meter;
        _lab.SetPosition(2);
        _lab.Step(5);
        PutDown(_c22, _c21);
        _lab.Seconds(0.2f);
        int waiting = _lab.Engine.Sequences.RunningCount;
        Assert.True(waiting > 5, $"one run per swinging frame, got {waiting}");

        PutDown(_other, _c21);                     // black off the capacitor: runs now end at once
        Assert.Equal(5f, m.Nu1);
        _lab.Seconds(0.3f);
        // The frame's own run wrote 5; the swings resuming after it wrote what they saw: 22.
        Assert.Equal(22f, m.Nu1);
        Assert.Equal(21f, m.Nu2);
        _lab.Seconds(0.5f);
        Assert.Equal(0, _lab.Engine.Sequences.RunningCount);
        Assert.Equal(5f, m.Nu1);
    }
}
