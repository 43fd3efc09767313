namespace ElectricianSim.Platform.Raylib.Device;

/// <summary>The desktop behind a raylib window: screenshots from the window's renderer, links in the system browser.</summary>
public sealed class RaylibDevice(RaylibBackend backend, Engine engine, Log log) : IHostDevice
{
    public void OpenInBrowser(Uri address) => SystemBrowser.Open(address, log);

    public void SaveScreenshot(string path, int multiplier) => backend.SaveScreenshot(engine, path, multiplier);
}
