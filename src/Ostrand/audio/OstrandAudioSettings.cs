namespace Ostrand;

/// <summary>
/// Where the audio components read the stored volumes and ask for the sound settings to be
/// ticked and saved. It stands in for the sound settings store until that store is wired
/// here; the defaults are the store's own (music 1, effects 0.8).
/// </summary>
internal static class OstrandAudioSettings
{
    public const float DefaultMusic = 1f;
    public const float DefaultEffects = 0.8f;

    static float music = DefaultMusic;
    static float effects = DefaultEffects;

    /// <summary>Stored music volume 0..1.</summary>
    public static float Music
    {
        get => music;
        set => music = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultMusic;
    }

    /// <summary>Stored effects volume 0..1.</summary>
    public static float Effects
    {
        get => effects;
        set => effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultEffects;
    }

    /// <summary>Saves a pending change when it is due.</summary>
    public static void Tick() { }

    /// <summary>Saves pending changes now; true when nothing failed.</summary>
    public static bool Save() => true;

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        music = DefaultMusic;
        effects = DefaultEffects;
    }
}
