using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

public class DampingTests
{
    // Hand-computed from ω = 2/T, x = ω·dt, e = 1/(1 + x + 0.48x² + 0.235x³).
    [Theory]
    // T = 0.5, dt = 0.02, from 0 to 10 at rest: ω = 4, x = 0.08, e = 0.9231971, d = -10,
    // k = (0 + 4·-10)·0.02 = -0.8; v = (0 - 4·-0.8)·e = 2.9542307; x' = 10 + (-10 - 0.8)·e = 0.0294714
    [InlineData(0f, 10f, 0f, 0.5f, 0.02f, 0.0294714f, 2.9542307f)]
    // T = 1, dt = 0.1, from 5 to 0 with velocity -1: ω = 2, x = 0.2, e = 0.8189472,
    // d = 5, k = (-1 + 10)·0.1 = 0.9; v = (-1 - 2·0.9)·e = -2.2930521; x' = (5 + 0.9)·e = 4.8317883
    [InlineData(5f, 0f, -1f, 1f, 0.1f, 4.8317883f, -2.2930521f)]
    public void One_step_matches_the_hand_computed_values(float from, float to, float v0, float t, float dt, float x, float v)
    {
        float vel = v0;
        float result = Damping.SmoothDamp(from, to, ref vel, t, dt);
        Assert.Equal(x, result, 4);
        Assert.Equal(v, vel, 4);
    }

    [Fact]
    public void A_smoothing_time_below_the_floor_reaches_the_target_without_overshoot()
    {
        float vel = 0;
        // T is raised to 0.0001: ω = 20000, x = 400, e = 1/15117201, k = -4000:
        // the step ends 4010·e = 0.000265 short of the target, not past it.
        float result = Damping.SmoothDamp(0f, 10f, ref vel, 0f, 0.02f);
        Assert.Equal(9.9997347f, result, 5);
        Assert.True(result <= 10f);
    }

    [Fact]
    public void A_step_that_would_pass_the_target_stops_on_it_with_zero_velocity()
    {
        float vel = 500f; // fast toward the target
        float result = Damping.SmoothDamp(0f, 1f, ref vel, 0.5f, 0.02f);
        Assert.Equal(1f, result);
        Assert.Equal(0f, vel);
    }

    [Theory]
    [InlineData(350f, 10f, true)]   // up through 360: the shorter way
    [InlineData(10f, 350f, false)]  // down through 0
    public void The_angle_form_takes_the_shorter_way_round(float from, float to, bool increases)
    {
        float vel = 0;
        float result = Damping.SmoothDampAngle(from, to, ref vel, 0.5f, 0.02f);
        Assert.Equal(increases, result > from);
        Assert.InRange(MathF.Abs(result - from), 0.001f, 20f);
    }
}
