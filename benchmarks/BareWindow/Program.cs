using System.Diagnostics;
using System.Globalization;
using ElectricianSim.Platform.Raylib.Window;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A window opened as the app opens its own (same size, flags and frame rate) that draws one line
// of text each frame and nothing else. It prints its first drawn frame the way the app does, so
// benchmarks/startup-compare.sh can read both, and at the end its frame lengths the way the app
// logs them, for benchmarks/window-bench.sh. --no-msaa opens it without multisampling, as the
// app opens its window on a renderer that draws on the processor.
//   BareWindow [--no-msaa] [--frames N] [--seconds S] [--size WIDTHxHEIGHT]
int frames = int.MaxValue, width = 1600, height = 900;
double seconds = double.PositiveInfinity;
bool msaa = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--no-msaa") msaa = false;
    else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var w, var h])
    {
        width = int.Parse(w, CultureInfo.InvariantCulture);
        height = int.Parse(h, CultureInfo.InvariantCulture);
    }
}

RL.SetTraceLogLevel(TraceLogLevel.Error);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
RL.InitWindow(width, height, "bare window");
int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
RL.SetTargetFPS(hz > 0 ? hz : 60);

var lengths = new FrameLengths();
var clock = Stopwatch.StartNew();
long mark = Stopwatch.GetTimestamp();
for (int frame = 1; frame <= frames && clock.Elapsed.TotalSeconds < seconds && !RL.WindowShouldClose(); frame++)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(40, 44, 52, 255));
    RL.DrawText("bare window", 40, 40, 40, Color.RayWhite);
    RL.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    if (frame > 1) lengths.Add((now - mark) / (double)Stopwatch.Frequency);
    mark = now;
    if (frame == 1)
    {
        double started = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {started:0.000} s after the process started"));
    }
}
Console.WriteLine($"window: {lengths.Count + 1} frames, {lengths.Summary()}");
RL.CloseWindow();
