using System.Globalization;
using System.Numerics;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Writes what a trainee does as a scenario script that replays it: for every frame, whatever
/// of the input changed (pointer in design-screen pixels, the button, keys, the wheel, touches) and then
/// the frame with its length in seconds, so that a headless replay steps the same frames with
/// the same lengths and ends in the same state. Frames in a row of the same length with nothing
/// new are written as one line with a count. It reads the engine's input, whichever backend
/// wrote it, and allocates nothing per frame beyond what the writer buffers. A write that fails
/// (a full disk) stops the recording with one line in the log; the run goes on.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _output;
    private readonly string _scene;
    private readonly Log? _log;
    private readonly char[] _number = new char[32];
    private Vector2 _pointer;
    private bool _held;
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private long _frames;
    private double _seconds;
    private float _runSeconds;
    private int _runCount;
    private bool _disposed;

    /// <summary>
    /// Writes the header: how to replay, the seed, which build recorded the run on which scene
    /// files (<paramref name="sceneHash"/>, the scene source's digest of the starting scene), and
    /// (with the first frame) the scene it starts in.
    /// </summary>
    public InputRecorder(TextWriter output, string scene, int seed, Log? log = null, string? sceneHash = null)
    {
        _output = output;
        _scene = scene;
        _log = log;
        try
        {
            output.WriteLine("# A trainee's run, recorded with --record. Watch it again in the window with --script FILE,");
            output.WriteLine("# or replay it exactly without one with --headless --script FILE.");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}"));
            output.WriteLine($"recorded-with {BuildInfo.Version} {scene} {sceneHash ?? NoHash}");
        }
        catch (IOException ex) { Stop(ex); }
    }

    /// <summary>What the header says where the scene source could not give a digest.</summary>
    public const string NoHash = "-";

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frames;

    /// <summary>Why the recording stopped before the run ended, or null while it is whole.</summary>
    public string? Failure { get; private set; }

    private void Stop(IOException ex)
    {
        if (Failure != null) return;
        Failure = ex.Message;
        _log?.Error($"the recording stopped at frame {_frames}: {ex.Message}; the run goes on unrecorded");
    }

    /// <summary>
    /// Records one frame: call it after the host has written the frame's input and before the
    /// engine steps the frame. The first frame is the one that starts the scene, and like a
    /// script's scene line it lasts 1/60 s.
    /// </summary>
    public void Frame(InputState input, float seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_frames == 0 && seconds != FrameDriver.FrameSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), "the frame that starts the scene lasts 1/60 s");
        if (Failure != null) return;
        try { Record(input, seconds); }
        catch (IOException ex) { Stop(ex); }
    }

    // A key held down is written when it goes down and when it comes up, not for every frame between.
    private bool HeldKeysChanged(InputState input)
    {
        var now = input.KeysHeldThisFrame;
        if (now.Count != _keysHeld.Count) return true;
        foreach (var key in now)
            if (!_keysHeld.Contains(key)) return true;
        return false;
    }

    private void WriteHeldKeys(InputState input)
    {
        var now = input.KeysHeldThisFrame;
        foreach (var key in _keysHeld)
            if (!input.KeyHeld(key))
            {
                Write("release-key ");
                Write(key);
                WriteWhen();
            }
        foreach (var key in now)
            if (!_keysHeld.Contains(key))
            {
                Write("hold-key ");
                Write(key);
                WriteWhen();
            }
        _keysHeld.Clear();
        foreach (var key in now) _keysHeld.Add(key);
    }

    private void Record(InputState input, float seconds)
    {
        bool first = _frames == 0;
        // A click begun and ended between two frames leaves the button as it was.
        bool click = input.PrimaryPressedThisFrame && input.PrimaryReleasedThisFrame;
        bool changed = input.PointerPosition != _pointer || input.PrimaryHeld != _held || click || HeldKeysChanged(input) ||
                       input.KeysPressedThisFrame.Count > 0 || input.Wheel != Vector2.Zero || input.Touches.Count > 0 || input.Typed.Count > 0;
        if (changed || seconds != _runSeconds) EndRun();

        // A press made elsewhere than where the frame ends: the pointer there first, the button, then the move on.
        bool movedOn = input.PrimaryPressedThisFrame && input.PrimaryPressPosition != input.PointerPosition;
        MovePointer(movedOn ? input.PrimaryPressPosition : input.PointerPosition);
        if (input.PrimaryHeld != _held)
        {
            _held = input.PrimaryHeld;
            Write(_held ? "button down" : "button up");
            WriteWhen();
        }
        else if (click)
        {
            Write("button click");
            WriteWhen();
        }
        MovePointer(input.PointerPosition);
        if (input.KeysPressedThisFrame.Count > 0)
            foreach (var key in input.KeysPressedThisFrame)
            {
                Write("press-key ");
                Write(key);
                WriteWhen();
            }
        if (HeldKeysChanged(input)) WriteHeldKeys(input);
        if (input.Wheel != Vector2.Zero)
        {
            Write("wheel ");
            Write(input.Wheel.Y);
            if (input.Wheel.X != 0)
            {
                Write(" ");
                Write(input.Wheel.X);
            }
            WriteWhen();
        }
        if (input.Typed.Count > 0) WriteTyped(input.Typed);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            Write("touch ");
            Write(t.Id);
            Write(" ");
            Write(t.Position.X);
            Write(" ");
            Write(t.Position.Y);
            Write(" ");
            Write(t.Phase switch
            {
                TouchPhase.Began => "Began",
                TouchPhase.Moved => "Moved",
                TouchPhase.Stationary => "Stationary",
                TouchPhase.Ended => "Ended",
                _ => "Canceled",
            });
            _output.WriteLine();
        }

        if (first)
        {
            Write("scene ");
            Write(_scene);
            _output.WriteLine();
        }
        else
        {
            _runSeconds = seconds;
            _runCount++;
        }
        _frames++;
        _seconds += seconds;
    }

    private void MovePointer(Vector2 to)
    {
        if (to == _pointer) return;
        _pointer = to;
        Write("pointer-screen ");
        Write(_pointer.X);
        Write(" ");
        Write(_pointer.Y);
        _output.WriteLine();
    }

    private void EndRun()
    {
        if (_runCount == 0) return;
        Write("frame ");
        Write(_runSeconds);
        if (_runCount > 1)
        {
            Write(" ");
            Write(_runCount);
        }
        _output.WriteLine();
        _runCount = 0;
    }

    // "# frame N, S s": where a press or key falls, for whoever reads the file.
    private void WriteWhen()
    {
        Write("   # frame ");
        Write(_frames + 1);
        Write(", ");
        _seconds.TryFormat(_number, out int n, "0.00", CultureInfo.InvariantCulture);
        _output.Write(_number.AsSpan(0, n));
        Write(" s");
        _output.WriteLine();
    }

    // One quoted line, a quote and a backslash escaped as the script reader expects.
    private void WriteTyped(IReadOnlyList<int> typed)
    {
        Write("type-text \"");
        Span<char> pair = stackalloc char[2];
        for (int i = 0; i < typed.Count; i++)
        {
            if (!System.Text.Rune.IsValid(typed[i])) continue;
            var rune = new System.Text.Rune(typed[i]);
            if (rune.Value is '"' or '\\') _output.Write('\\');
            int n = rune.EncodeToUtf16(pair);
            _output.Write(pair[..n]);
        }
        _output.Write('"');
        WriteWhen();
    }

    private void Write(string text) => _output.Write(text);

    // The shortest text that reads back as the same float: the replay's arithmetic is the run's.
    private void Write(float value)
    {
        value.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture);
        _output.Write(_number.AsSpan(0, n));
    }

    private void Write(long value)
    {
        value.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture);
        _output.Write(_number.AsSpan(0, n));
    }

    /// <summary>Writes the frames not yet written and a closing line; the writer is flushed, not closed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Failure != null) return;
        try
        {
            EndRun();
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# end of the run: {_frames} frames, {_seconds:0.00} s"));
            _output.Flush();
        }
        catch (IOException ex) { Stop(ex); }
    }
}
