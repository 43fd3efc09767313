namespace ElectricianSim.Platform.Raylib.Device;

/// <summary>The desktop behind a raylib window: screenshots from the window's renderer, links in the system browser, its clipboard.</summary>
public sealed class RaylibDevice(RaylibBackend backend, Engine engine, Log log) : IHostDevice
{
    public bool OpenInBrowser(Uri address, out string problem) =>
        SystemBrowser.Open(address, log, late => engine.Services.ReportLinkFailure(address, late), out problem);

    public Func<byte[]>? CaptureScreen(int multiplier, out string problem) => backend.CaptureScreen(engine, multiplier, out problem);

    public bool CopyText(string text)
    {
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }
}
