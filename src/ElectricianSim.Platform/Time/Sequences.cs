/*
 * Drives iterators that yield waits: Start runs one up to its first wait, and ResumePhysics and
 * ResumeFrame later advance those whose wait is over. Advance makes one step and stores the next
 * wait in the sequence's record; End clears the record and raises its generation, which turns
 * earlier handles stale. Ended records stay in the active list until Compact, at the end of a
 * resume pass, moves them to the free stack for reuse.
 */
namespace ElectricianSim.Platform;

/// <summary>Refers to a running timed sequence; stale once the sequence has ended.</summary>
public readonly struct SequenceHandle
{
    internal readonly SequenceRecord? Record;
    internal readonly int Generation;

    internal SequenceHandle(SequenceRecord record)
    {
        Record = record;
        Generation = record.Generation;
    }

    /// <summary>
    /// A record ended at generation 3 moves to 4, so a handle holding 3 stays stale even when the
    /// record serves another sequence. A default handle has no record and is not running.
    /// </summary>
    public bool IsRunning => Record != null && Record.Generation == Generation && Record.Routine != null;
}

internal sealed class SequenceRecord
{
    public int Generation;
    public Behaviour? Owner;
    public IEnumerator<Wait>? Routine;
    public WaitKind Kind;
    public double ResumeAt;
    public long ArmedFrame;
}

/// <summary>
/// Runs timed sequences. A new sequence runs its first step at once, up to its first wait;
/// afterwards it resumes in step 1 (physics waits) or step 4 (frame and second waits) of a frame.
/// Sequences end with their owner's destruction.
/// </summary>
public sealed class Sequences
{
    private const double TimeEpsilon = 1e-6;
    private readonly Engine _engine;
    private readonly List<SequenceRecord> _active = new();
    private readonly Stack<SequenceRecord> _free = new();

    internal Sequences(Engine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _active) if (r.Routine != null) n++;
            return n;
        }
    }

    public SequenceHandle Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var record = _free.Count > 0 ? _free.Pop() : new SequenceRecord();
        record.Owner = owner;
        record.Routine = routine;
        _active.Add(record);
        // Taken before the first step: if that step ends the sequence, the handle is already
        // stale. Taken afterwards it would carry the raised generation and match the record's next
        // sequence.
        var handle = new SequenceHandle(record);
        Advance(record);
        return handle;
    }

    public void Stop(SequenceHandle handle)
    {
        if (handle.IsRunning) End(handle.Record!);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _active)
            if (r.Owner == owner && r.Routine != null) End(r);
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _active)
            if (r.Routine != null && r.Owner != null && r.Owner.IsAttached && r.Owner.Object == obj) End(r);
    }

    /// <summary>Ends every sequence whose owner is not on one of the given surviving objects.</summary>
    internal void StopAllExcept(List<SceneObject> survivors)
    {
        foreach (var r in _active)
        {
            if (r.Routine == null || r.Owner == null) continue;
            bool keep = false;
            // An owner is kept when its own object or any ancestor of it is a survivor.
            foreach (var s in survivors)
                for (var o = r.Owner.Object; o != null; o = o.Parent)
                    if (o == s) keep = true;
            if (!keep) End(r);
        }
    }

    internal void ResumePhysics() => Resume(physics: true);

    internal void ResumeFrame() => Resume(physics: false);

    private void Resume(bool physics)
    {
        long frame = _engine.Time.FrameCount;
        double now = _engine.Time.Now;
        // Sequences started during this pass wait for a later one; physics waits have no frame
        // check that would hold them back.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.Routine == null) continue;
            // A frame or second wait armed in frame 10 is not due before frame 11. Physics waits
            // ignore the frame, so several physics passes within one frame can each advance the
            // sequence.
            bool due = r.Kind switch
            {
                WaitKind.PhysicsStep => physics,
                WaitKind.NextFrame => !physics && frame > r.ArmedFrame,
                _ => !physics && frame > r.ArmedFrame && now + TimeEpsilon >= r.ResumeAt,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    private void Advance(SequenceRecord r)
    {
        var routine = r.Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception ex)
        {
            _engine.ReportFailure(r.Owner, "timed sequence", ex);
            more = false;
        }
        if (r.Routine != routine) return; // stopped from inside its own step
        if (!more)
        {
            End(r);
            return;
        }
        var wait = routine.Current;
        r.Kind = wait.Kind;
        r.ArmedFrame = _engine.Time.FrameCount;
        if (wait.Kind == WaitKind.Seconds)
        {
            if (wait.Duration <= 0f) r.Kind = WaitKind.NextFrame;
            r.ResumeAt = _engine.Time.Now + wait.Duration;
        }
    }

    private void End(SequenceRecord r)
    {
        var routine = r.Routine;
        // Cleared before Dispose, so the iterator's finally blocks already see the sequence as
        // ended and stopping it from there does nothing.
        r.Routine = null;
        r.Owner = null;
        r.Generation++;
        routine?.Dispose();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var r = _active[read];
            if (r.Routine != null) _active[write++] = r;
            else _free.Push(r);
        }
        _active.RemoveRange(write, _active.Count - write);
    }
}
