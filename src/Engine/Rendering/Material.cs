/*
 * Holds shader inputs as two maps keyed by the ids that Shader.PropertyToID gives: one for
 * vectors, one for textures. Material and MaterialPropertyBlock each own such a store, and their
 * name overloads turn the name into an id before they reach it. Floats and colours are packed into
 * the vector map on write and unpacked on read. When a vector is unset, a material falls back to
 * its shader's default, while a block has no shader and yields zero.
 */
using System.Numerics;

namespace Ostrand.Engine.Rendering;

/// <summary>Named values of a material or of a property block.</summary>
internal sealed class PropertyStore
{
    /// <summary>
    /// Floats, ints, colours and vectors share this map, so a later write to the same id replaces
    /// the earlier one whatever its kind.
    /// </summary>
    internal readonly Dictionary<int, Vector4> vectors = new();
    internal readonly Dictionary<int, Texture?> textures = new();

    /// <summary>
    /// Counts entries, not values: a texture set to null still makes the store non-empty.
    /// </summary>
    public bool IsEmpty => vectors.Count == 0 && textures.Count == 0;

    public void Clear()
    {
        vectors.Clear();
        textures.Clear();
    }

    /// <summary>
    /// Clearing first makes this a replacement, not a merge: keys missing from the other store do
    /// not survive. Textures are copied as references, so both stores then point to the same ones.
    /// </summary>
    public void CopyFrom(PropertyStore other)
    {
        Clear();
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }
}

/// <summary>
/// A shader with its property values and keywords. Renderers share materials; a change shows on
/// every renderer that uses it.
/// </summary>
public sealed class Material : EngineObject
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    internal readonly PropertyStore store = new();
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive.
    /// </summary>
    readonly HashSet<string> enabledKeywords = new(StringComparer.Ordinal);
    Shader shader;
    /// <summary>
    /// Any negative value defers to the shader's queue; 0 and above override it.
    /// </summary>
    int renderQueue = -1;

    /// <summary>
    /// The base call runs before the null check in the body, so the name is read with a
    /// null-conditional to let a null shader reach the ArgumentNullException.
    /// </summary>
    public Material(Shader shader, string? name = null) : base(name ?? shader?.Name ?? "Material")
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of another material's shader, values, keywords and queue.</summary>
    public Material(Material source) : base(source.Name)
    {
        shader = source.shader;
        store.CopyFrom(source.store);
        foreach (var k in source.enabledKeywords) enabledKeywords.Add(k);
        // Copies the raw field, not the property, so a source that follows its shader's queue
        // gives a copy that does too.
        renderQueue = source.renderQueue;
    }

    /// <summary>
    /// Swapping the shader keeps stored values and keywords; only unset vectors and an unset queue
    /// change, as they are read from the new shader.
    /// </summary>
    public Shader Shader { get => shader; set => shader = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The draw queue; setting -1 returns to the shader's own.</summary>
    public int RenderQueue { get => renderQueue >= 0 ? renderQueue : shader.RenderQueue; set => renderQueue = value; }

    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    /// <summary>
    /// Asks the shader, not the store, so a value set under an id the shader lacks can be read back
    /// without being reported here.
    /// </summary>
    public bool HasProperty(string name) => shader.HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => shader.HasProperty(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => store.vectors[id] = new Vector4(value, 0, 0, 0);
    /// <summary>
    /// Stored as a float, so integers beyond 16,777,216 may be rounded: 16,777,217 becomes
    /// 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => store.vectors[id] = value.ToVector4();
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => store.vectors[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => store.textures[id] = value;

    public float GetFloat(string name) => GetVector(Shader.PropertyToID(name)).X;
    public float GetFloat(int id) => GetVector(id).X;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>
    /// The stored value wins, then the shader's default, then zero. After SetFloat(id, 0.5f) this
    /// returns (0.5, 0, 0, 0), and GetFloat takes its X.
    /// </summary>
    public Vector4 GetVector(int id)
    {
        if (store.vectors.TryGetValue(id, out var v)) return v;
        int index = shader.IndexOfProperty(id);
        return index >= 0 ? shader.properties[index].Default : Vector4.Zero;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// Unlike GetVector, this consults no shader default. A texture that no longer exists reads as
    /// null, though its entry stays in the store.
    /// </summary>
    public Texture? GetTexture(int id) => store.textures.TryGetValue(id, out var t) && t.Exists() ? t : null;

    public void EnableKeyword(string keyword) => enabledKeywords.Add(keyword);
    public void DisableKeyword(string keyword) => enabledKeywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => enabledKeywords.Contains(keyword);
    /// <summary>
    /// A live view of the set, not a snapshot: later keyword changes show through it.
    /// </summary>
    public IReadOnlyCollection<string> EnabledKeywords => enabledKeywords;
}

/// <summary>
/// Values one renderer draws with in place of its material's, leaving the shared material
/// untouched. A renderer keeps a copy of the block it is given.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyStore store = new();

    public bool IsEmpty => store.IsEmpty;
    public void Clear() => store.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => store.vectors[id] = new Vector4(value, 0, 0, 0);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => store.vectors[id] = value.ToVector4();
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => store.vectors[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => store.textures[id] = value;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    /// <summary>
    /// Tells whether the block itself holds an entry, including a texture set to null.
    /// </summary>
    public bool HasProperty(int id) => store.vectors.ContainsKey(id) || store.textures.ContainsKey(id);
    public float GetFloat(string name) => GetVector(Shader.PropertyToID(name)).X;
    public float GetFloat(int id) => GetVector(id).X;
    public Color GetColor(string name) => Color.FromVector4(GetVector(Shader.PropertyToID(name)));
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    /// <summary>
    /// Zero may mean unset or a stored zero; HasProperty tells them apart.
    /// </summary>
    public Vector4 GetVector(int id) => store.vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
    public Texture? GetTexture(string name) => store.textures.TryGetValue(Shader.PropertyToID(name), out var t) ? t : null;
}
