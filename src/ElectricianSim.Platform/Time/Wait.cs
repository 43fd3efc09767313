namespace ElectricianSim.Platform;

public enum WaitKind { NextFrame, Seconds, PhysicsStep }

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    private Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0);

    /// <summary>A wait of 0 s or less resumes on the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}
