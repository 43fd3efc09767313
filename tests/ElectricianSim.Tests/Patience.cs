namespace ElectricianSim.Tests;

/// <summary>
/// How tests wait for other threads and processes (a delivery worker, a child program, a store in
/// node): for the condition they are about, never for a length of time. The deadline only stops a
/// test that would otherwise hang; it says nothing about speed, so it is long, and where work
/// goes on step by step (a backlog draining) it runs from the last step, not from the start: a
/// machine loaded by other builds only makes the wait longer, never the test fail.
/// </summary>
internal static class Patience
{
    /// <summary>How long nothing may happen before a wait is taken to hang.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Waits until <paramref name="done"/> holds, asking every <paramref name="poll"/> (20 ms if
    /// not given). It fails when <paramref name="progress"/> (when given) has not changed for
    /// <see cref="Guard"/>; <paramref name="state"/> says in the failure what was seen.
    /// </summary>
    public static void Until(Func<bool> done, Func<string> state, Func<long>? progress = null, TimeSpan? poll = null)
    {
        long last = progress?.Invoke() ?? 0;
        var stalledAt = DateTime.UtcNow + Guard;
        while (!done())
        {
            long now = progress?.Invoke() ?? 0;
            if (now != last)
            {
                last = now;
                stalledAt = DateTime.UtcNow + Guard;
            }
            if (DateTime.UtcNow >= stalledAt) Assert.Fail($"nothing moved for {Guard.TotalSeconds:0} s: {state()}");
            Thread.Sleep(poll ?? TimeSpan.FromMilliseconds(20));
        }
    }

    public static void Until(Func<bool> done, string what) => Until(done, () => what);
}
