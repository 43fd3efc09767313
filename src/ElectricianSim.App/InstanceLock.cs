using ElectricianSim.Platform;

namespace ElectricianSim.App;

/// <summary>
/// One program at a time on a data folder: the first start holds instance.lock (the system lets go
/// of it when the process ends, however it ends), and a second start on the same folder finds it
/// held, asks the first to bring its window to the front (it touches instance.wake, which the
/// holder watches) and says that the program is already open, instead of opening a second window
/// and starting the first one's log anew.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";
    public const string WakeFileName = "instance.wake";

    private readonly FileStream _held;
    private readonly string _wake;
    private readonly Timer _watch;
    private DateTime _lastWake;
    private volatile bool _wakeAsked;

    private InstanceLock(FileStream held, string dataFolder)
    {
        _held = held;
        _wake = Path.Combine(dataFolder, WakeFileName);
        _lastWake = WakeTime();
        // A look at one file's time a few times a second, on a timer's thread, never the frame's.
        _watch = new Timer(_ => Look(), null, TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(300));
    }

    /// <summary>Takes the folder's lock, or null while another program holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made (a pipe or a link out of the folder stands there).</exception>
    public static InstanceLock? TryTake(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // Only a file of the folder is taken for the lock, through the handle that was checked:
            // a pipe there would hold the start, and a link put there after a check would be followed.
            var held = DataFile.TryLock(path);
            return held == null ? null : new InstanceLock(held, dataFolder);
        }
        catch (RefusedFileException) { throw; }
        catch (IOException) { return null; }
    }

    /// <summary>Asks the program that holds the folder to show its window.</summary>
    public static void AskToShow(string dataFolder)
    {
        try
        {
            using var wake = DataFile.Rewrite(Path.Combine(dataFolder, WakeFileName));
            wake.Write(BitConverter.GetBytes(DateTime.UtcNow.Ticks));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The window stays where it is; the line that the program is open is said all the same.
        }
    }

    /// <summary>Whether another start asked for the window since the last call.</summary>
    public bool TakeWakeRequest()
    {
        if (!_wakeAsked) return false;
        _wakeAsked = false;
        return true;
    }

    private void Look()
    {
        var time = WakeTime();
        if (time == _lastWake) return;
        _lastWake = time;
        _wakeAsked = true;
    }

    private DateTime WakeTime()
    {
        try { return File.GetLastWriteTimeUtc(_wake); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
    }

    public void Dispose()
    {
        _watch.Dispose();
        _held.Dispose();
    }
}
