using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>An interface element that follows the pointer: its pivot is put on the pointer every frame step.</summary>
public sealed class SXJQD_MOVE : Behaviour
{
    protected override void FrameStep()
    {
        var rt = Object.Require<RectTransform>();
        var rect = rt.ScreenRect;
        var pivot = rect.Min + rect.Size * rt.Pivot;
        rt.AnchoredPosition += Input.PointerPosition - pivot;
    }
}
