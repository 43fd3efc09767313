using ElectricianSim.Platform.Raylib.Window;
using Raylib_cs;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>What the window learns while it opens: which renderer draws it, and why it could not open.</summary>
public sealed class WindowOpeningTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "Software")] // Mesa without a driver: Xvfb, a virtual machine
    [InlineData("softpipe", "Software")]
    [InlineData("Software Rasterizer", "Software")]
    [InlineData("GDI Generic", "Software")] // Windows' own OpenGL 1.1
    [InlineData("D3D12 (Microsoft Basic Render Driver)", "Software")] // Windows' OpenGL over WARP
    [InlineData("Google SwiftShader", "Software")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "Hardware")]
    [InlineData("NVIDIA GeForce GTX 1050/PCIe/SSE2", "Hardware")]
    [InlineData("AMD Radeon RX 580 Series (radeonsi, polaris10, LLVM 15.0.6, DRM 3.49)", "Hardware")] // LLVM in the name is not llvmpipe
    [InlineData("", "Unknown")]
    public void A_renderer_is_told_by_its_name(string name, string kind) =>
        Assert.Equal(kind, RendererNames.Kind(name).ToString());

    [Fact]
    public void A_window_system_that_fails_to_start_reports_its_own_reason_and_the_renderer_line_is_kept()
    {
        var reasons = new List<string>();
        RaylibMessages.ListenWhileOpening(reasons.Add);
        RaylibMessages.WindowOpened();

        RaylibMessages.Take(TraceLogLevel.Info, "    > Renderer: llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", RaylibMessages.Renderer);

        RaylibMessages.Take(TraceLogLevel.Warning, "GLFW: Error: 65550 Description: X11: Failed to open display :99");
        Assert.Empty(reasons);
        RaylibMessages.Take(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW");
        Assert.Equal(["X11: Failed to open display :99"], reasons);
    }
}
