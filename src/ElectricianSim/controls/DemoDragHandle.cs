using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>Moves its object with the pointer while the pointer that pressed it is held; keeps its depth.</summary>
public sealed class DemoDragHandle : Behaviour
{
    /// <summary>The camera that shows the object; the main camera when unset.</summary>
    public Camera? view;

    private Vector2 _grabOffset;

    protected override void PointerPressed()
    {
        var p = Object.Position;
        var pointer = PointerInWorld();
        _grabOffset = new Vector2(p.X - pointer.X, p.Y - pointer.Y);
    }

    protected override void PointerDragged()
    {
        var pointer = PointerInWorld();
        Object.Position = new Vector3(pointer.X + _grabOffset.X, pointer.Y + _grabOffset.Y, Object.Position.Z);
    }

    private Vector3 PointerInWorld()
    {
        var camera = view ?? Engine.MainCamera ?? throw new InvalidOperationException("no camera to drag with");
        return camera.ScreenToWorld(new Vector3(Input.PointerPosition, 0f));
    }
}
