/*
 * Covers three static stores: play settings kept in Preferences, sound levels kept both in
 * Preferences and in a file, and the dismissal of the first-play guide kept in a file. Their state
 * outlives a test instance, so it is reset before and after each test. A counter replaces the save
 * clock, which makes save attempts countable and revisions predictable. Tests that imitate a new
 * run save, reset the store and read it again. Failures come from the Preferences switches or from
 * a blocked save folder.
 */
using Ostrand.Engine;

namespace Ostrand.Tests.progress;

public sealed class OstrandSettingsTests : SceneTest
{
    /// <summary>
    /// Counts reads of the save clock, which the sound tests take as save attempts, failed ones
    /// included. The first read yields 1001, the third 1003.
    /// </summary>
    int saves;

    public OstrandSettingsTests()
    {
        OstrandPlaySettings.Reset();
        OstrandSoundSettings.Reset();
        OstrandOnboarding.Reset();
        OstrandSaveClock.UtcTicks = () => 1000 + ++saves;
    }

    public override void Dispose()
    {
        OstrandPlaySettings.Reset();
        OstrandSoundSettings.Reset();
        OstrandOnboarding.Reset();
        // The counting delegate captures this instance, so the system clock must be put back or
        // later code would go on counting here.
        OstrandSaveClock.UtcTicks = OstrandSaveClock.SystemTicks;
        base.Dispose();
    }

    static string SaveFolder => Path.Combine(Application.DataPath, "SaveData");

    /// <summary>
    /// Puts a plain file where the save folder belongs, so neither creating the folder nor writing
    /// inside it can succeed. Call it before anything has created SaveData, because WriteAllText
    /// fails on an existing directory.
    /// </summary>
    static void BreakSaveFolder()
    {
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllText(SaveFolder, "not a folder");
    }

    /// <summary>Runs frames with the sound player's per-frame tick.</summary>
    void Run(int frames, float delta)
    {
        // Frames are run one at a time because the sound settings need a tick after each; a single
        // call for the whole count would be followed by only one tick.
        for (int i = 0; i < frames; i++)
        {
            Frames(1, delta);
            OstrandSoundSettings.Tick();
        }
    }

    // ---- play settings ----

    [Fact]
    public void Play_settings_default_to_the_middle()
    {
        Assert.Equal(1, OstrandPlaySettings.SensitivityStep);
        Assert.Equal(1f, OstrandPlaySettings.TouchSensitivity);
        Assert.Equal(1, OstrandPlaySettings.Difficulty);
        Assert.Equal("보통", OstrandPlaySettings.DifficultyName);
    }

    /// <summary>
    /// The factor follows 0.75 + 0.25 × step for steps 0 to 3. A stored 7 is held to step 3 and
    /// gives 1.5; a stored -2 is held to 0 and gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1.5f)]
    [InlineData(-2, 0, 0.75f)]
    [InlineData(2, 2, 1.25f)]
    public void A_stored_sensitivity_is_clamped(int stored, int step, float factor)
    {
        Preferences.SetInt(OstrandPlaySettings.SensitivityKey, stored);
        Assert.Equal(step, OstrandPlaySettings.SensitivityStep);
        Assert.Equal(factor, OstrandPlaySettings.TouchSensitivity);
    }

    /// <summary>
    /// Difficulty has one step fewer than sensitivity: its top is 2, so a stored 9 reads as 어려움.
    /// </summary>
    [Theory]
    [InlineData(0, "쉬움")]
    [InlineData(2, "어려움")]
    [InlineData(9, "어려움")]
    public void A_stored_difficulty_is_clamped(int stored, string name)
    {
        Preferences.SetInt(OstrandPlaySettings.DifficultyKey, stored);
        Assert.Equal(name, OstrandPlaySettings.DifficultyName);
    }

