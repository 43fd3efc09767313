namespace ElectricianSim.Platform;

/// <summary>
/// A count that goes up whenever anything that shows changes: a drawable's picture, colour, size
/// or text, an object's placement or active flag, a component switched on or off, an object
/// made or destroyed. Each of those keeps the count of its own last change, and so does its
/// scene (<see cref="Scene.ChangedAt"/>), so a renderer can tell what changed since it last drew
/// without looking at the picture: when the scene's count has not moved, nothing on the screen
/// has. Shared by every scene in the process, so only ever compared, never counted on to move by one.
/// </summary>
public static class DrawStamp
{
    private static long _current;

    /// <summary>The count of the latest change.</summary>
    public static long Current => Volatile.Read(ref _current);

    /// <summary>Counts a change and gives its count, for the changed thing to keep.</summary>
    public static long Next() => Interlocked.Increment(ref _current);
}
