using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>
/// Asks the open window whether its back buffer keeps what was drawn into it across a swap. OpenGL
/// leaves that undefined: a driver that flips between buffers hands back an older picture or
/// none. Two near-black colours are cleared and swapped in turn, before the first frame; the back
/// buffer holds the second only where a swap copies it out and leaves it as it was.
/// </summary>
internal static unsafe class BackBufferProbe
{
    private static readonly Color First = new(1, 3, 2, 255), Second = new(3, 1, 2, 255);

    public static bool KeepsPicture()
    {
        Clear(First);
        RL.SwapScreenBuffer();
        Clear(Second);
        RL.SwapScreenBuffer();
        byte* pixel = Rlgl.ReadScreenPixels(1, 1);
        if (pixel == null) return false;
        try
        {
            return pixel[0] == Second.R && pixel[1] == Second.G && pixel[2] == Second.B;
        }
        finally
        {
            RL.MemFree(pixel);
        }
    }

    private static void Clear(Color c)
    {
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }
}
