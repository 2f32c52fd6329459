namespace Ostrand.Engine.Audio;

/// <summary>
/// Clips by resource path ("Audio/SFX/Click"). Clips are registered in code, either made at
/// once or by a factory that runs on the first load. A path is relative, uses "/" and
/// never climbs ("..") — the same rule as every other resource path.
/// </summary>
public static class AudioClips
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Lazy<AudioClip?>> Entries = new(StringComparer.Ordinal);

    /// <summary>True for a path that may name a clip, by the one rule of packaged resource paths.</summary>
    public static bool IsValidPath(string? path) => Rendering.Resources.IsValidPath(path);

    /// <summary>Registers a clip under the path, replacing any earlier one.</summary>
    public static void Register(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckPath(path);
        lock (Gate) Entries[path] = new Lazy<AudioClip?>(clip);
    }

    /// <summary>Registers a factory that makes the clip on its first load; a factory that fails or gives nothing leaves the path missing.</summary>
    public static void Register(string path, Func<AudioClip?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        CheckPath(path);
        lock (Gate) Entries[path] = new Lazy<AudioClip?>(() => Make(path, factory), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Forgets the clip at the path; true when there was one.</summary>
    public static bool Unregister(string path)
    {
        lock (Gate) return Entries.Remove(path);
    }

    public static bool Contains(string path)
    {
        lock (Gate) return Entries.ContainsKey(path);
    }

    /// <summary>The clip at the path, or null when the path is invalid or nothing is registered there.</summary>
    public static AudioClip? Load(string path)
    {
        if (!IsValidPath(path)) return null;
        Lazy<AudioClip?>? entry;
        lock (Gate) Entries.TryGetValue(path, out entry);
        return entry?.Value;
    }

    public static bool TryLoad(string path, out AudioClip clip)
    {
        clip = Load(path)!;
        return clip != null;
    }

    /// <summary>Every registered path, sorted.</summary>
    public static string[] Paths
    {
        get { lock (Gate) return Entries.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    static AudioClip? Make(string path, Func<AudioClip?> factory)
    {
        try { return factory(); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or InvalidOperationException)
        {
            Log.Error($"Audio clip {path} could not be made: {e.Message}");
            return null;
        }
    }

    static void CheckPath(string path)
    {
        if (!IsValidPath(path)) throw new ArgumentException($"Invalid clip path: {path}", nameof(path));
    }
}