    [Fact]
    public void Cycling_wraps_round_and_stores_at_once()
    {
        // Both start on their last step, 3 and 2, so a single call to each has to wrap to 0.
        Preferences.SetInt(OstrandPlaySettings.SensitivityKey, 3);
        Preferences.SetInt(OstrandPlaySettings.DifficultyKey, 2);
        Assert.True(OstrandPlaySettings.NextSensitivity());
        Assert.True(OstrandPlaySettings.NextDifficulty());
        Assert.Equal(0, OstrandPlaySettings.SensitivityStep);
        Assert.Equal(0, OstrandPlaySettings.Difficulty);

        Preferences.Reset(); // a new run reads the flushed file
        OstrandPlaySettings.Reset();
        Assert.Equal(0, OstrandPlaySettings.SensitivityStep);
        Assert.Equal("쉬움", OstrandPlaySettings.DifficultyName);
    }

    [Fact]
    public void A_play_setting_that_cannot_be_stored_stays_for_the_run_and_is_reported()
    {
        Preferences.FailWrites = true;
        using var log = Log.Capture();
        // The value still moves from the default 1 to 2 although the call returns false. Each
        // failed call logs its own warning, hence the two counted below.
        Assert.False(OstrandPlaySettings.NextSensitivity());
        Assert.False(OstrandPlaySettings.NextDifficulty());
        Assert.Equal(2, OstrandPlaySettings.SensitivityStep);
        Assert.Equal(2, OstrandPlaySettings.Difficulty);
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.StartsWith(OstrandPlaySettings.SaveFailedWarning, StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unreadable_store_gives_the_defaults()
    {
        Preferences.FailReads = true;
        Assert.Equal(1, OstrandPlaySettings.SensitivityStep);
        Assert.Equal(1, OstrandPlaySettings.Difficulty);
    }

    // ---- sound settings ----

    static string SoundRecord(float music, float effects, long revision, int version = 1) =>
        PlainJson.ToJson(new OstrandSoundSettings.Data { version = version, music = music, effects = effects, revision = revision });

    /// <summary>
    /// Call this before the first read of a level: the stored copies are loaded on first use after
    /// a Reset, so a file written later would go unseen.
    /// </summary>
    static void SoundFile(string json)
    {
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(OstrandSoundSettings.StoragePath, json);
    }

    [Fact]
    public void Sound_settings_default_to_full_music_and_lighter_effects()
    {
        Assert.Equal(1f, OstrandSoundSettings.Music);
        Assert.Equal(0.8f, OstrandSoundSettings.Effects);
        Assert.Equal(Path.Combine(SaveFolder, "audio-v1.json"), OstrandSoundSettings.StoragePath);
    }

    /// <summary>
    /// The preferences copy holds music 0.6 and the file 0.3, so the level read shows which copy
    /// was chosen. With revisions 5 and 4 the preferences win; with 5 and 5, or 5 and 6, the file
    /// does.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0.3f)] // equal revisions: the file
    [InlineData(5, 4, 0.6f)]
    [InlineData(5, 6, 0.3f)]
    public void The_newer_stored_copy_wins(long prefsRevision, long fileRevision, float music)
    {
        Preferences.SetString(OstrandSoundSettings.SaveKey, SoundRecord(0.6f, 0.5f, prefsRevision));
        SoundFile(SoundRecord(0.3f, 0.2f, fileRevision));
        Assert.Equal(music, OstrandSoundSettings.Music);
    }

    /// <summary>
    /// The first record has revision 9 against 3 in the preferences, so only its version can rule
    /// it out. In the last row the bad music value discards the whole record, and effects also come
    /// from the preferences.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2,\"music\":0.1,\"effects\":0.1,\"revision\":9}")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"music\":\"loud\"}")]
    public void A_bad_stored_copy_is_ignored(string file)
    {
        Preferences.SetString(OstrandSoundSettings.SaveKey, SoundRecord(0.6f, 0.5f, 3));
        SoundFile(file);
        Assert.Equal(0.6f, OstrandSoundSettings.Music);
        Assert.Equal(0.5f, OstrandSoundSettings.Effects);
    }

    [Fact]
    public void Stored_volumes_out_of_range_are_clamped()
    {
        // The range is applied to loaded values as well as in the setters: 3.5 becomes 1 and -1
        // becomes 0.
        SoundFile("{\"version\":1,\"music\":3.5,\"effects\":-1,\"revision\":1}");
        Assert.Equal(1f, OstrandSoundSettings.Music);
        Assert.Equal(0f, OstrandSoundSettings.Effects);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0.8f)]
    [InlineData(float.PositiveInfinity, 0.8f)]
    [InlineData(0.25f, 0.25f)]
    public void Effect_volumes_are_clamped_and_defaulted(float value, float stored)
    {
        // Starting from 0.5 tells the default apart from a kept level: NaN and infinity both end
        // at 0.8. Positive infinity is therefore treated as not a number to use, rather than
        // clamped to 1.
        OstrandSoundSettings.SetEffects(0.5f);
        OstrandSoundSettings.SetEffects(value);
        Assert.Equal(stored, OstrandSoundSettings.Effects);
    }

    [Fact]
    public void Music_that_is_not_a_number_becomes_full()
    {
        // Moves the level off its default first; otherwise the final 1 could just be the untouched
        // starting value.
        OstrandSoundSettings.SetMusic(0.1f);
        OstrandSoundSettings.SetMusic(float.NaN);
        Assert.Equal(1f, OstrandSoundSettings.Music);
    }

    [Fact]
    public void Setting_the_same_value_schedules_nothing()
    {
        // These are the default levels, so nothing changes. The 30 frames cover 1.5 s, well past
        // the 0.35 s save delay, so a wrongly scheduled save would show up in the count.
        OstrandSoundSettings.SetEffects(0.8f);
        OstrandSoundSettings.SetMusic(1f);
        Assert.False(OstrandSoundSettings.Dirty);
        Run(30, 0.05f);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void A_dragged_slider_saves_once_shortly_after_it_stops()
    {
        // Each change moves the due time to 0.35 s after itself. If it did not, the first change
        // would save at 0.35 s, before the third is made. Instead there is no save at 0.7 s and
        // exactly one by 0.8 s.
        OstrandSoundSettings.SetMusic(0.9f);
        Run(4, 0.05f);
        OstrandSoundSettings.SetMusic(0.7f);
        Run(4, 0.05f);
        OstrandSoundSettings.SetMusic(0.5f); // at 0.4 s: the save is due at 0.75 s
        Run(6, 0.05f);
        Assert.Equal(0, saves);
        Assert.True(OstrandSoundSettings.Dirty);
        Run(2, 0.05f);
        Assert.Equal(1, saves);
        Run(40, 0.05f);
        Assert.Equal(1, saves);

        // Drops the levels in memory, so the 0.5 has to come from storage. Revision 1001 is the
        // first clock read, and no temporary file may remain beside the stored one.
        OstrandSoundSettings.Reset();
        Assert.Equal(0.5f, OstrandSoundSettings.Music);
        Assert.True(File.Exists(OstrandSoundSettings.StoragePath));
        Assert.False(File.Exists(OstrandSoundSettings.StoragePath + ".tmp"));
        Assert.Contains("\"revision\":1001", Preferences.GetString(OstrandSoundSettings.SaveKey));
    }

    [Fact]
    public void One_place_failing_is_silent()
    {
        OstrandSoundSettings.SetEffects(0.3f);
        Preferences.FailWrites = true;
        using var log = Log.Capture();
        // Save runs at once, without waiting for the delay. One working place is enough for
        // success: the preferences refuse the record, the file takes it, and after the Reset the
        // level is read from that file.
        Assert.True(OstrandSoundSettings.Save());
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.False(Preferences.HasKey(OstrandSoundSettings.SaveKey));

        OstrandSoundSettings.Reset();
        Assert.Equal(0.3f, OstrandSoundSettings.Effects);
    }

    [Fact]
    public void Both_places_failing_keeps_the_levels_and_retries_every_three_seconds()
    {
        OstrandSoundSettings.SetEffects(0.4f);
        Preferences.FailWrites = true;
        BreakSaveFolder();
        using var log = Log.Capture();
        // With both places blocked the level stays in memory and Dirty stays true, which is what
        // keeps the retries going.
        Assert.False(OstrandSoundSettings.Save());
        Assert.Equal([OstrandSoundSettings.SaveFailedWarning], log.Texts(LogLevel.Warning));
        Assert.Equal(0.4f, OstrandSoundSettings.Effects);
        Assert.True(OstrandSoundSettings.Dirty);
        Assert.Equal(1, saves);

        // 29 frames make 2.9 s since the failed save, too early for a retry; two more make 3.1 s
        // and let the second attempt through.
        Run(29, 0.1f);
        Assert.Equal(1, saves);
        Run(2, 0.1f);
        Assert.Equal(2, saves);

        // Only the preferences recover; the save folder stays blocked. The third attempt therefore
        // succeeds through the preferences alone, and its clock read gives 1003.
        Preferences.FailWrites = false;
        Run(31, 0.1f);
        Assert.Equal(3, saves);
        Assert.False(OstrandSoundSettings.Dirty);
        // The failed attempts put the revision back, so the stored one follows the last success only.
        Assert.Contains("\"revision\":1003", Preferences.GetString(OstrandSoundSettings.SaveKey));
    }

    [Fact]
    public void Nothing_to_store_is_a_success()
    {
        // With no change pending, Save returns true without reading the clock, so true does not
        // prove that anything was written.
        Assert.True(OstrandSoundSettings.Save());
        Assert.Equal(0, saves);
    }

    // ---- first-play guide ----

    static void GuideFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(OstrandOnboarding.StoragePath)!);
        File.WriteAllText(OstrandOnboarding.StoragePath, text);
    }

