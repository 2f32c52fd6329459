using System.Numerics;
using Ostrand.Engine.Rendering;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using RlBlend = Raylib_cs.BlendMode;

namespace Ostrand.Engine.Tests.Rendering;

/// <summary>
/// A camera draws without multisampling when it or the quality settings forbid it, and leaves it
/// on for what draws next. (Under Mesa's software rasteriser a 4-sample window reads back without
/// smoothed edges, so the switch is checked at the graphics calls, not in pictures.)
/// </summary>
public sealed class MultisamplingTests : SceneTest
{
    public MultisamplingTests()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
    }

    [Theory]
    [InlineData(true, 4, "")]
    [InlineData(true, 2, "")]
    [InlineData(false, 4, "off on")]
    [InlineData(true, 0, "off on")]
    [InlineData(true, 1, "off on")]
    public void A_camera_turns_multisampling_off_for_its_own_draws_only_when_not_allowed(bool cameraAllows, int antiAliasing, string expected)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // From ten units up, a pitch of 90 degrees points the camera straight down at the box. It
        // is disabled, yet the direct call to Render further down is still expected to draw.
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Rotations.Euler(90, 0, 0);
        cam.AllowMsaa = cameraAllows;
        cam.Enabled = false;
        var box = Primitives.Create(PrimitiveType.Cube, "Box");
        box.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!);
        // Multisampling stays on when the camera allows it and this is 2 or more; 0 and 1 both
        // count as off. Either refusal alone is enough to give "off on".
        QualitySettings.AntiAliasing = antiAliasing;
        var seen = new RecordingSubmission();
        var real = GpuSubmission.Current;
        GpuSubmission.Current = seen;
        try { cam.Render(); }
        finally { GpuSubmission.Current = real; }
        // A camera that drew nothing would also leave the list empty and so pass the rows that
        // expect "", hence the check that something was drawn.
        Assert.True(seen.Draws > 0);
        Assert.Equal(expected, string.Join(' ', seen.Multisampling));
    }

    /// <summary>Does nothing, but keeps the multisampling switches and counts draws.</summary>
    sealed unsafe class RecordingSubmission : IGpuSubmission
    {
        /// <summary>
        /// The three Load methods share this counter, so each call returns a different id that is
        /// not zero, as a caller would get from real buffers and vertex arrays. No graphics object
        /// stands behind these ids.
        /// </summary>
        uint next = 0x5000_0000;
        public readonly List<string> Multisampling = new();
        public int Draws;

        public void SetMultisampling(bool on) => Multisampling.Add(on ? "on" : "off");
        public void DrawElements(int count) => Draws++;
        public void DrawArrays(int count) => Draws++;
        public uint LoadVertexArray() => next++;
        public uint LoadVertexBuffer(void* data, int bytes, bool dynamic) => next++;
        public uint LoadVertexBufferElement(void* data, int bytes, bool dynamic) => next++;
        public void FlushBatch() { }
        public void EnableFramebuffer(uint id) { }
        public void DisableFramebuffer() { }
        public void Viewport(int x, int y, int width, int height) { }
        public void EnableScissorTest() { }
        public void DisableScissorTest() { }
        public void Scissor(int x, int y, int width, int height) { }
        public void EnableDepthMask() { }
        public void DisableDepthMask() { }
        public void EnableDepthTest() { }
        public void DisableDepthTest() { }
        public void ClearColor(byte r, byte g, byte b, byte a) { }
        public void ClearScreenBuffers() { }
        public void ColorMask(bool r, bool g, bool b, bool a) { }
        public void EnableBackfaceCulling() { }
        public void DisableBackfaceCulling() { }
        public void SetCullFace(int face) { }
        public void EnableColorBlend() { }
        public void DisableColorBlend() { }
        public void SetBlendFactorsSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha) { }
        public void SetBlendMode(RlBlend mode) { }
        public void EnableShader(uint id) { }
        public void DisableShader() { }
        public void ActiveTextureSlot(int slot) { }
        public void EnableTexture(uint id) { }
        public void DisableTexture() { }
        public void SetUniform(int location, void* value, ShaderUniformDataType type) { }
        public void SetUniformMatrix(int location, in Matrix4x4 matrix) { }
        public void EnableVertexArray(uint id) { }
        public void DisableVertexArray() { }
        public void UpdateVertexBuffer(uint id, void* data, int bytes, int offset) { }
        public void SetVertexAttribute(uint index, int components, int type, bool normalized, int stride, int offset) { }
        public void EnableVertexAttribute(uint index) { }
        public void EnableVertexBufferElement(uint id) { }
        public void UpdateVertexBufferElements(uint id, void* data, int bytes, int offset) { }
        public void UnloadVertexBuffer(uint id) { }
        public void UnloadVertexArray(uint id) { }
    }
}
