namespace ElectricianSim.Platform;

/// <summary>
/// A component that can tell, once every field of its file is bound, whether the scene data it
/// was given makes sense for it. The reader calls it before anything of the file is handed out,
/// so a refused file loads nothing.
/// </summary>
public interface ISceneDataCheck
{
    /// <summary>Throws <see cref="SceneFieldException"/> naming the field whose value cannot be used.</summary>
    void CheckSceneData();
}

/// <summary>A bound field value its component refuses; the reader adds the file and object path.</summary>
public sealed class SceneFieldException(string field, string message) : Exception(message)
{
    public string Field { get; } = field;
}
