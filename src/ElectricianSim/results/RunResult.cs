namespace ElectricianSim.Results;

/// <summary>One injected fault at the run's end: its entry in the fault table, its name, and what the trainee did.</summary>
public sealed record FaultOutcome(int Entry, string Name, bool Measured, bool Repaired);

/// <summary>A wrong action the run was marked down for: a short key, the text the result panel shows, the points it cost.</summary>
public sealed record WrongAction(string Kind, string Text, int Deduction);

/// <summary>What a star-delta run came to, as the scoring judged it.</summary>
public sealed record RunResult(int Score, int MaxScore, IReadOnlyList<FaultOutcome> Faults, IReadOnlyList<WrongAction> WrongActions)
{
    public bool AllRepaired => Faults.All(f => f.Repaired);
}
