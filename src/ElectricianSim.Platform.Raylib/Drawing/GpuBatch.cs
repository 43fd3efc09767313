using System.Numerics;
using Raylib_cs;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Puts a <see cref="DrawBuffer"/> on the graphics card as it is: its vertices in one upload to a
/// vertex buffer kept from frame to frame (grown when a buffer is larger, never shrunk below what
/// was drawn), then one draw per run of the same texture with raylib's own shader. Calling raylib
/// once per vertex cost the board's main thread most of its frame.
/// </summary>
internal sealed unsafe class GpuBatch : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;
    private const int MvpLocation = (int)ShaderLocationIndex.MatrixMvp, ColorDiffuseLocation = (int)ShaderLocationIndex.ColorDiffuse;

    private uint _array, _buffer;
    private int _capacity;

    /// <summary>How the colours drawn are blended into the target.</summary>
    public enum Blending
    {
        /// <summary>Over what is there, as the window is drawn.</summary>
        Over,

        /// <summary>Over what is there, the target keeping colours multiplied by their opacity: a retained layer.</summary>
        IntoLayer,
    }

    /// <summary>
    /// Draws the buffer into raylib's current target, whose height is given (clip rectangles are
    /// y-down; the graphics card's scissor is y-up). Font atlases are uploaded first where glyphs
    /// were added.
    /// </summary>
    public void Submit(DrawBuffer frame, IReadOnlyList<Text.FontFace> atlases, int targetHeight, Blending blending)
    {
        if (frame.VertexCount == 0) return;
        for (int i = 0; i < atlases.Count; i++) atlases[i].Upload();
        Rlgl.DrawRenderBatchActive(); // whatever raylib has batched goes first
        Upload(frame.Vertices);

        // Changing the blending makes raylib draw its own batch, which leaves no shader or vertex
        // array bound: they are bound after each change.
        SetBlending(blending);
        Bind();
        var current = DrawOp.Triangles;

        uint white1 = Rlgl.GetTextureIdDefault();
        foreach (ref readonly var call in frame.Calls)
        {
            switch (call.Op)
            {
                case DrawOp.Clip:
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(call.X, targetHeight - (call.Y + call.H), call.W, call.H);
                    break;
                case DrawOp.Unclip:
                    Rlgl.DisableScissorTest();
                    break;
                case DrawOp.Triangles:
                case DrawOp.Textured:
                case DrawOp.Layer:
                case DrawOp.OpaqueLayer:
                    if (call.Count == 0) break;
                    var kind = call.Op == DrawOp.Textured ? DrawOp.Triangles : call.Op;
                    if (kind != current)
                    {
                        if (current == DrawOp.OpaqueLayer) Rlgl.EnableColorBlend();
                        if (kind == DrawOp.OpaqueLayer) Rlgl.DisableColorBlend();
                        else if (kind == DrawOp.Layer) SetPremultipliedOver();
                        else SetBlending(blending);
                        Bind();
                        current = kind;
                    }
                    Rlgl.EnableTexture(TextureOf(call, atlases, white1));
                    Rlgl.DrawVertexArray(call.First, call.Count);
                    break;
            }
        }
        if (current == DrawOp.OpaqueLayer) Rlgl.EnableColorBlend();
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Bind()
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[MvpLocation], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[ColorDiffuseLocation], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(_array);
        Rlgl.ActiveTextureSlot(0);
        // Transforms with a mirror turn triangles around; 2D drawing needs no culling.
        Rlgl.DisableBackfaceCulling();
    }

    private static uint TextureOf(in DrawCall call, IReadOnlyList<Text.FontFace> atlases, uint white)
    {
        if (call.Op == DrawOp.Triangles || call.Texture == 0) return white;
        if ((call.Texture & DrawBuffer.AtlasBit) != 0) return atlases[(int)(call.Texture & ~DrawBuffer.AtlasBit)].Texture.Id;
        return call.Texture;
    }

    private static void SetBlending(Blending blending)
    {
        if (blending == Blending.Over)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            return;
        }
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void SetPremultipliedOver()
    {
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void Upload(ReadOnlySpan<DrawVertex> vertices)
    {
        int bytes = vertices.Length * DrawVertex.Size;
        if (_array == 0 || bytes > _capacity)
        {
            Release();
            _capacity = Math.Max(64 * 1024, (int)Math.Min(int.MaxValue, (long)bytes * 3 / 2));
            _array = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_array);
            _buffer = Rlgl.LoadVertexBuffer(null, _capacity, true);
            Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, DrawVertex.Size, 0);
            Rlgl.EnableVertexAttribute(PositionAttribute);
            Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, DrawVertex.Size, 8);
            Rlgl.EnableVertexAttribute(TexCoordAttribute);
            Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, DrawVertex.Size, 16);
            Rlgl.EnableVertexAttribute(ColorAttribute);
            Rlgl.DisableVertexArray();
        }
        fixed (DrawVertex* data = vertices) Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
    }

    private void Release()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        if (_array != 0) Rlgl.UnloadVertexArray(_array);
        _buffer = _array = 0;
        _capacity = 0;
    }

    public void Dispose() => Release();
}
