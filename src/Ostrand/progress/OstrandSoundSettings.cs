using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The music and sound-effect volumes: a small record kept both in the preferences store and
/// in a file, saved shortly after the last change (a dragged slider saves once) and retried
/// every few seconds while both places fail. The newer stored copy wins at start-up.
/// </summary>
public static class OstrandSoundSettings
{
    public const string SaveKey = "VarnoOstrand.Audio.v1";
    public const string FileName = "audio-v1.json";
    public const float SaveDelay = 0.35f;
    public const float RetryDelay = 3f;
    public const float DefaultMusic = 1f;
    public const float DefaultEffects = 0.8f;
    public const string SaveFailedWarning = "Audio settings save failed; current levels remain active and will be retried.";

    /// <summary>The stored record.</summary>
    [Serializable]
    public sealed class Data
    {
        public int version = 1;
        public float music = DefaultMusic;
        public float effects = DefaultEffects;
        public long revision;
    }

    static Data? data;
    static bool dirty;
    static float saveAt;

    static Data Current
    {
        get
        {
            if (data == null) Reload();
            return data!;
        }
    }

    public static float Music => Current.music;
    public static float Effects => Current.effects;

    /// <summary>True while a change is not yet stored.</summary>
    public static bool Dirty => dirty;

    public static string StoragePath => Application.IsMobilePlatform
        ? Path.Combine(Application.PersistentDataPath, FileName)
        : Path.Combine(Application.DataPath, GarageProgress.SaveFolder, FileName);

    public static void SetMusic(float value) => Set(ref Current.music, value, DefaultMusic);

    public static void SetEffects(float value) => Set(ref Current.effects, value, DefaultEffects);

    static void Set(ref float volume, float value, float fallback)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
        if (value == volume) return;
        volume = value;
        dirty = true;
        // Each change pushes the save back, so a dragged slider saves once, shortly after it stops.
        saveAt = Time.UnscaledTime + SaveDelay;
    }

    /// <summary>Saves when a save is due; the sound player calls it every frame.</summary>
    public static void Tick()
    {
        if (dirty && Time.UnscaledTime >= saveAt) Save();
    }

    /// <summary>Stores pending changes now; true when at least one place holds them.</summary>
    public static bool Save()
    {
        var record = Current;
        if (!dirty) return true;

        long previous = record.revision;
        record.revision = OstrandSaveClock.NextRevision(previous);
        var json = PlainJson.ToJson(record);

        bool fileStored = WriteFile(json);
        bool prefsStored = false;
        try
        {
            Preferences.SetStringAndSave(SaveKey, json);
            prefsStored = true;
        }
        catch (PreferencesException) { }

        if (fileStored || prefsStored)
        {
            dirty = false;
            return true;
        }
        record.revision = previous;
        saveAt = Time.UnscaledTime + RetryDelay;
        Log.Warning(SaveFailedWarning);
        return false;
    }

    static bool WriteFile(string json)
    {
        var path = StoragePath;
        try
        {
            AtomicFile.WriteAllText(path, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        finally
        {
            try
            {
                var temp = path + AtomicFile.TempSuffix;
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads the stored copies: the newer revision wins, the file on a tie.</summary>
    public static void Reload()
    {
        data = new Data();
        string stored = "";
        try { stored = Preferences.GetString(SaveKey, ""); }
        catch (PreferencesException) { }
        Consider(stored);
        try
        {
            var path = StoragePath;
            if (File.Exists(path)) Consider(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        dirty = false;
    }

    static void Consider(string text)
    {
        Data candidate;
        try { candidate = PlainJson.FromJson<Data>(text); }
        catch (JsonException) { return; }
        if (candidate.version != 1 || candidate.revision < data!.revision) return;
        candidate.music = float.IsFinite(candidate.music) ? Math.Clamp(candidate.music, 0f, 1f) : DefaultMusic;
        candidate.effects = float.IsFinite(candidate.effects) ? Math.Clamp(candidate.effects, 0f, 1f) : DefaultEffects;
        data = candidate;
    }

    /// <summary>Forgets the loaded record, so the next use reads the stored copies again (tests).</summary>
    internal static void Reset()
    {
        data = null;
        dirty = false;
        saveAt = 0f;
    }
}
