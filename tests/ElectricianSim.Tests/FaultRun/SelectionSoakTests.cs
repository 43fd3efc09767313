/*
 * Drives a fault selection screen with ten simulated minutes of seeded random pointer, wheel and
 * touch input, and requires that the engine logs no error. The shared private method does the
 * work; the nested classes only hand it a seed and a board. Each frame it first returns to the
 * selection if the last step left it, then picks the input, steps the engine and counts what was
 * reached. The counts are asserted at the end, so a run that wandered nowhere cannot pass.
 */
using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

public class SelectionSoakTests
{
    private static void Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line(int seed, TrainingBoard board)
    {
        var screen = new SelectionScreen(seed, scene: board.Selection);
        var engine = screen.Engine;
        var random = new Random(seed);
        var pointer = new Vector2(960, 540);
        bool held = false;
        int runsStarted = 0, panelOpened = 0, backs = 0;

        for (int frame = 0; frame < 10 * 60 * 60; frame++)
        {
            // A scene change made by one step is seen here at the start of the next frame; any
            // scene but the board's lab counts as a way back.
            if (engine.CurrentScene.Name != board.Selection)
            {
                if (engine.CurrentScene.Name == board.Scene) runsStarted++;
                else backs++;
                screen.Open();
            }
            // Jumps onto buttons and toggles, strokes from where the pointer is, wheel turns, and
            // now and then a two-finger pinch over the diagram.
            double r = random.NextDouble();
            var buttons = engine.CurrentScene.AllObjects()
                .Where(o => o.ActiveInHierarchy && o.Get<ElectricianSim.FaultRun.OperationButton>() != null).ToArray();
            // With no active button, a roll below 0.02 falls through to the jump anywhere; about
            // 96% of frames only nudge the pointer, by up to 30 pixels per axis.
            if (r < 0.02 && buttons.Length > 0)
                pointer = buttons[random.Next(buttons.Length)].Require<RectTransform>().ScreenRect.Center;
            else if (r < 0.04)
                pointer = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
            else
                pointer = Vector2.Clamp(pointer + new Vector2(random.Next(-30, 31), random.Next(-30, 31)), Vector2.Zero, new Vector2(1919, 1079));
            // Toggling at 0.1 a frame holds or releases for ten frames on average, so strokes
            // become drags.
            if (random.NextDouble() < 0.1) held = !held;
            engine.Input.BeginFrame(pointer, held);
            if (random.NextDouble() < 0.03) engine.Input.TurnWheel(new Vector2(0, random.Next(-3, 4)));
            if (random.NextDouble() < 0.05)
            {
                engine.Input.AddTouch(new Touch(0, pointer, TouchPhase.Stationary));
                engine.Input.AddTouch(new Touch(1, pointer + new Vector2(random.Next(-300, 300), 40),
                    (TouchPhase)random.Next(0, 4)));
            }
            engine.Step(SelectionScreen.Frame);
            // Counts frames with the panel open, not openings: one opening lasting 50 frames adds
            // 50.
            if (engine.Find("Canvas/ShouDongMianBan")?.ActiveSelf == true) panelOpened++;
        }

        Assert.True(runsStarted > 0, "no run was ever started");
        Assert.True(panelOpened > 0, "the manual panel never opened");
        Assert.True(backs > 0, "the way back was never taken");
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    // Each seed and board in a class of its own, so that the soaks run side by side.
    public sealed class Seed1
    {
        /// <summary>
        /// The class name is needed in the call: unqualified, the name would find this
        /// parameterless method.
        /// </summary>
        [Fact]
        public void Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line() => SelectionSoakTests.Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line(1, TrainingBoard.StarDelta);
    }

    public sealed class Seed20261223
    {
        [Fact]
        public void Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line() => SelectionSoakTests.Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line(20261223, TrainingBoard.StarDelta);
    }

    public sealed class ForwardReverseSeed5
    {
        [Fact]
        public void Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line() => SelectionSoakTests.Ten_simulated_minutes_of_random_input_across_the_selection_log_no_error_line(5, TrainingBoard.ForwardReverse);
    }
}
