/*
 * Looks a parameterless method up by name once, binds it to its owner and lists it with an
 * absolute due time. RunDue walks the list against the engine's clock, calls what is due and moves
 * its due time on. Cancelling only marks an entry; RunDue removes marked ones after its loop, so a
 * called method may start or cancel calls during the walk.
 */
using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>Methods invoked by name after a delay and then at a fixed period, until cancelled.</summary>
public sealed class RepeatingCalls
{
    private const double TimeEpsilon = 1e-6;

    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();

    internal RepeatingCalls(Engine engine) => _engine = engine;

    public void Start(Behaviour owner, string methodName, float delay, float period)
    {
        var method = owner.GetType().GetMethod(methodName,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            _engine.Log.Error($"{owner}: no method '{methodName}' to call repeatedly");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Call = method.CreateDelegate<Action>(owner),
            Due = _engine.Time.Now + Math.Max(0f, delay),
            Period = period,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (methodName == null || e.Name == methodName)) e.Cancelled = true;
    }

    public bool IsRunning(Behaviour owner, string methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == methodName) return true;
        return false;
    }

    internal void CancelAllOf(SceneObject obj)
    {
        foreach (var e in _entries)
            if (e.Owner.IsAttached && e.Owner.Object == obj) e.Cancelled = true;
    }

    internal void RunDue()
    {
        double now = _engine.Time.Now;
        // Entries added by a call in this pass lie beyond the count and wait for the next pass,
        // even with no delay.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now + TimeEpsilon < e.Due) continue;
            if (!e.Owner.Enabled || !e.Owner.Object.ActiveInHierarchy)
            {
                // While the owner is inactive a repeating call loses this turn, but a single call
                // stays due and runs once the owner is active.
                e.Due += e.Period > 0 ? e.Period : 0;
                continue;
            }
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                _engine.ReportFailure(e.Owner, e.Name, ex);
            }
            // Steps from the due time, not from now, so lateness does not add up: due at 1.0 with
            // period 0.5 and run at 1.2, it is next due at 1.5.
            if (e.Period > 0) e.Due += e.Period;
            else e.Cancelled = true;
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
