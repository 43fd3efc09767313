namespace ElectricianSim.Platform;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 while loading and waits there until
/// activation is allowed; the switch then happens at the end of that frame and progress is 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>The scene could not be built; <see cref="Refusal"/> says why, and the log has the same line.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Why the scene could not be built: the loader's one line naming file and place; empty while it has not failed.</summary>
    public string Refusal { get; internal set; } = "";

    internal IReadOnlyList<SceneObject>? Built;
    internal float Elapsed;
}
