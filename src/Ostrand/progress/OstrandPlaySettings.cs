using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The touch-steering sensitivity (four steps) and the computer riders' difficulty (three
/// levels), kept as two integers in the preferences store and saved at once on each change.
/// </summary>
public static class OstrandPlaySettings
{
    public const string SensitivityKey = "VarnoOstrand.TouchSensitivity.v1";
    public const string DifficultyKey = "VarnoOstrand.AiDifficulty.v1";
    public const string SaveFailedWarning = "Play settings save failed; the new setting stays active for this run: ";

    const int SensitivitySteps = 4;
    const int DifficultyLevels = 3;
    const int DefaultValue = 1;

    static readonly string[] DifficultyNames = OstrandProgressTexts.DifficultyNames;

    // The cached values; -1 until first read.
    static int sensitivity = -1;
    static int difficulty = -1;

    public static int SensitivityStep
    {
        get
        {
            if (sensitivity < 0) sensitivity = Math.Clamp(Read(SensitivityKey), 0, SensitivitySteps - 1);
            return sensitivity;
        }
    }

    /// <summary>The factor the race interface applies to touch steering: 0.75, 1, 1.25 or 1.5.</summary>
    public static float TouchSensitivity => 0.75f + 0.25f * SensitivityStep;

    public static int Difficulty
    {
        get
        {
            if (difficulty < 0) difficulty = Math.Clamp(Read(DifficultyKey), 0, DifficultyLevels - 1);
            return difficulty;
        }
    }

    public static string DifficultyName => DifficultyNames[Difficulty];

    /// <summary>Steps the sensitivity round and stores it; false (the new step still in use) when storing failed.</summary>
    public static bool NextSensitivity()
    {
        sensitivity = (SensitivityStep + 1) % SensitivitySteps;
        return Store(SensitivityKey, sensitivity);
    }

    /// <summary>Steps the difficulty round and stores it; false (the new level still in use) when storing failed.</summary>
    public static bool NextDifficulty()
    {
        difficulty = (Difficulty + 1) % DifficultyLevels;
        return Store(DifficultyKey, difficulty);
    }

    static int Read(string key)
    {
        try { return Preferences.GetInt(key, DefaultValue); }
        catch (PreferencesException) { return DefaultValue; } // the store reports an unreadable file itself
    }

    static bool Store(string key, int value)
    {
        try
        {
            Preferences.SetInt(key, value);
            Preferences.Save();
            return true;
        }
        catch (Exception e) when (e is PreferencesException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(SaveFailedWarning + e.Message);
            return false;
        }
    }

    /// <summary>Forgets the cached values, so the next read asks the store again (tests).</summary>
    internal static void Reset() => sensitivity = difficulty = -1;
}
