using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Ostrand.Engine.Rendering;

/// <summary>
/// Every call the scene renderer and meshes make into the graphics layer per frame: state,
/// uniforms, vertex buffers and draws. The window uses <see cref="RaylibSubmission"/>; the
/// benchmark swaps in a counting stand-in to time the render layer's own work apart from the
/// driver's (which, under a software rasteriser, runs on the same thread). Loading of
/// textures, shaders and render targets stays outside: it happens once, not per frame.
/// </summary>
public unsafe interface IGpuSubmission
{
    void FlushBatch();
    void EnableFramebuffer(uint id);
    void DisableFramebuffer();
    void Viewport(int x, int y, int width, int height);
    void EnableScissorTest();
    void DisableScissorTest();
    void Scissor(int x, int y, int width, int height);
    void EnableDepthMask();
    void DisableDepthMask();
    void EnableDepthTest();
    void DisableDepthTest();
    void ClearColor(byte r, byte g, byte b, byte a);
    void ClearScreenBuffers();
    void ColorMask(bool r, bool g, bool b, bool a);
    /// <summary>Turns multisampled rasterising on or off (it only acts on a multisampled target).</summary>
    void SetMultisampling(bool on);
    void EnableBackfaceCulling();
    void DisableBackfaceCulling();
    void SetCullFace(int face);
    void EnableColorBlend();
    void DisableColorBlend();
    void SetBlendFactorsSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha);
    void SetBlendMode(RlBlend mode);
    void EnableShader(uint id);
    void DisableShader();
    void ActiveTextureSlot(int slot);
    void EnableTexture(uint id);
    void DisableTexture();
    void SetUniform(int location, void* value, ShaderUniformDataType type);
    /// <summary>A matrix already in the graphics layer's column order.</summary>
    void SetUniformMatrix(int location, in Matrix4x4 matrix);
    uint LoadVertexArray();
    void EnableVertexArray(uint id);
    void DisableVertexArray();
    uint LoadVertexBuffer(void* data, int bytes, bool dynamic);
    void UpdateVertexBuffer(uint id, void* data, int bytes, int offset);
    void SetVertexAttribute(uint index, int components, int type, bool normalized, int stride, int offset);
    void EnableVertexAttribute(uint index);
    uint LoadVertexBufferElement(void* data, int bytes, bool dynamic);
    void EnableVertexBufferElement(uint id);
    void UpdateVertexBufferElements(uint id, void* data, int bytes, int offset);
    void UnloadVertexBuffer(uint id);
    void UnloadVertexArray(uint id);
    /// <summary>Draws <paramref name="count"/> 16-bit indices of the bound vertex array.</summary>
    void DrawElements(int count);
    void DrawArrays(int count);
}

/// <summary>Which submission the render layer uses now.</summary>
public static class GpuSubmission
{
    static IGpuSubmission current = RaylibSubmission.Instance;

    /// <summary>The graphics layer itself unless a benchmark has put a stand-in here.</summary>
    public static IGpuSubmission Current
    {
        get => current;
        set
        {
            current = value;
            Generation++;
        }
    }

    /// <summary>Changes with <see cref="Current"/>: values remembered as written to the old one are unknown to the new one.</summary>
    internal static int Generation { get; private set; }
}

/// <summary>Straight through to Raylib's graphics layer.</summary>
internal sealed unsafe class RaylibSubmission : IGpuSubmission
{
    public static readonly RaylibSubmission Instance = new();

    const uint GlMultisample = 0x809D;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glEnable")]
    static extern void GlEnable(uint capability);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDisable")]
    static extern void GlDisable(uint capability);

    RaylibSubmission() { }

