using System.Text;

namespace ElectricianSim.Tests;

/// <summary>
/// What the code under test writes to standard error (or output), caught for one test. The
/// console is the whole process's and tests run side by side: two tests that each swap
/// Console.Error in and out can leave one writing into the other's capture, or to the terminal.
/// So the console's writers are replaced once, by ones that write to the capture of the test
/// whose flow is writing.
/// </summary>
internal static class ConsoleCapture
{
    private static readonly AsyncLocal<StringWriter?> CurrentErrors = new();
    private static readonly AsyncLocal<StringWriter?> CurrentOutput = new();
    private static readonly Lazy<bool> Installed = new(() =>
    {
        Console.SetError(new Router(Console.Error, CurrentErrors));
        Console.SetOut(new Router(Console.Out, CurrentOutput));
        return true;
    });

    /// <summary>Runs <paramref name="run"/> and returns what it wrote to standard error.</summary>
    public static string Errors(Action run) => Capture(CurrentErrors, run);

    /// <summary>Runs <paramref name="run"/> and returns what it wrote to standard output.</summary>
    public static string Output(Action run) => Capture(CurrentOutput, run);

    private static string Capture(AsyncLocal<StringWriter?> current, Action run)
    {
        _ = Installed.Value;
        var caught = new StringWriter();
        current.Value = caught;
        try { run(); }
        finally { current.Value = null; }
        return caught.ToString();
    }

    /// <summary>Console.SetError wraps this in a synchronised writer, so one capture never gets two writes at once.</summary>
    private sealed class Router(TextWriter elsewhere, AsyncLocal<StringWriter?> current) : TextWriter
    {
        private TextWriter Target => current.Value ?? elsewhere;
        public override Encoding Encoding => elsewhere.Encoding;
        public override void Write(char value) => Target.Write(value);
        public override void Write(string? value) => Target.Write(value);
        public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);
        public override void WriteLine(string? value) => Target.WriteLine(value);
        public override void Flush() => Target.Flush();
    }
}
