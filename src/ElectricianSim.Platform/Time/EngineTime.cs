namespace ElectricianSim.Platform;

/// <summary>Engine time as the host advances it; behaviours never read a wall clock.</summary>
public sealed class EngineTime
{
    /// <summary>Fixed duration of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; any backlog beyond is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Seconds since the engine started, as of the current frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Duration of the current frame; during a physics step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    internal double PhysicsAccumulator;
}
