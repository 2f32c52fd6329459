using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ostrand.Engine;

/// <summary>A failure of the preferences store.</summary>
public sealed class PreferencesException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The key-value preferences store: string, int and float values in memory, flushed to one
/// JSON file on <see cref="Save"/> through an atomic replace.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    static readonly object Gate = new();
    static Dictionary<string, JsonNode>? values;
    static string? loadedFrom;
    // The read failure already logged: every access raises it again, the log hears of it once.
    static string? reportedFailure;

    /// <summary>Test seam: reads throw <see cref="PreferencesException"/>.</summary>
    public static bool FailReads { get; set; }
    /// <summary>Test seam: writes and flushes throw <see cref="PreferencesException"/>.</summary>
    public static bool FailWrites { get; set; }

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static Dictionary<string, JsonNode> Values
    {
        get
        {
            var path = FilePath;
            if (values != null && loadedFrom == path) return values;
            values = Load(path);
            loadedFrom = path;
            return values;
        }
    }

    /// <summary>How the store's file is read; tests make it fail.</summary>
    public static Func<string, string> ReadFile = File.ReadAllText;

    static Dictionary<string, JsonNode> Load(string path)
    {
        var loaded = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path)) return loaded;
            text = ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is cached, so the next access reads again and no save replaces a file
            // that could not be read.
            var failure = new PreferencesException($"Preferences could not be read: {e.Message}", e);
            if (reportedFailure != failure.Message)
            {
                reportedFailure = failure.Message;
                Log.Warning("Preferences could not be read; the defaults are used and nothing is saved until they can: " + e.Message);
            }
            throw failure;
        }
        reportedFailure = null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject obj)
                foreach (var (key, node) in obj)
                    if (node != null) loaded[key] = node.DeepClone();
        }
        // A repeated key surfaces as ArgumentException only when the object is walked.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Log.Warning($"Preferences could not be read: {e.Message}");
            KeepAside(path, text);
            loaded.Clear();
        }
        return loaded;
    }

    const string KeptPattern = "preferences.unreadable-*.json";

    /// <summary>
    /// Keeps an unreadable store file beside it before the next save replaces it; once for each
    /// content, since every process that loads the file before that save finds it unreadable.
    /// </summary>
    static void KeepAside(string path, string text)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        var kept = KeptCopyOf(folder, text);
        if (kept != null)
        {
            Log.Warning("Unreadable preferences already kept as " + kept);
            return;
        }
        var copy = Path.Combine(folder, $"preferences.unreadable-{DateTime.UtcNow.Ticks}.json");
        try
        {
            AtomicFile.WriteAllText(copy, text);
            Log.Warning("Unreadable preferences kept as " + Path.GetFileName(copy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Unreadable preferences could not be kept: {e.Message}");
        }
    }

    /// <summary>The name of a copy kept earlier that holds the text, or null.</summary>
    static string? KeptCopyOf(string folder, string text)
    {
        string[] copies;
        try { copies = Directory.GetFiles(folder, KeptPattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var copy in copies.Order(StringComparer.Ordinal))
        {
            try
            {
                if (File.ReadAllText(copy) == text) return Path.GetFileName(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // not one to count on
        }
        return null;
    }

    static void CheckRead() { if (FailReads) throw new PreferencesException("Preferences are unavailable"); }
    static void CheckWrite() { if (FailWrites) throw new PreferencesException("Preferences could not be written"); }

    public static bool HasKey(string key) { lock (Gate) { CheckRead(); return Values.ContainsKey(key); } }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate)
        {
            CheckRead();
            return Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;
        }
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate)
        {
            CheckRead();
            return Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;
        }
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (Gate)
        {
            CheckRead();
            if (!Values.TryGetValue(key, out var node) || node is not JsonValue v) return fallback;
            if (v.TryGetValue<float>(out var f)) return f;
            return v.TryGetValue<int>(out var i) ? i : fallback;
        }
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(float.IsFinite(value) ? value : 0f));

    static void Set(string key, JsonNode node)
    {
        lock (Gate)
        {
            CheckWrite();
            Values[key] = node;
        }
    }

    /// <summary>
    /// Stores a text under a key and flushes at once. When the store cannot be read, written or
    /// flushed, the key is left in memory as it was and the store's error is raised.
    /// </summary>
    public static void SetStringAndSave(string key, string value)
    {
        lock (Gate)
        {
            CheckRead();
            var values = Values;
            bool had = values.TryGetValue(key, out var old);
            try
            {
                Set(key, JsonValue.Create(value ?? ""));
                Save();
            }
            catch (PreferencesException)
            {
                if (had) values[key] = old!;
                else values.Remove(key);
                throw;
            }
        }
    }

    public static void DeleteKey(string key) { lock (Gate) { CheckWrite(); Values.Remove(key); } }

    /// <summary>Writes every value to disk now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            CheckWrite();
            var obj = new JsonObject();
            foreach (var (key, node) in Values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[key] = node.DeepClone();
            try { AtomicFile.WriteAllText(FilePath, obj.ToJsonString()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PreferencesException($"Preferences could not be written: {e.Message}", e);
            }
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file again (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            values = null;
            loadedFrom = null;
            reportedFailure = null;
            FailReads = FailWrites = false;
            ReadFile = File.ReadAllText;
        }
    }
}
