namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>What draws the window: the graphics card, or the processor (a machine without a graphics driver, a remote desktop, a virtual machine).</summary>
internal enum RendererKind
{
    Unknown,
    Hardware,
    Software,
}

/// <summary>Tells a renderer drawing on the processor by the name OpenGL reports for it.</summary>
internal static class RendererNames
{
    // Mesa's llvmpipe, softpipe and old swrast; Google's SwiftShader; Windows' own OpenGL 1.1 and
    // the Direct3D 12 layer over the Basic Render Driver (WARP) that Windows offers without a driver.
    private static readonly string[] Software =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render driver"];

    public static RendererKind Kind(string renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return RendererKind.Unknown;
        foreach (var name in Software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return RendererKind.Software;
        return RendererKind.Hardware;
    }
}
