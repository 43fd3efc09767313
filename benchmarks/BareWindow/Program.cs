using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A window opened as the app opens its own (same size, flags and frame rate) that draws one line
// of text each frame and nothing else. It prints its first drawn frame the way the app does, so
// benchmarks/startup-compare.sh can read both. --no-msaa opens it without multisampling, as the
// app opens its window on a renderer that draws on the processor.
//   BareWindow [--no-msaa] [--frames N]
int frames = int.MaxValue;
bool msaa = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--no-msaa") msaa = false;
    else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

RL.SetTraceLogLevel(TraceLogLevel.Error);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
RL.InitWindow(1600, 900, "bare window");
int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
RL.SetTargetFPS(hz > 0 ? hz : 60);

for (int frame = 1; frame <= frames && !RL.WindowShouldClose(); frame++)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(40, 44, 52, 255));
    RL.DrawText("bare window", 40, 40, 40, Color.RayWhite);
    RL.EndDrawing();
    if (frame == 1)
    {
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {seconds:0.000} s after the process started"));
    }
}
RL.CloseWindow();