    public void FlushBatch() => Rlgl.DrawRenderBatchActive();
    public void EnableFramebuffer(uint id) => Rlgl.EnableFramebuffer(id);
    public void DisableFramebuffer() => Rlgl.DisableFramebuffer();
    public void Viewport(int x, int y, int width, int height) => Rlgl.Viewport(x, y, width, height);
    public void EnableScissorTest() => Rlgl.EnableScissorTest();
    public void DisableScissorTest() => Rlgl.DisableScissorTest();
    public void Scissor(int x, int y, int width, int height) => Rlgl.Scissor(x, y, width, height);
    public void EnableDepthMask() => Rlgl.EnableDepthMask();
    public void DisableDepthMask() => Rlgl.DisableDepthMask();
    public void EnableDepthTest() => Rlgl.EnableDepthTest();
    public void DisableDepthTest() => Rlgl.DisableDepthTest();
    public void ClearColor(byte r, byte g, byte b, byte a) => Rlgl.ClearColor(r, g, b, a);
    public void ClearScreenBuffers() => Rlgl.ClearScreenBuffers();
    public void ColorMask(bool r, bool g, bool b, bool a) => Rlgl.ColorMask(r, g, b, a);
    public void SetMultisampling(bool on)
    {
        // The graphics layer has no call for it; OpenGL's own entry point is in the same library it loads.
        if (on) GlEnable(GlMultisample); else GlDisable(GlMultisample);
    }
    public void EnableBackfaceCulling() => Rlgl.EnableBackfaceCulling();
    public void DisableBackfaceCulling() => Rlgl.DisableBackfaceCulling();
    public void SetCullFace(int face) => Rlgl.SetCullFace(face);
    public void EnableColorBlend() => Rlgl.EnableColorBlend();
    public void DisableColorBlend() => Rlgl.DisableColorBlend();
    public void SetBlendFactorsSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha) =>
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, eqRgb, eqAlpha);
    public void SetBlendMode(RlBlend mode) => Rlgl.SetBlendMode(mode);
    public void EnableShader(uint id) => Rlgl.EnableShader(id);
    public void DisableShader() => Rlgl.DisableShader();
    public void ActiveTextureSlot(int slot) => Rlgl.ActiveTextureSlot(slot);
    public void EnableTexture(uint id) => Rlgl.EnableTexture(id);
    public void DisableTexture() => Rlgl.DisableTexture();
    public void SetUniform(int location, void* value, ShaderUniformDataType type) => Rlgl.SetUniform(location, value, (int)type, 1);
    public void SetUniformMatrix(int location, in Matrix4x4 matrix) => Rlgl.SetUniformMatrix(location, matrix);
    public uint LoadVertexArray() => Rlgl.LoadVertexArray();
    public void EnableVertexArray(uint id) => Rlgl.EnableVertexArray(id);
    public void DisableVertexArray() => Rlgl.DisableVertexArray();
    public uint LoadVertexBuffer(void* data, int bytes, bool dynamic) => Rlgl.LoadVertexBuffer(data, bytes, dynamic);
    public void UpdateVertexBuffer(uint id, void* data, int bytes, int offset) => Rlgl.UpdateVertexBuffer(id, data, bytes, offset);
    public void SetVertexAttribute(uint index, int components, int type, bool normalized, int stride, int offset) =>
        Rlgl.SetVertexAttribute(index, components, type, normalized, stride, offset);
    public void EnableVertexAttribute(uint index) => Rlgl.EnableVertexAttribute(index);
    public uint LoadVertexBufferElement(void* data, int bytes, bool dynamic) => Rlgl.LoadVertexBufferElement(data, bytes, dynamic);
    public void EnableVertexBufferElement(uint id) => Rlgl.EnableVertexBufferElement(id);
    public void UpdateVertexBufferElements(uint id, void* data, int bytes, int offset) => Rlgl.UpdateVertexBufferElements(id, data, bytes, offset);
    public void UnloadVertexBuffer(uint id) => Rlgl.UnloadVertexBuffer(id);
    public void UnloadVertexArray(uint id) => Rlgl.UnloadVertexArray(id);
    public void DrawElements(int count) => Rlgl.DrawVertexArrayElements(0, count, null);
    public void DrawArrays(int count) => Rlgl.DrawVertexArray(0, count);
}
