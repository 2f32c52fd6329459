using System.Numerics;

namespace Ostrand.Engine.Rendering;

public enum ShaderPropertyKind { Float, Vector, Color, Texture }
public enum BlendMode { Opaque, Alpha, Additive, PremultipliedAlpha }
public enum CullMode { Back, Front, Off }

/// <summary>A property a shader reads, with the value it takes when a material leaves it unset.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default, string DefaultTexture = "white")
{
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyKind.Vector, value);
    public static ShaderProperty ColorValue(string name, Color value) => new(name, ShaderPropertyKind.Color, value.ToVector4());
    /// <summary>A texture; unset it samples "white", "black" or "clear".</summary>
    public static ShaderProperty Texture(string name, string fallback = "white") => new(name, ShaderPropertyKind.Texture, Vector4.Zero, fallback);
}

/// <summary>
/// A GLSL 330 program with its declared properties, keywords and render state. Shaders are
/// found by name; the names "Standard" and "Sprites/Default" are built in. Sources are compiled
/// on first draw, once per keyword combination, and only when a window exists.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    static readonly List<string> propertyNames = new();
    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    internal readonly ShaderProperty[] properties;
    internal readonly int[] propertyIdsOf;
    internal readonly string[] keywords;
    internal readonly Dictionary<int, GpuProgram?> variants = new();
    bool? supported;

    /// <param name="vertex">Vertex stage without the version line.</param>
    /// <param name="fragment">Fragment stage without the version line.</param>
    public Shader(string name, string vertex, string fragment, IEnumerable<ShaderProperty>? properties = null,
        IEnumerable<string>? keywords = null, int renderQueue = 2000, BlendMode blend = BlendMode.Opaque,
        bool zWrite = true, CullMode cull = CullMode.Back, bool lit = false) : base(name)
    {
        VertexSource = vertex;
        FragmentSource = fragment;
        this.properties = (properties ?? Array.Empty<ShaderProperty>()).ToArray();
        propertyIdsOf = this.properties.Select(p => PropertyToID(p.Name)).ToArray();
        this.keywords = (keywords ?? Array.Empty<string>()).ToArray();
        RenderQueue = renderQueue;
        Blend = blend;
        ZWrite = zWrite;
        Cull = cull;
        Lit = lit;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public int RenderQueue { get; }
    public BlendMode Blend { get; }
    public bool ZWrite { get; }
    public CullMode Cull { get; }
    /// <summary>Receives the sun, the ambient light and the shadow map.</summary>
    public bool Lit { get; }
    public IReadOnlyList<ShaderProperty> Properties => properties;
    public IReadOnlyList<string> Keywords => keywords;

    /// <summary>
    /// False once the program failed to build on this device; without a window it is assumed
    /// to build. Tests set it to walk a fallback path on a machine where every shader builds.
    /// </summary>
    public bool IsSupported
    {
        get => supported ?? true;
        set => supported = value;
    }

    internal void MarkUnsupported() => supported = false;

    public bool HasProperty(int id) => Array.IndexOf(propertyIdsOf, id) >= 0;

    internal int IndexOfProperty(int id) => Array.IndexOf(propertyIdsOf, id);

    /// <summary>A stable number for a property name, shared by all shaders.</summary>
    public static int PropertyToID(string name)
    {
        lock (propertyIds)
        {
            if (propertyIds.TryGetValue(name, out int id)) return id;
            id = propertyNames.Count;
            propertyNames.Add(name);
            propertyIds[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (propertyIds) return id >= 0 && id < propertyNames.Count ? propertyNames[id] : "";
    }

    /// <summary>The shader of that name: a built-in one or one added with <see cref="Add"/>; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureAdded();
        return byName.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : null;
    }

    /// <summary>Makes a shader findable by its name (replacing an earlier one of that name).</summary>
    public static void Add(Shader shader) => byName[shader.Name] = shader;

    internal int VariantKey(IReadOnlyCollection<string> enabled)
    {
        if (keywords.Length == 0 || enabled.Count == 0) return 0;
        int key = 0;
        for (int i = 0; i < keywords.Length && i < 31; i++)
            if (enabled.Contains(keywords[i])) key |= 1 << i;
        return key;
    }

    internal override void ReleaseGpu()
    {
        foreach (var program in variants.Values) program?.Release();
        variants.Clear();
    }
}