    [Fact]
    public void Without_a_file_the_guide_is_not_dismissed()
    {
        OstrandOnboarding.Reload();
        Assert.False(OstrandOnboarding.Dismissed);
        Assert.Equal(Path.Combine(SaveFolder, "onboarding-v1.json"), OstrandOnboarding.StoragePath);
    }

    /// <summary>
    /// Only version 1 with dismissed set to true counts. Another version or an empty object reads
    /// as not dismissed and logs nothing, whereas text that is not JSON does log a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2,\"dismissed\":true}", false)]
    [InlineData("{}", false)]
    [InlineData("{\"version\":1,\"dismissed\":true}", true)]
    [InlineData("{\"version\":1,\"dismissed\":false}", false)]
    public void The_guide_record_is_read(string text, bool dismissed)
    {
        GuideFile(text);
        using var log = Log.Capture();
        OstrandOnboarding.Reload();
        Assert.Equal(dismissed, OstrandOnboarding.Dismissed);
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_guide_file_that_is_not_json_is_not_dismissed_with_a_warning()
    {
        GuideFile("dismissed");
        using var log = Log.Capture();
        OstrandOnboarding.Reload();
        Assert.False(OstrandOnboarding.Dismissed);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Onboarding preferences could not be read: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Dismissing_stores_the_record()
    {
        Assert.True(OstrandOnboarding.Dismiss());
        // Compares the exact text, so a change in field order or spacing fails here even if the
        // record could still be read.
        Assert.Equal("{\"version\":1,\"dismissed\":true}", File.ReadAllText(OstrandOnboarding.StoragePath));
        // Reset and Reload stand in for a new run, so the dismissal must come from the file.
        OstrandOnboarding.Reset();
        OstrandOnboarding.Reload();
        Assert.True(OstrandOnboarding.Dismissed);
    }

    [Fact]
    public void A_failed_dismissal_holds_for_the_run_only()
    {
        BreakSaveFolder();
        using var log = Log.Capture();
        Assert.False(OstrandOnboarding.Dismiss());
        Assert.True(OstrandOnboarding.Dismissed);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Onboarding preferences could not be saved: ", StringComparison.Ordinal));
        // Reload goes back to what is stored. Nothing was written, so the dismissal held in memory
        // is lost.
        OstrandOnboarding.Reload();
        Assert.False(OstrandOnboarding.Dismissed);
    }
}
