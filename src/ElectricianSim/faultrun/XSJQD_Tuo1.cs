using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>A view that follows the pointer while it is on; its Quads are shown exactly then.</summary>
public sealed class XSJQD_Tuo1 : Behaviour
{
    /// <summary>The drag record, and the view's world position when the scene started.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>Kept for the scene; the main camera does the conversion.</summary>
    public Camera? cam;

    /// <summary>Shown while the view is on.</summary>
    public SceneObject? Quads;

    /// <summary>The view is on.</summary>
    public bool Cam_O;

    public XSJQD_Tuo1() => Drag = new ProbeDrag(this);

    protected override void SceneStart()
    {
        Drag._StartPos = Object.Position;
        Quads?.SetActive(false);
        // Twice: the designer's Cam_O stands, and Quads follows it.
        Camer();
        Camer();
    }

    protected override void FrameStep()
    {
        if (!Cam_O) return;
        var camera = Engine.MainCamera;
        if (camera == null) return;
        Drag.Self.Position = Drag.Follow(camera);
    }

    public void Camer()
    {
        Cam_O = !Cam_O;
        Quads?.SetActive(Cam_O);
    }

    public void CamerClose()
    {
        Cam_O = false;
        Quads?.SetActive(false);
    }
}
