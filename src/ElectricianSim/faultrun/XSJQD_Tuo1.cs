using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>A view that follows the pointer while it is on; its Quads are shown exactly then.</summary>
public sealed class XSJQD_Tuo1 : Behaviour
{
    internal Vector3 _vec3TargetScreenSpace;
    internal Vector3 _vec3TargetWorldSpace;
    internal SceneObject? _trans;
    internal Vector3 _vec3MouseScreenSpace;
    internal Vector3 _vec3Offset;
    internal Vector3 _StartPos;

    /// <summary>Kept for the scene; the main camera does the conversion.</summary>
    public Camera? cam;

    /// <summary>Shown while the view is on.</summary>
    public SceneObject? Quads;

    /// <summary>The view is on.</summary>
    public bool Cam_O;

    protected override void Created() => _trans = Object;

    protected override void SceneStart()
    {
        _StartPos = Object.Position;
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
        var p = Input.PointerPosition;
        _vec3MouseScreenSpace = new Vector3(p.X, p.Y, _vec3TargetScreenSpace.Z);
        _vec3TargetWorldSpace = camera.ScreenToWorld(_vec3MouseScreenSpace) + _vec3Offset;
        (_trans ?? Object).Position = _vec3TargetWorldSpace;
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
