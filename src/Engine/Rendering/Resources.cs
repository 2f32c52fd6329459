using System.Text;

namespace Ostrand.Engine.Rendering;

/// <summary>Text or bytes loaded as a resource.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;
    public byte[] Bytes { get; }
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>A load that has finished (resources here load at once).</summary>
public sealed class ResourceRequest
{
    internal ResourceRequest(object? asset) => Asset = asset;
    public object? Asset { get; }
    public bool IsDone => true;
}

/// <summary>
/// Assets by path, like "Rides/Fleet/007": made by generators the game registers, or read
/// from files in the application's package folder ("Resources" beside the program: PNG for
/// textures and sprites, .txt, .json or .bytes for text). A load gives the asset or null, never
/// an exception. Paths are relative, of letters, digits, "_", "-" and "/" only.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object?>> generators = new(StringComparer.Ordinal);
    static readonly Dictionary<(string, Type), object> cache = new();
    static readonly Dictionary<string, object> made = new(StringComparer.Ordinal);
    static readonly HashSet<string> hidden = new(StringComparer.Ordinal);
    static string? packageFolder;

    /// <summary>The folder files are read from.</summary>
    public static string PackageFolder
    {
        get => packageFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => packageFolder = value;
    }

    /// <summary>True for a path this registry will look up.</summary>
    public static bool IsValidPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256) return false;
        if (path[0] == '/' || Path.IsPathRooted(path) || path.Contains("..", StringComparison.Ordinal)) return false;
        if (path[^1] == '/' || path.Contains("//", StringComparison.Ordinal)) return false;
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '/')) return false;
        return true;
    }

    /// <summary>Registers a generator, run on first load; a later registration of the path replaces it.</summary>
    public static void Register(string path, Func<object?> generator)
    {
        if (!IsValidPath(path)) throw new ArgumentException($"Not a resource path: {path}", nameof(path));
        generators[path] = generator;
        made.Remove(path);
        foreach (var key in cache.Keys.Where(k => k.Item1 == path).ToArray()) cache.Remove(key);
    }

    public static bool IsRegistered(string path) => generators.ContainsKey(path);

    /// <summary>The asset at a path as <typeparamref name="T"/>, or null when missing, of another kind, or the path is refused.</summary>
    public static T? Load<T>(string? path) where T : class
    {
        if (!IsValidPath(path) || hidden.Contains(path!)) return null;
        var key = (path!, typeof(T));
        if (cache.TryGetValue(key, out var cached))
        {
            if (cached is not EngineObject e || !e.IsDestroyed) return (T)cached;
            cache.Remove(key);
        }
        T? asset = null;
        try
        {
            if (generators.TryGetValue(path!, out var generator))
            {
                // One generated object per path; other kinds (a sprite of a texture) wrap it.
                if (!made.TryGetValue(path!, out var source) || source is EngineObject { IsDestroyed: true })
                {
                    source = generator();
                    if (source != null) made[path!] = source; else made.Remove(path!);
                }
                asset = Convert<T>(source, path!);
            }
            asset ??= FromPackage<T>(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource {path} could not be read: {e.Message}");
            asset = null;
        }
        if (asset != null) cache[key] = asset;
        return asset;
    }

    /// <summary>Starts a load; it has finished when this returns.</summary>
    public static ResourceRequest LoadAsync<T>(string? path) where T : class => new(Load<T>(path));

    static T? Convert<T>(object? made, string path) where T : class
    {
        if (made is T direct) return direct;
        if (typeof(T) == typeof(Sprite) && made is Texture texture)
            return Sprite.Create(texture, new System.Numerics.Vector4(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f, path) as T;
        return null;
    }

    static T? FromPackage<T>(string path) where T : class
    {
        var basePath = Path.Combine(PackageFolder, path.Replace('/', Path.DirectorySeparatorChar));
        if (typeof(T) == typeof(Texture2D) || typeof(T) == typeof(Texture) || typeof(T) == typeof(Sprite))
        {
            foreach (var ext in new[] { ".png", ".jpg" })
            {
                var file = basePath + ext;
                if (!File.Exists(file)) continue;
                var texture = new Texture2D(1, 1, true, Path.GetFileName(path));
                if (!texture.LoadImage(File.ReadAllBytes(file))) return null;
                texture.Apply(true, false);
                return Convert<T>(texture, path);
            }
            return null;
        }
        if (typeof(T) == typeof(TextAsset))
        {
            foreach (var ext in new[] { ".txt", ".json", ".bytes" })
            {
                var file = basePath + ext;
                if (File.Exists(file)) return new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file)) as T;
            }
        }
        return null;
    }

    /// <summary>Makes paths read as missing until disposed (tests of the fallbacks).</summary>
    public static IDisposable Hide(params string[] paths)
    {
        foreach (var p in paths) hidden.Add(p);
        return new Unhide(paths);
    }

    sealed class Unhide(string[] paths) : IDisposable
    {
        public void Dispose()
        {
            foreach (var p in paths) hidden.Remove(p);
        }
    }

    /// <summary>Drops every cached asset (generators stay registered).</summary>
    public static void ClearCache()
    {
        cache.Clear();
        made.Clear();
    }
}
