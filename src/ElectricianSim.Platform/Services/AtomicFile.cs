using System.Globalization;

namespace ElectricianSim.Platform;

/// <summary>
/// A file written under a temporary name beside where it belongs, and moved there only once all of
/// it is on the disk: a full disk or a crash leaves no half-written file in its place, and what was
/// there before stays until the new one is complete. Dispose without a commit removes the
/// temporary file. The temporary file is made new, its user's alone, through <see cref="DataFile"/>,
/// so that nothing standing at its name (a link planted there) is followed; the move replaces the
/// name itself, never what a link there points at.
/// </summary>
public sealed class AtomicFile : IDisposable
{
    private readonly FileStream _file;
    private bool _done;

    private AtomicFile(string path, string temporary, FileStream file, Stream stream)
    {
        Path = path;
        TemporaryPath = temporary;
        _file = file;
        Stream = stream;
    }

    /// <summary>Where the file goes when it is committed.</summary>
    public string Path { get; }

    public string TemporaryPath { get; }

    /// <summary>What to write to.</summary>
    public Stream Stream { get; }

    /// <summary>
    /// Opens a new temporary file beside <paramref name="path"/>. <paramref name="wrap"/> puts a
    /// stream of the caller's between the writer and the file (tests put a disk that fills up there).
    /// </summary>
    public static AtomicFile Create(string path, Func<Stream, Stream>? wrap = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        // A file the user names goes where they said, into a folder that is there.
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"{folder}: no such folder");
        var temporary = System.IO.Path.Combine(folder,
            "." + System.IO.Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var file = DataFile.CreateNew(temporary);
        try
        {
            return new AtomicFile(full, temporary, file, wrap?.Invoke(file) ?? file);
        }
        catch
        {
            file.Dispose();
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Writes all of it to the disk and moves it to <see cref="Path"/>, replacing what is there.</summary>
    public void Commit()
    {
        Finish();
        File.Move(TemporaryPath, Path, overwrite: true);
        _done = true;
    }

    /// <summary>
    /// Writes all of it to the disk and moves it, beside <see cref="Path"/>, to the first name
    /// "STEM-001.EXT", "STEM-002.EXT", … above the highest number there. Never replaces a file:
    /// a name taken meanwhile, by another copy of the app, moves it on to the next.
    /// </summary>
    public string CommitNumbered(string stem, string extension)
    {
        Finish();
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        for (int n = HighestNumber(folder, stem, extension) + 1, tries = 0; ; n++, tries++)
        {
            var name = System.IO.Path.Combine(folder, stem + "-" + n.ToString("000", CultureInfo.InvariantCulture) + extension);
            try
            {
                File.Move(TemporaryPath, name, overwrite: false);
                _done = true;
                return name;
            }
            catch (IOException) when (File.Exists(name) && tries < 1000) { }
        }
    }

    private static int HighestNumber(string folder, string stem, string extension)
    {
        int highest = 0;
        foreach (var file in Directory.EnumerateFiles(folder, stem + "-*" + extension))
        {
            var name = System.IO.Path.GetFileName(file.AsSpan());
            var digits = name[(stem.Length + 1)..^extension.Length];
            if (digits.Length > 0 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < int.MaxValue - 1000)
                highest = Math.Max(highest, n);
        }
        return highest;
    }

    private void Finish()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        Stream.Flush();
        _file.Flush(flushToDisk: true);
        Stream.Dispose();
        _file.Dispose();
    }

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        try { Stream.Dispose(); } catch (IOException) { }
        try { _file.Dispose(); } catch (IOException) { }
        try { File.Delete(TemporaryPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
