using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>The A key saves "screen.png", three times the screen's resolution, in the data folder.</summary>
public sealed class Share_text : Behaviour
{
    internal const string FileName = "screen.png";

    public string filePath = "";
    public Picture? Tex;

    protected override void FrameStep()
    {
        if (Input.KeyPressed("A")) Engine.Services.Screenshot(FileName, 3);
    }
}
