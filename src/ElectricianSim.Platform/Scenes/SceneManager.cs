namespace ElectricianSim.Platform;

/// <summary>Switches scenes at once or through a background load; instantiates templates.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneLoadOperation> _loads = new();
    private string? _pendingSwitch;
    private IReadOnlyList<SceneObject>? _pendingBuilt;
    private Action<string>? _pendingRefused;

    internal SceneManager(Engine engine) => _engine = engine;

    public ISceneSource? Source { get; set; }

    /// <summary>The scene that was running before the current one, or empty for the first.</summary>
    public string PreviousScene { get; private set; } = "";

    /// <summary>Simulated seconds a background load takes to reach 0.9; 0 loads within one frame.</summary>
    public float SimulatedLoadSeconds { get; set; }

    /// <summary>
    /// Replaces the current scene with the named one at the end of this frame. A scene that cannot
    /// be built leaves the current one running: the log gets the loader's line, and so does
    /// <paramref name="refused"/>, called at the end of the frame, so that the caller can show it.
    /// </summary>
    public void LoadScene(string name, Action<string>? refused = null)
    {
        _pendingSwitch = name;
        _pendingBuilt = null;
        _pendingRefused = refused;
    }

    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!TryBuild(name, out var built, out var refusal))
        {
            op.Refusal = refusal;
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        op.Built = built;
        _loads.Add(op);
        return op;
    }

    public SceneObject? Instantiate(string templatePath, SceneObject? parent = null)
    {
        SceneObject root;
        try
        {
            root = RequireSource().BuildTemplate(templatePath);
        }
        catch (Exception ex)
        {
            _engine.Log.Error(RefusalLine(ex, $"template \"{templatePath}\""));
            return null;
        }
        _engine.AddToScene(root, parent);
        return root;
    }

    private ISceneSource RequireSource() =>
        Source ?? throw new SceneDataException("no scenes are available: no scene source is configured");

    /// <summary>
    /// Builds a scene, or logs and returns why it cannot be. Whatever a build throws stops here:
    /// a file a loader did not foresee must not end the program.
    /// </summary>
    private bool TryBuild(string name, out IReadOnlyList<SceneObject> built, out string refusal)
    {
        try
        {
            built = RequireSource().BuildScene(name);
            refusal = "";
            return true;
        }
        catch (Exception ex)
        {
            built = Array.Empty<SceneObject>();
            refusal = RefusalLine(ex, $"scene \"{name}\"");
            _engine.Log.Error(refusal);
            return false;
        }
    }

    private static string RefusalLine(Exception ex, string what) =>
        ex is SceneDataException ? ex.Message : $"{what} cannot be built: {ex.GetType().Name}: {ex.Message}";

    /// <summary>Advances background loads; a load that is allowed to activate becomes the pending switch.</summary>
    internal void Update(float dt)
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            op.Elapsed += dt;
            float share = SimulatedLoadSeconds <= 0 ? 1f : MathF.Min(1f, op.Elapsed / SimulatedLoadSeconds);
            op.Progress = 0.9f * share;
            if (share >= 1f && op.AllowSceneActivation && _pendingSwitch == null)
            {
                _pendingSwitch = op.SceneName;
                _pendingBuilt = op.Built;
                _pendingRefused = null;
                op.Progress = 1f;
                op.IsDone = true;
                _loads.RemoveAt(i--);
            }
        }
    }

    /// <summary>Carries out a pending switch; a scene that cannot be built leaves the current one running.</summary>
    internal void ApplyPendingSwitch()
    {
        if (_pendingSwitch == null) return;
        var name = _pendingSwitch;
        var built = _pendingBuilt;
        var refused = _pendingRefused;
        _pendingSwitch = null;
        _pendingBuilt = null;
        _pendingRefused = null;
        if (built == null)
        {
            if (!TryBuild(name, out built, out var refusal))
            {
                if (refused != null)
                {
                    try { refused(refusal); }
                    catch (Exception ex) { _engine.ReportFailure(null, $"showing why scene \"{name}\" did not open", ex); }
                }
                return;
            }
        }
        _loads.Clear();
        PreviousScene = _engine.CurrentScene.Name;
        _engine.ReplaceScene(name, built);
    }
}
