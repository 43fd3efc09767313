using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Tells the exam's record (<see cref="ExamRun"/>, beside it on "Fen") what the test pen and the
/// insulation tester showed: the pen dark on a terminal of the supply side after QS was switched
/// off verifies the board dead, as a settled 0 V there does; the tester cranked on a live circuit
/// is a wrong use of an instrument.
/// </summary>
public sealed class InstrumentsToExam : Behaviour
{
    /// <summary>The tool box's test pen.</summary>
    public SceneObject? Pen;

    /// <summary>The tool box's insulation tester.</summary>
    public SceneObject? Tester;

    private ExamRun? _exam;
    private TestPen? _pen;
    private InsulationTester? _tester;

    protected override void SceneStart()
    {
        _exam = Object.Get<ExamRun>();
        _pen = Pen?.Get<TestPen>();
        _tester = Tester?.Get<InsulationTester>();
        if (_pen != null) _pen.Touched += Touched;
        if (_tester != null) _tester.WrongUse += Misused;
    }

    protected override void Destroyed()
    {
        if (_pen != null) _pen.Touched -= Touched;
        if (_tester != null) _tester.WrongUse -= Misused;
    }

    private void Touched(TestPen pen, SceneObject terminal, bool lit)
    {
        if (lit || _exam == null) return;
        var name = TerminalMarks.In(Engine)?.NameOf(terminal) ?? TerminalMarks.Fallback(terminal);
        if (ExamRun.OnSupplySide(name)) _exam.VerifiedDead("验电笔 " + name);
    }

    private void Misused(InsulationTester tester) => _exam?.WrongUse("带电使用兆欧表");
}
