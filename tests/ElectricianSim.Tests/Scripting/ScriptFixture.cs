/*
 * Builds a small scene in code and runs script text against it, returning the exit code and the
 * output. The constructor wires the objects once, and the same engine then serves every Run on
 * this instance, so frames, counters and input carry over from one script to the next. Tests read
 * the three probes directly to see what a script caused.
 */
using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Scripting;

/// <summary>
/// Scene "T": a camera, a board with a switch (collider, id "sw") and a lamp (id "lamp-1"), and an
/// interface button. Runs scripts from temporary files and reports the output with the file
/// shown as "t.txt".
/// </summary>
public sealed class ScriptFixture
{
    public ScriptFixture()
    {
        Engine.Scenes.Source = new FakeSceneSource();
        // T is made here and not by the source, which knows only Lab and Broken.
        Engine.NewScene("T");

        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 5;
        Engine.AddToScene(camera);

        var board = new SceneObject("Board");
        var lamp = board.AddChild(new SceneObject("Lamp") { Id = "lamp-1", LocalPosition = new Vector3(-3, -1, 0) });
        Lamp = lamp.AddComponent<Probe>();
        lamp.AddComponent<TextLabel>().Text = "亮";
        var sw = board.AddChild(new SceneObject("Switch") { Id = "sw", LocalPosition = new Vector3(2, 1, 0) });
        Switch = sw.AddComponent<Probe>();
        // The lamp gets no collider, so of the two board objects only the switch has one for the
        // pointer to hit.
        var collider = sw.AddComponent<BoxCollider>();
        // These links give scripts object, component, array and list fields that are filled; the
        // two Partner fields point at each other.
        Switch.Target = lamp;
        Switch.Partner = Lamp;
        Lamp.Partner = Switch;
        Switch.Wires = [lamp, board];
        Switch.Parts.Add(lamp.Get<TextLabel>()!);
        Switch.Parts.Add(collider);
        Engine.AddToScene(board);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = canvas.AddChild(new SceneObject("Button"));
        var rect = button.AddComponent<RectTransform>();
        // On a 1920 by 1080 screen this anchor lies at (480, 810), the point a pointer-screen test
        // presses.
        rect.Anchor = new Vector2(0.25f, 0.75f);
        rect.SizeDelta = new Vector2(200, 80);
        button.AddComponent<UiImage>();
        Button = button.AddComponent<Probe>();
        Engine.AddToScene(canvas);
    }

    /// <summary>
    /// Property initialisers run before the constructor's body, which already uses the engine.
    /// </summary>
    public Engine Engine { get; } = new();
    public Probe Switch { get; }
    public Probe Lamp { get; }
    public Probe Button { get; }

    public (int Code, string Output) Run(string script)
    {
        var dir = Directory.CreateTempSubdirectory("script-test-");
        try
        {
            var path = Path.Combine(dir.FullName, "t.txt");
            File.WriteAllText(path, script);
            var output = new StringWriter();
            int code = ScriptRunner.Run(Engine, path, output);
            // The temporary path differs on each run; with it replaced and line ends unified,
            // tests can compare exact text.
            return (code, output.ToString().Replace(path, "t.txt").ReplaceLineEndings("\n"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The output's lines without the closing summary.</summary>
    public static string[] Lines(string output) => output.TrimEnd('\n').Split('\n');
}
