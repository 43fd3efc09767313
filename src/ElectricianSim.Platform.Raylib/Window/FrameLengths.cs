using System.Globalization;

namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>
/// How long the window's frames lasted, from one frame's start to the next, kept as a histogram
/// of tenths of a millisecond so that counting allocates nothing however long the run. The
/// window's end-of-run line and benchmarks/window-bench.sh read it; benchmarks/BareWindow
/// compiles this same file, so both programs are timed alike.
/// </summary>
public sealed class FrameLengths
{
    private const double BucketMilliseconds = 0.1;
    private const int Buckets = 2000; // 200 ms; longer frames share the last bucket

    private readonly long[] _counts = new long[Buckets];
    private double _longest, _total;

    public long Count { get; private set; }

    /// <summary>Frames longer than 25 ms: a stutter a trainee sees.</summary>
    public long Over25Milliseconds { get; private set; }

    public void Add(double seconds)
    {
        double ms = seconds * 1000;
        if (!(ms >= 0)) return;
        _counts[Math.Min(Buckets - 1, (int)(ms / BucketMilliseconds))]++;
        Count++;
        if (ms > 25) Over25Milliseconds++;
        if (ms > _longest) _longest = ms;
        _total += seconds;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = Over25Milliseconds = 0;
        _longest = _total = 0;
    }

    /// <summary>The frame length below which the given share of frames lie, in milliseconds (the bucket's upper edge).</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Count));
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i == Buckets - 1 ? _longest : (i + 1) * BucketMilliseconds;
        }
        return _longest;
    }

    public double Longest => _longest;

    /// <summary>Seconds the frames counted lasted together.</summary>
    public double TotalSeconds => _total;

    /// <summary>"2400 frames timed over 40.02 s: p50 16.7 ms, p99 17.1 ms, longest 18.0 ms, 0 over 25 ms", as benchmarks/window-bench.sh reads it.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Count} frames timed over {TotalSeconds:0.00} s: p50 {Percentile(0.5):0.0} ms, p99 {Percentile(0.99):0.0} ms, longest {Longest:0.0} ms, {Over25Milliseconds} over 25 ms");
}
