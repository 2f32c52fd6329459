using System.Numerics;
using System.Text.Json;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The country catalog: ISO 3166-1 alpha-2 codes with their Korean display names, read once
/// from the text resource "Nations". "UN" is the neutral flag and "ZZ" the placeholder for no
/// country; neither is a catalog entry.
/// </summary>
public static class OstrandCountries
{
    public const string ResourcePath = "Nations";
    public const string FlagFolder = "NationalFlags/";
    public const string Neutral = "UN";
    public const string NeutralName = OstrandProgressTexts.NeutralCountryName;
    public const string Placeholder = "ZZ";

    [Serializable]
    public sealed class Country
    {
        public string code = "";
        public string name = "";
    }

    /// <summary>The JSON form of the resource: an object whose "items" hold the entries.</summary>
    [Serializable]
    public sealed class Catalog
    {
        public Country[] items = [];
    }

    /// <summary>The packaged resource's text, or null when it is missing.</summary>
    internal static readonly Func<string?> PackagedCatalog = ReadPackagedCatalog;

    /// <summary>Where the catalog text comes from; tests replace it.</summary>
    internal static Func<string?> CatalogSource = PackagedCatalog;

    public const float FlagPixelsPerUnit = 160f;

    static Country[]? countries;
    static Dictionary<string, string>? names;
    static readonly Dictionary<string, Sprite> flags = new(StringComparer.Ordinal);

    /// <summary>The catalog entries in resource order; only Korea when the resource is missing.</summary>
    public static IReadOnlyList<Country> All
    {
        get
        {
            Load();
            return countries!;
        }
    }

    public static bool Contains(string? code)
    {
        if (code == Neutral) return true;
        Load();
        return code != null && names!.ContainsKey(code);
    }

    /// <summary>The Korean name of a code; "유엔" for "UN"; the code itself when the catalog lacks it.</summary>
    public static string Name(string? code)
    {
        if (code == Neutral) return NeutralName;
        Load();
        return code != null && names!.TryGetValue(code, out var name) ? name : code ?? "";
    }

    /// <summary>True for a code of exactly two ASCII letters, the only codes that name a flag resource.</summary>
    public static bool IsLetterCode(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    /// <summary>The resource path of a code's flag ("NationalFlags/kr" for "KR"); false for anything but two ASCII letters.</summary>
    public static bool TryFlagPath(string? code, out string path)
    {
        path = "";
        if (!IsLetterCode(code)) return false;
        path = FlagFolder + code!.ToLowerInvariant();
        return true;
    }

    /// <summary>
    /// The flag sprite of a code, kept for the run once found: the packaged "NationalFlags/" picture,
    /// or for "UN" the built-in neutral flag. None when there is no picture (a later call tries again).
    /// </summary>
    public static Sprite? Flag(string? code)
    {
        if (!TryFlagPath(code, out var path)) return null;
        if (flags.TryGetValue(code!, out var cached) && cached.Exists()) return cached;

        var texture = Resources.Load<Texture2D>(path);
        if (texture == null && code == Neutral)
        {
            var neutral = new Texture2D(2, 2, mipChain: false, name: "Nationality UN");
            if (neutral.LoadImage(OstrandUnitedNationsFlag.Png())) texture = neutral;
            else neutral.Destroy();
        }
        if (texture == null) return null;

        var sprite = Sprite.Create(texture, new Vector4(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f),
            FlagPixelsPerUnit, "Nationality " + code);
        flags[code!] = sprite;
        return sprite;
    }

    static void Load()
    {
        if (countries != null) return;
        var loaded = Parse(CatalogSource());
        var byCode = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in loaded)
            byCode.TryAdd(entry.code, entry.name);
        names = byCode;
        countries = loaded;
    }

    static Country[] Parse(string? text)
    {
        Country[] onlyKorea = [new Country { code = "KR", name = OstrandProgressTexts.KoreaName }];
        if (text == null) return onlyKorea;
        try
        {
            var items = PlainJson.FromJson<Catalog>(text).items.Where(c => c != null).ToArray();
            return items.Length > 0 ? items : onlyKorea;
        }
        catch (JsonException) { return onlyKorea; }
    }

    static string? ReadPackagedCatalog()
    {
        using var stream = typeof(OstrandCountries).Assembly.GetManifestResourceStream(ResourcePath);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Forgets the loaded catalog (tests).</summary>
    internal static void Reset()
    {
        countries = null;
        names = null;
        flags.Clear();
    }
}
