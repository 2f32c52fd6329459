namespace Ostrand.Engine.UI;

/// <summary>A font: one or more installed faces, the first preferred, the others its fallbacks.</summary>
public sealed class Font
{
    internal readonly List<FontFace> Faces;
    FontDefinition? definition;

    Font(string name, List<FontFace> faces, int size)
    {
        Name = name;
        Faces = faces;
        Size = size;
    }

    /// <summary>
    /// Installed families searched, in order, for characters that a text's own font lacks; the
    /// program sets its own (the languages it shows) at start, before any text is laid out.
    /// When none of them is installed, the first font file found serves.
    /// </summary>
    public static IReadOnlyList<string> FallbackFamilies
    {
        get => FontLibrary.FallbackFamilies;
        set => FontLibrary.FallbackFamilies = value;
    }

    public string Name { get; }
    /// <summary>The size the font was made for (a hint; texts give their own size).</summary>
    public int Size { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// A font from the installed families, in order of preference (missing ones are skipped).
    /// With none installed the font still draws, from the toolkit's fallback faces.
    /// </summary>
    public static Font CreateFromSystemFonts(IReadOnlyList<string> families, int size = 16)
    {
        var faces = new List<FontFace>();
        foreach (var family in families)
        {
            var face = FontLibrary.FindFace(family);
            if (face != null && !faces.Contains(face)) faces.Add(face);
        }
        return new Font(families.Count > 0 ? families[0] : "", faces, size);
    }

    /// <summary>A font from one face of a file (a collection holds several); null when it cannot be read.</summary>
    public static Font? FromFile(string path, int faceIndex = 0, int size = 16)
    {
        var face = FontLibrary.OpenFace(Path.GetFullPath(path), faceIndex);
        return face == null ? null : new Font(face.Family, new List<FontFace> { face }, size);
    }

    /// <summary>The installed family names this font draws with.</summary>
    public IEnumerable<string> FaceNames => Faces.Select(f => f.Family);

    /// <summary>True when the font's own first face has a glyph for every character of <paramref name="text"/>.</summary>
    public bool HasCharacters(string? text) => Faces.Count > 0 && TextEngine.FaceCovers(Faces[0], text);

    public void Destroy() => IsDestroyed = true;

    internal FontDefinition Definition => definition ??= new FontDefinition(this, null);
    public static implicit operator FontDefinition(Font font) => font.Definition;
}

public enum FontRenderMode : byte { Smooth, SignedDistanceField }

/// <summary>
/// A font asset: a face from a font or a file, rasterised into atlases on demand, with its own
/// list of fallback assets searched in order for characters it lacks.
/// </summary>
public sealed class FontAsset
{
    FontDefinition? definition;

    FontAsset(string name, FontFace? face, int samplingSize, int padding, FontRenderMode mode, int atlasWidth, int atlasHeight)
    {
        Name = name;
        Face = face;
        SamplingSize = samplingSize;
        Padding = padding;
        RenderMode = mode;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
    }

    internal FontFace? Face { get; }
    public string Name { get; set; }
    public int SamplingSize { get; }
    public int Padding { get; }
    public FontRenderMode RenderMode { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    /// <summary>Assets searched, in order, for characters this one lacks.</summary>
    public List<FontAsset> Fallbacks { get; } = new();
    public bool IsDestroyed { get; private set; }

    /// <summary>An asset from a font's first face (its other faces are not used).</summary>
    public static FontAsset? Create(Font? font, int samplingSize = 90, int padding = 9,
        FontRenderMode mode = FontRenderMode.SignedDistanceField, int atlasWidth = 1024, int atlasHeight = 1024)
    {
        if (font == null || font.IsDestroyed) return null;
        var asset = new FontAsset(font.Name, font.Faces.Count > 0 ? font.Faces[0] : null, samplingSize, padding, mode, atlasWidth, atlasHeight);
        // The font's further faces stay reachable as the asset's fallbacks, as they were the font's.
        for (int i = 1; i < font.Faces.Count; i++)
            asset.Fallbacks.Add(new FontAsset(font.Faces[i].Family, font.Faces[i], samplingSize, padding, mode, atlasWidth, atlasHeight));
        return asset;
    }

    /// <summary>An asset from one face of a font file; null when the file cannot be read.</summary>
    public static FontAsset? CreateFromFile(string path, int faceIndex = 0, int samplingSize = 90, int padding = 9,
        FontRenderMode mode = FontRenderMode.SignedDistanceField, int atlasWidth = 1024, int atlasHeight = 1024)
    {
        var face = FontLibrary.OpenFace(Path.GetFullPath(path), faceIndex);
        return face == null ? null : new FontAsset(face.Family, face, samplingSize, padding, mode, atlasWidth, atlasHeight);
    }

    /// <summary>
    /// Whether the asset can draw <paramref name="c"/>: by its own face alone unless
    /// <paramref name="searchFallbacks"/>. Glyphs are rasterised on demand, so nothing is added here.
    /// </summary>
    public bool HasCharacter(char c, bool searchFallbacks = false, bool tryAddCharacter = false)
    {
        if (Face != null && Face.Covers(c)) return true;
        if (!searchFallbacks) return false;
        foreach (var f in Fallbacks)
            if (f != this && f.HasCharacter(c, false)) return true;
        return false;
    }

    /// <summary>True when the asset's own face has every UTF-16 unit of <paramref name="text"/> (empty text: true).</summary>
    public bool HasCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var c in text)
            if (!HasCharacter(c)) return false;
        return true;
    }

    public void Destroy() => IsDestroyed = true;

    internal FontDefinition Definition => definition ??= new FontDefinition(null, this);
    public static implicit operator FontDefinition(FontAsset asset) => asset.Definition;
}

/// <summary>What a text is drawn with: a font or a font asset.</summary>
public sealed class FontDefinition
{
    readonly List<FontFace> chain = new();
    FontAsset[] chainSource = Array.Empty<FontAsset>();
    bool built;

    internal FontDefinition(Font? font, FontAsset? asset)
    {
        Font = font;
        Asset = asset;
    }

    public Font? Font { get; }
    public FontAsset? Asset { get; }

    public static FontDefinition FromFont(Font font) => font.Definition;
    public static FontDefinition FromAsset(FontAsset asset) => asset.Definition;

    /// <summary>The faces searched for a character, in order: the font's or asset's own, then the asset's fallbacks (depth first).</summary>
    internal List<FontFace> Faces
    {
        get
        {
            if (Asset != null && !SameFallbacks()) built = false;
            if (built) return chain;
            chain.Clear();
            if (Font != null && !Font.IsDestroyed) chain.AddRange(Font.Faces);
            if (Asset != null)
            {
                AddAsset(Asset, 0);
                chainSource = Asset.Fallbacks.ToArray();
            }
            built = true;
            return chain;
        }
    }

    bool SameFallbacks()
    {
        var list = Asset!.Fallbacks;
        if (list.Count != chainSource.Length) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != chainSource[i]) return false;
        return true;
    }

    void AddAsset(FontAsset asset, int depth)
    {
        if (depth > 8 || asset.IsDestroyed) return;
        if (asset.Face != null && !chain.Contains(asset.Face)) chain.Add(asset.Face);
        foreach (var f in asset.Fallbacks) AddAsset(f, depth + 1);
    }

    public override string ToString() => Font?.Name ?? Asset?.Name ?? "font";
}
