using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// A probe of the star-delta meter on a plane in front of terminal cubes. Its tip is at the probe's
/// own x and y, as on the board; the marker's point Oo sits a little above the tip so that the
/// marker's place shows it was put there.
/// </summary>
internal sealed class ProbeBench
{
    public const float Frame = 1f / 60f;
    public const float ProbeZ = -1f;
    public static readonly Vector3 Rest = new(-4, -3, ProbeZ);

    public readonly Engine Engine = new();
    public readonly XSJQD_Tuo Probe;

    private Vector2 _pointer;
    private bool _held;

    public ProbeBench()
    {
        Engine.NewScene("Probes");
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        Engine.AddToScene(camera);

        var probe = new SceneObject("red") { LocalPosition = Rest };
        probe.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.4f);
        Probe = probe.AddComponent<XSJQD_Tuo>();
        Probe.colliderObj = probe.AddChild(new SceneObject("tip") { LocalPosition = new Vector3(0, 0, 0.05f) });
        Probe.Oo = probe.AddChild(new SceneObject("Oo") { LocalPosition = new Vector3(0, 0.05f, 0) });
        Probe.Dian = probe.AddChild(new SceneObject("Dian"));
        Engine.AddToScene(probe);
        Step();
    }

    public SceneObject Marker => Probe.Dian!;

    public SceneObject AddCube(string name, float x, float y, string tag = "Cube", int layer = 0)
    {
        var cube = new SceneObject(name) { Tag = tag, Layer = layer, LocalPosition = new Vector3(x, y, 0) };
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.2f);
        return Engine.AddToScene(cube);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(_pointer, _held);
            Engine.Step(Frame);
        }
    }

    public void PointerFrame(Vector3 world, bool held)
    {
        var s = Engine.MainCamera!.WorldToScreen(world);
        _pointer = new Vector2(s.X, s.Y);
        _held = held;
        Step();
    }

    /// <summary>Grabs the object where it is and drags it by an amount over some frames, still held.</summary>
    public Vector3 DragBy(SceneObject o, Vector3 by, int frames = 6)
    {
        var grab = o.Position;
        PointerFrame(grab, true);
        for (int i = 1; i <= frames; i++) PointerFrame(grab + by * (i / (float)frames), true);
        // The object follows on physics steps, and not every frame has one.
        PointerFrame(grab + by, true);
        PointerFrame(grab + by, true);
        return grab + by;
    }
}
