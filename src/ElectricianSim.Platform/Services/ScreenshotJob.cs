namespace ElectricianSim.Platform;

/// <summary>
/// A screenshot being saved: the picture is taken on the frame that asks for it, and made into a
/// file on another thread, so the window goes on meanwhile. The frame thread reads how it ended.
/// </summary>
public sealed class ScreenshotJob
{
    private volatile bool _done;
    private Task _work = Task.CompletedTask;

    /// <summary>Whether it has ended, saved or not.</summary>
    public bool IsDone => _done;

    /// <summary>The file it was saved to, once it is; null while it runs and when it failed.</summary>
    public string? SavedTo { get; private set; }

    /// <summary>Why it was not saved; null while it runs and when it was.</summary>
    public string? Problem { get; private set; }

    /// <summary>Blocks until it has ended, for the program's end and for tests; the frame thread asks <see cref="IsDone"/>.</summary>
    public bool Wait(TimeSpan timeout) => _work.Wait(timeout);

    internal void Run(Func<string> save, Action<Exception> failed) =>
        _work = Task.Run(() =>
        {
            try { Saved(save()); }
            catch (Exception ex)
            {
                failed(ex);
                Failed(ex.Message);
            }
            ReclaimPicture();
        });

    /// <summary>
    /// The picture's buffers (the PNG's bytes a megabyte or more) are garbage once it is saved, but
    /// the frame loop allocates next to nothing, so no collection would come to take them back:
    /// each screenshot added its picture to the heap for as long as the program ran (0.9 MiB of
    /// resident memory a screenshot in the menu, tests/smoke/soak-menu.sh). A collection in the
    /// background, once per screenshot, reuses that room; the frame thread is held only for its
    /// brief pauses.
    /// </summary>
    private static void ReclaimPicture() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

    internal void Saved(string path)
    {
        SavedTo = path;
        _done = true;
    }

    internal void Failed(string problem)
    {
        Problem = problem;
        _done = true;
    }
}
