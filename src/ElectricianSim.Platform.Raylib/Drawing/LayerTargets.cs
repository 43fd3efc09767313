using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Retained layers' pictures on the graphics card: one render target of the window's own pixel
/// size each (colour only: 2D drawing needs no depth), so that what a layer holds is as sharp as
/// what is drawn straight to the window. Made again when the window's size changes.
/// </summary>
internal sealed class LayerTargets : ILayerSurfaces, IDisposable
{
    private readonly List<RenderTexture2D> _targets = new();
    private readonly GpuBatch _gpu;
    private readonly Log _log;
    private bool _failed;

    public LayerTargets(GpuBatch gpu, Log log)
    {
        _gpu = gpu;
        _log = log;
    }

    /// <summary>Bytes the targets hold on the graphics card (or, drawn by the processor, in memory).</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var t in _targets) bytes += 4L * t.Texture.Width * t.Texture.Height;
            return bytes;
        }
    }

    public uint Ensure(int index, int width, int height)
    {
        if (_failed) return 0;
        while (_targets.Count <= index) _targets.Add(default);
        var t = _targets[index];
        if (t.Id != 0 && t.Texture.Width == width && t.Texture.Height == height) return t.Texture.Id;
        Unload(t);
        t = Make(width, height);
        _targets[index] = t;
        if (t.Id == 0)
        {
            // Drawn without layers from here on, as before they were.
            _failed = true;
            _log.Error($"a {width}x{height} render target cannot be made: the window draws its whole picture every frame");
        }
        return t.Texture.Id;
    }

    private static RenderTexture2D Make(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return default;
        Rlgl.EnableFramebuffer(t.Id);
        unsafe { t.Texture.Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        t.Texture.Width = width;
        t.Texture.Height = height;
        t.Texture.Format = PixelFormat.UncompressedR8G8B8A8;
        t.Texture.Mipmaps = 1;
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return t;
        Unload(t);
        return default;
    }

    public void Draw(int index, DrawBuffer buffer, IReadOnlyList<Text.FontFace> atlases, PixelRect? clear, GpuBatch.Blending blending)
    {
        var t = _targets[index];
        RL.BeginTextureMode(t);
        int h = t.Texture.Height;
        if (blending == GpuBatch.Blending.Over) { }
        else if (clear is { } r)
        {
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            int right = (int)MathF.Ceiling(r.Right), bottom = (int)MathF.Ceiling(r.Bottom);
            x = Math.Clamp(x, 0, t.Texture.Width);
            y = Math.Clamp(y, 0, h);
            right = Math.Clamp(right, x, t.Texture.Width);
            bottom = Math.Clamp(bottom, y, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, h - bottom, right - x, bottom - y);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.DisableScissorTest();
        }
        else RL.ClearBackground(new Color(0, 0, 0, 0));
        _gpu.Submit(buffer, atlases, h, blending);
        RL.EndTextureMode();
    }

    /// <summary>
    /// Copies surface <paramref name="index"/> into the window as it stands, pixel for pixel (the
    /// surface is the window's size): a copy between frame buffers, which a software renderer
    /// does as one block where a textured quad is shaded pixel by pixel. A multisampled window
    /// cannot be copied into, and gets the quad in <paramref name="quad"/>. Nothing is cleared
    /// first: the picture covers the whole window, and clearing it cost a software renderer
    /// about as much as drawing it.
    /// </summary>
    public void Show(int index, bool multisampled, DrawBuffer quad, IReadOnlyList<Text.FontFace> atlases)
    {
        var t = index < _targets.Count ? _targets[index] : default;
        int w = t.Texture.Width, h = t.Texture.Height;
        if (t.Id == 0) return;
        if (multisampled)
        {
            _gpu.Submit(quad, atlases, h, GpuBatch.Blending.Over);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, t.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The corners of both rectangles, not their sizes, whatever rlgl calls them.
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies what the window's back buffer holds into a render target of the window's size.</summary>
    public static void CopyWindow(RenderTexture2D into)
    {
        int w = into.Texture.Width, h = into.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, into.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs binds rlBlitFramebuffer without its arguments.
    [DllImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    public void Release(int index)
    {
        if (index >= _targets.Count) return;
        Unload(_targets[index]);
        _targets[index] = default;
    }

    private static void Unload(RenderTexture2D t)
    {
        if (t.Texture.Id != 0) Rlgl.UnloadTexture(t.Texture.Id);
        if (t.Id != 0) Rlgl.UnloadFramebuffer(t.Id);
    }

    public void Dispose()
    {
        for (int i = 0; i < _targets.Count; i++) Release(i);
        _targets.Clear();
    }
}

/// <summary>Layers with nowhere to keep their pictures: frames are planned and built, never drawn (tests, the warm-up).</summary>
internal sealed class NoLayerSurfaces : ILayerSurfaces
{
    public uint Ensure(int index, int width, int height) => (uint)(index + 1);
    public void Draw(int index, DrawBuffer buffer, IReadOnlyList<Text.FontFace> atlases, PixelRect? clear, GpuBatch.Blending blending) { }
    public void Release(int index) { }
}
