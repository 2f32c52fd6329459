using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Ostrand.Engine.Rendering;

/// <summary>One compiled keyword combination of a shader, with its uniform locations.</summary>
internal sealed unsafe class GpuProgram
{
    public const int ShadowSlot = 7;

    public readonly uint Id;
    public readonly int Model, ViewProj, NormalMatrix, Tint, Time;
    public readonly int LightDir, LightColor, Ambient, CameraLoc, ViewDir, ShadowMap, LightViewProj, ShadowParams, ShadowTexel, Receive;
    /// <summary>Per declared shader property: its uniform location, and for textures the slot.</summary>
    public readonly int[] PropertyLocations;
    public readonly int[] TextureSlots;
    /// <summary>The camera pass whose shared uniforms were last written.</summary>
    public int PassStamp = -1;
    /// <summary>Per-draw values last written (NaN: never), so equal ones are not written again.</summary>
    public Vector4 LastTint = new(float.NaN);
    public float LastReceive = float.NaN;
    public int SubmissionGeneration = GpuSubmission.Generation;

    GpuProgram(uint id, Shader shader)
    {
        Id = id;
        Model = Location("uModel");
        ViewProj = Location("uViewProj");
        NormalMatrix = Location("uNormalMatrix");
        Tint = Location("uTint");
        Time = Location("uTime");
        LightDir = Location("uLightDir");
        LightColor = Location("uLightColor");
        Ambient = Location("uAmbient");
        CameraLoc = Location("uCamera");
        ViewDir = Location("uViewDir");
        ShadowMap = Location("uShadowMap");
        LightViewProj = Location("uLightViewProj");
        ShadowParams = Location("uShadowParams");
        ShadowTexel = Location("uShadowTexel");
        Receive = Location("uReceiveShadows");
        PropertyLocations = new int[shader.properties.Length];
        TextureSlots = new int[shader.properties.Length];
        int slot = 0;
        Rlgl.EnableShader(id);
        for (int i = 0; i < shader.properties.Length; i++)
        {
            PropertyLocations[i] = Location(shader.properties[i].Name);
            TextureSlots[i] = -1;
            if (shader.properties[i].Kind == ShaderPropertyKind.Texture && PropertyLocations[i] >= 0 && slot < ShadowSlot)
            {
                TextureSlots[i] = slot;
                BindSampler(PropertyLocations[i], slot);
                slot++;
            }
        }
        if (ShadowMap >= 0) BindSampler(ShadowMap, ShadowSlot);
        Rlgl.DisableShader();
    }

    // Part of building the program, so straight to the graphics layer whatever the submission.
    static void BindSampler(int loc, int slot) => Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);

    int Location(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(Id, (sbyte*)p);
    }

    /// <summary>Compiles a variant; null (and the shader marked unsupported) when the device refuses it.</summary>
    public static GpuProgram? Build(Shader shader, int variant)
    {
        var defines = new StringBuilder("#version 330\n");
        for (int i = 0; i < shader.keywords.Length; i++)
            if ((variant & (1 << i)) != 0) defines.Append("#define ").Append(shader.keywords[i]).Append('\n');
        string vs = defines + BuiltinShaders.VertexPrelude + "\n" + shader.VertexSource;
        string fs = defines + BuiltinShaders.FragmentPrelude + "\n" + shader.FragmentSource;
        // The graphics layer's own loader deletes the stage objects once linked; a failed link
        // gives its default program, which is no program of ours.
        uint id = Load(vs, fs);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"Shader {shader.Name} could not be built on this device");
            shader.MarkUnsupported();
            return null;
        }
        return new GpuProgram(id, shader);
    }

    static uint Load(string vertex, string fragment)
    {
        var vs = Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    public void Release()
    {
        if (Id != 0 && Application.HasGraphics) Rlgl.UnloadShaderProgram(Id);
    }

    public static void SetInt(int loc, int value)
    {
        if (loc < 0) return;
        GpuSubmission.Current.SetUniform(loc, &value, ShaderUniformDataType.Int);
    }

    public static void SetFloat(int loc, float value)
    {
        if (loc < 0) return;
        GpuSubmission.Current.SetUniform(loc, &value, ShaderUniformDataType.Float);
    }

    public static void SetVec3(int loc, Vector3 value)
    {
        if (loc < 0) return;
        GpuSubmission.Current.SetUniform(loc, &value, ShaderUniformDataType.Vec3);
    }

    public static void SetVec4(int loc, Vector4 value)
    {
        if (loc < 0) return;
        GpuSubmission.Current.SetUniform(loc, &value, ShaderUniformDataType.Vec4);
    }

    /// <summary>Writes a row-vector matrix so that GLSL's M * v gives the same point.</summary>
    public static void SetMatrix(int loc, in Matrix4x4 rowVector)
    {
        if (loc < 0) return;
        GpuSubmission.Current.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVector));
    }
}
