using System.ComponentModel;
using System.Diagnostics;

namespace ElectricianSim.Platform.Raylib.Device;

/// <summary>Opens addresses in the desktop's browser through the platform's opener, never through a shell.</summary>
public static class SystemBrowser
{
    /// <summary>How long an opener that fails (no browser installed) takes at most to say so; one that works may run on.</summary>
    private static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(10);

    /// <summary>The opener program for this platform.</summary>
    public static string Opener =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public static ProcessStartInfo StartInfo(Uri address)
    {
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    /// <summary>
    /// Starts the opener. False, with the reason, when it cannot be started; an opener that starts
    /// and then fails (xdg-open with no browser to hand the address to) is reported later, from
    /// another thread, through <paramref name="failedLater"/>.
    /// </summary>
    public static bool Open(Uri address, Log log, Action<string> failedLater, out string problem) =>
        Open(StartInfo(address), log, failedLater, out problem);

    internal static bool Open(ProcessStartInfo info, Log log, Action<string> failedLater, out string problem)
    {
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            problem = $"{info.FileName}: {ex.Message}";
            return false;
        }
        problem = "";
        if (process == null) return true;
        // Explorer's exit code says nothing; xdg-open's and open's say whether a browser took the address.
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            return true;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var wait = new CancellationTokenSource(OpenerVerdict);
                try { await process.WaitForExitAsync(wait.Token); }
                catch (OperationCanceledException) { return; } // still running: a browser has it
                if (process.ExitCode != 0)
                {
                    var why = $"{info.FileName} ended with code {process.ExitCode}: no browser took the address";
                    log.Error($"cannot open {string.Join(" ", info.ArgumentList)}: {why}");
                    failedLater(why);
                }
            }
        });
        return true;
    }
}
