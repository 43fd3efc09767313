using ElectricianSim.Platform;

namespace ElectricianSim.Tests;

/// <summary>Objects of the current scene by path, as the scenario scripts name them.</summary>
internal static class ScenePath
{
    /// <summary>An object by path; a path may start at an id of the scene file ("@exit_panel/ChuangKou", "@KM.1").</summary>
    public static SceneObject Find(Engine engine, string path)
    {
        SceneObject? found;
        if (path.StartsWith('@'))
        {
            int slash = path.IndexOf('/');
            string id = slash < 0 ? path[1..] : path[1..slash];
            found = engine.CurrentScene.AllObjects().FirstOrDefault(o => o.Id == id);
            if (found != null && slash >= 0) found = found.FindPath(path[(slash + 1)..]);
        }
        else found = engine.Find(path);
        return found ?? throw new InvalidOperationException($"no object {path}");
    }
}
