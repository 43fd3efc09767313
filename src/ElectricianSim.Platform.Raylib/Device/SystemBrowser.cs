using System.ComponentModel;
using System.Diagnostics;

namespace ElectricianSim.Platform.Raylib.Device;

/// <summary>Opens addresses in the desktop's browser through the platform's opener, never through a shell.</summary>
public static class SystemBrowser
{
    /// <summary>The opener program for this platform.</summary>
    public static string Opener =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public static ProcessStartInfo StartInfo(Uri address)
    {
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    public static void Open(Uri address, Log log)
    {
        try
        {
            using var process = Process.Start(StartInfo(address));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            log.Error($"cannot open {address.AbsoluteUri}: {Opener}: {ex.Message}");
        }
    }
}
