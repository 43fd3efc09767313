/*
 * Builds scenes and one template from delegates held in memory, standing where a library of scene
 * files would otherwise be the source. A test registers builders with Add; BuildScene then runs
 * the builder stored under the name asked for and notes that name in Built. BuildTemplate knows a
 * single path and answers it with the hand-built loading screen. Both throw SceneDataException for
 * a name they do not know.
 */
using System.Numerics;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>Scenes and the loading-screen template built in code, for tests that do not read files.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> _scenes = new();

    /// <summary>
    /// Scene names in the order they were asked for, repeats included. A name goes in before its
    /// builder runs, so a builder that throws still leaves its entry.
    /// </summary>
    public List<string> Built { get; } = new();

    public CodeScenes Add(string name, Func<IReadOnlyList<SceneObject>> build)
    {
        // The indexer replaces, so adding a name a second time swaps the builder instead of
        // throwing.
        _scenes[name] = build;
        return this;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new SceneDataException($"no scene \"{name}\"");
        Built.Add(name);
        // The delegate runs on every call, so a scene opened twice gets fresh objects as long as
        // its builder makes new ones.
        return build();
    }

    public SceneObject BuildTemplate(string path) =>
        path == "Prefabs/p_Load_Bg1" ? LoadingScreen() : throw new SceneDataException($"no template \"{path}\"");

    /// <summary>A scene of just an interface root "Canvas", plus the given objects.</summary>
    public static IReadOnlyList<SceneObject> WithCanvas(params SceneObject[] others)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var roots = new List<SceneObject> { canvas };
        roots.AddRange(others);
        return roots;
    }

    /// <summary>The loading screen's structure: slider with the label riding on its handle.</summary>
    public static SceneObject LoadingScreen()
    {
        var root = new SceneObject("p_Load_Bg1") { LocalScale = new Vector3(2, 2, 2) };
        root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero, AnchoredPosition = new Vector2(40, 40) });
        root.AddComponent<UiImage>();
        root.AddComponent<Load_Scene>();
        var slider = root.AddChild(new SceneObject("T_Load_Slider"));
        slider.AddComponent(new RectTransform { SizeDelta = new Vector2(1200, 30) });
        var area = slider.AddChild(new SceneObject("Handle Slide Area"));
        area.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var handle = area.AddChild(new SceneObject("Handle"));
        handle.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), SizeDelta = new Vector2(30, 0) });
        // The names down to here form the path T_Load_Slider/Handle Slide Area/Handle/T_Load_Valu,
        // the same one DemoSceneTests looks up in the shipped template; renaming a level here
        // breaks that likeness.
        var label = handle.AddChild(new SceneObject("T_Load_Valu"));
        label.AddComponent<RectTransform>();
        label.AddComponent(new TextLabel { Text = "0 % " });
        slider.AddComponent<Slider>();
        return root;
    }
}
