namespace ElectricianSim.Results;

/// <summary>What the school sets for its results (the settings files).</summary>
public sealed record ResultSettings
{
    /// <summary>The score a star-delta run needs, with every fault repaired, to pass.</summary>
    public int PassScore { get; init; } = 60;

    /// <summary>Every activity and extension IRI of the statements starts with this.</summary>
    public string BaseIri { get; init; } = "https://www.example.com/electriciansim/xapi";

    /// <summary>The school's account home page, naming whose student numbers these are.</summary>
    public string AccountHomePage { get; init; } = "https://www.example.com/";

    /// <summary>The school's course the labs belong to (the statements' grouping); empty: none.</summary>
    public string CourseIri { get; init; } = "";

    /// <summary>A class fixed for every trainee on this machine; empty: each trainee gives theirs.</summary>
    public string FixedClass { get; init; } = "";

    /// <summary>Whether each run is recorded and the recording attached to its final statement.</summary>
    public bool AttachReplay { get; init; }

    public string Iri(string path) => BaseIri.TrimEnd('/') + "/" + path;
}
