using System.Security.Cryptography;
using System.Text;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Records one lab run in <c>--record</c>'s format from the moment its scene has opened, so that
/// a teacher plays it with <c>--script</c>: the recording starts with a fresh seed (the engine is
/// seeded with it now, so the replay draws the same numbers) and the frame that switched to the
/// scene as the script's scene line; from then on every frame's input as the engine begins it.
/// </summary>
public sealed class RunRecording
{
    private readonly Engine _engine;
    private readonly FileStream _file;
    private readonly StreamWriter _writer;
    private readonly InputRecorder _recorder;
    private bool _finished;
    private bool _broken;
    private readonly string _root;

    private static bool Inside(string path, string folder)
    {
        var relative = System.IO.Path.GetRelativePath(folder, path);
        return relative != "." && !relative.StartsWith("..", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(relative);
    }

    private RunRecording(Engine engine, string path, string scene)
    {
        _engine = engine;
        Path = path;
        _root = engine.Services.DataFolder;
        _file = DataFile.CreateNew(path, Inside(path, _root) ? _root : null);
        _writer = new StreamWriter(_file, new UTF8Encoding(false));
        // Drawn from the engine's own numbers, so that a seeded run stays the same run when recorded.
        int seed = engine.Random.Next();
        engine.Seed(seed);
        _recorder = new InputRecorder(_writer, scene, seed, sceneHash: engine.Scenes.Source?.SceneHash(scene));
        _recorder.Frame(engine.Input, FrameDriver.FrameSeconds);
        engine.FrameStarting += OnFrame;
    }

    public string Path { get; }

    /// <summary>Starts recording the scene that has just opened; call it from the engine's scene change.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static RunRecording Start(Engine engine, string path, string scene) => new(engine, path, scene);

    private void OnFrame(InputState input, float seconds)
    {
        try { _recorder.Frame(input, seconds); }
        catch (IOException ex) { Break(ex); }
    }

    // A full disk ends the recording, never the run: the statement then goes without it.
    private void Break(Exception ex)
    {
        _broken = true;
        _engine.FrameStarting -= OnFrame;
        _engine.Log.Error($"{Path}: the run's recording stopped: {ex.Message}");
    }

    /// <summary>Ends the recording and puts it on the disk; its length and SHA-256 (hex), or null when it could not be written whole.</summary>
    public (long Length, string Sha2)? Finish()
    {
        if (!_finished)
        {
            _finished = true;
            _engine.FrameStarting -= OnFrame;
            try
            {
                if (!_broken)
                {
                    _recorder.Dispose();
                    _writer.Flush();
                    _file.Flush(flushToDisk: true);
                }
                _writer.Dispose();
            }
            catch (IOException ex)
            {
                Break(ex);
            }
        }
        if (_broken) return null;
        try
        {
            using var stream = DataFile.OpenRead(Path, Inside(Path, _root) ? _root : null);
            if (stream == null) return null;
            return (stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
        }
        catch (IOException ex)
        {
            _engine.Log.Error($"{Path}: the run's recording cannot be read back: {ex.Message}");
            return null;
        }
    }

    /// <summary>Ends a recording that no statement will carry and removes it.</summary>
    public void Discard()
    {
        if (!_finished)
        {
            _finished = true;
            _engine.FrameStarting -= OnFrame;
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
        try { File.Delete(Path); }
        catch (IOException) { }
    }
}
