using System.Text.Json;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>Whether the player has dismissed the first-play guide, backed by a tiny file.</summary>
public static class OstrandOnboarding
{
    public const string FileName = "onboarding-v1.json";

    /// <summary>The stored record.</summary>
    [Serializable]
    public sealed class Record
    {
        public int version = 1;
        public bool dismissed;
    }

    public static bool Dismissed { get; private set; }

    public static string StoragePath => Path.Combine(
        Application.IsMobilePlatform ? Application.PersistentDataPath : Application.DataPath,
        GarageProgress.SaveFolder, FileName);

    public static void Reload()
    {
        Dismissed = false;
        var path = StoragePath;
        if (!File.Exists(path)) return;
        try
        {
            var record = PlainJson.FromJson<Record>(File.ReadAllText(path));
            Dismissed = record.version == 1 && record.dismissed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("Onboarding preferences could not be read: " + e.Message);
        }
    }

    /// <summary>Marks the guide dismissed for this run and stores it; false when storing failed.</summary>
    public static bool Dismiss()
    {
        Dismissed = true;
        try
        {
            AtomicFile.WriteAllText(StoragePath, PlainJson.ToJson(new Record { version = 1, dismissed = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Onboarding preferences could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>Back to a fresh run (tests).</summary>
    internal static void Reset() => Dismissed = false;
}
