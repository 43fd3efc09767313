namespace ElectricianSim.Platform;

/// <summary>Switches scenes at once or through a background load; instantiates templates.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneLoadOperation> _loads = new();
    private string? _pendingSwitch;
    private IReadOnlyList<SceneObject>? _pendingBuilt;

    internal SceneManager(Engine engine) => _engine = engine;

    public ISceneSource? Source { get; set; }

    /// <summary>The scene that was running before the current one, or empty for the first.</summary>
    public string PreviousScene { get; private set; } = "";

    /// <summary>Simulated seconds a background load takes to reach 0.9; 0 loads within one frame.</summary>
    public float SimulatedLoadSeconds { get; set; }

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        _pendingSwitch = name;
        _pendingBuilt = null;
    }

    public SceneLoadOperation LoadSceneInBackground(string name)
    {
        var op = new SceneLoadOperation(name);
        try
        {
            op.Built = RequireSource().BuildScene(name);
        }
        catch (SceneDataException ex)
        {
            _engine.Log.Error(ex.Message);
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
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
        catch (SceneDataException ex)
        {
            _engine.Log.Error(ex.Message);
            return null;
        }
        _engine.AddToScene(root, parent);
        return root;
    }

    private ISceneSource RequireSource() =>
        Source ?? throw new SceneDataException("no scenes are available: no scene source is configured");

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
        _pendingSwitch = null;
        _pendingBuilt = null;
        if (built == null)
        {
            try
            {
                built = RequireSource().BuildScene(name);
            }
            catch (SceneDataException ex)
            {
                _engine.Log.Error(ex.Message);
                return;
            }
        }
        _loads.Clear();
        PreviousScene = _engine.CurrentScene.Name;
        _engine.ReplaceScene(name, built);
    }
}
