namespace ElectricianSim.Platform;

/// <summary>
/// Builds scenes and templates from stored data. A build either returns complete, bound object
/// trees that no scene owns yet, or throws <see cref="SceneDataException"/> having built nothing.
/// </summary>
public interface ISceneSource
{
    bool HasScene(string name);

    IReadOnlyList<SceneObject> BuildScene(string name);

    SceneObject BuildTemplate(string path);

    /// <summary>
    /// A digest of the files a scene is built from (its file and its templates), so that a recording
    /// can tell whether it is replayed on the same scene; null where the source cannot tell.
    /// </summary>
    string? SceneHash(string name) => null;
}

/// <summary>Stored scene data that cannot be used; the message is one line naming file, place and field.</summary>
public sealed class SceneDataException(string message) : Exception(message);
