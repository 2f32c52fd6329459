/*
 * Tests the clips that the bank registers under resource paths: their format, length, loudness,
 * silent edges and loop seams, and that a clip is made only once. Clips are loaded by path from a
 * registry shared between tests, so the test that takes one out must put it back. The last tests
 * boot the client, to see how it copes with a missing clip and to record a mixed sequence to a
 * wave file.
 */
using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand.Tests.audio;

public sealed class ClipBankTests : AudioTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the paths are registered before any test body
    /// loads a clip.
    /// </summary>
    public ClipBankTests() => OstrandClipBank.EnsureRegistered();

    /// <summary>
    /// Throws with the path instead of returning null, so a missing clip is named in the failure.
    /// </summary>
    static AudioClip Load(string path) => AudioClips.Load(path) ?? throw new Xunit.Sdk.XunitException("missing " + path);

    /// <summary>
    /// The root of the mean square, used as loudness: a constant 0.25 gives 0.25. The sum is a
    /// double to keep precision over long clips, and the divisor is at least 1, so empty data gives
    /// 0.
    /// </summary>
    static float Rms(ReadOnlySpan<float> data)
    {
        double sum = 0;
        foreach (var v in data) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(data.Length, 1));
    }

    /// <summary>The jump across a loop's seam is no bigger than the largest step inside it.</summary>
    static void AssertSeamless(AudioClip clip)
    {
        // A loop steps from the last value to the first, so that step is compared with the steps
        // between neighbours. This holds for mono data, where neighbouring values belong to the
        // same channel.
        var d = clip.Data;
        float largest = 0f;
        for (int i = 1; i < d.Length; i++) largest = Math.Max(largest, Math.Abs(d[i] - d[i - 1]));
        Assert.True(Math.Abs(d[0] - d[^1]) <= largest, $"{clip.Name}: seam {Math.Abs(d[0] - d[^1])} above largest step {largest}");
    }

    public static TheoryData<string> EffectKinds()
    {
        var data = new TheoryData<string>();
        // The cases come from the enum, so a newly added kind is tested at once and needs a clip
        // of the same name.
        foreach (var kind in Enum.GetNames<OstrandSoundKind>()) data.Add(kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(EffectKinds))]
    public void Each_effect_is_a_short_audible_one_shot_that_starts_and_ends_in_silence(string kind)
    {
        var clip = Load("Audio/SFX/" + kind);
        Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.03f, 1.6f);
        Assert.InRange(Rms(clip.Data), 0.03f, 0.7f);
        // A one-shot that began or ended away from zero would jump there and be heard as a click.
        Assert.True(Math.Abs(clip.Data[0]) < 0.01f && Math.Abs(clip.Data[^1]) < 0.01f);
        foreach (var v in clip.Data) Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f);
    }

    [Fact]
    public void The_effects_differ_from_one_another()
    {
        var clips = Enum.GetNames<OstrandSoundKind>().Select(k => Load("Audio/SFX/" + k)).ToArray();
        // The inner loop starts after the outer index, so each pair is compared once and no clip
        // with itself.
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].Data.SequenceEqual(clips[b].Data), $"{clips[a].Name} equals {clips[b].Name}");
    }

    [Theory]
    [InlineData("Audio/BGM/Main_CandyBounce", 21000)]
    [InlineData("Audio/BGM/Workshop_CozyMerge", 29400)]
    [InlineData("Audio/BGM/Gameplay_PopRider", 18000)]
    public void Each_theme_is_eight_whole_bars_and_loops_without_a_seam(string path, int samplesPerBeat)
    {
        var clip = Load(path);
        // Eight bars of four beats: at 21000 samples a beat that is 672000 samples. One sample
        // more or less would shift the beat at every repeat.
        Assert.Equal(8 * 4 * samplesPerBeat, clip.Samples);
        Assert.InRange(Rms(clip.Data), 0.05f, 0.5f);
        AssertSeamless(clip);
    }

    [Fact]
    public void The_boost_clips_rev_up_loop_exactly_and_die_away()
    {
        var start = Load(OstrandClipBank.BoostStart);
        var loop = Load(OstrandClipBank.BoostLoop);
        var release = Load(OstrandClipBank.BoostRelease);
        Assert.Equal(44100, loop.Samples);
        AssertSeamless(loop);
        // The start must outlast the blend, or it would never be heard alone before the loop fades
        // in.
        Assert.True(start.Length > OstrandSound.BoostLoopBlendSeconds);
        // The start is loud at its end (it hands over to the loop); the release is not.
        int tail = (int)(0.05f * 44100);
        // A tail is 2205 samples, 0.05 s. This range runs from 0.2 s to 0.05 s before the end,
        // leaving out the last tail, where the clip falls to silence.
        Assert.True(Rms(start.Data[^(tail * 4)..^tail]) > 0.1f);
        Assert.True(Rms(release.Data[^tail..]) < 0.05f);
    }

    [Fact]
    public void The_announcer_lines_are_small_mono_voice_clips()
    {
        // Walks the enum by value, so a cue added between these two needs a voice clip as well.
        for (var cue = OstrandAnnouncerCue.FirstBlood; cue <= OstrandAnnouncerCue.Victory; cue++)
        {
            var clip = Load("Audio/Announcer/" + cue);
            Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
            Assert.InRange(clip.Length, 0.3f, 2f);
            Assert.True(Rms(clip.Data) > 0.05f, cue.ToString());
        }
    }

    [Fact]
    public void A_clip_asked_for_while_the_pool_makes_it_is_that_one_copy_and_is_made_once()
    {
        int calls = 0;
        using var begun = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var made = OstrandClipBank.StartMaking("held", () =>
        {
            Interlocked.Increment(ref calls);
            begun.Set();
            // Holds the maker inside its work until the loads are waiting. The time limit frees
            // the pool thread if the test fails before it sets the event.
            release.Wait(TimeSpan.FromSeconds(60));
            return new float[441];
        });
        Assert.True(begun.Wait(TimeSpan.FromSeconds(60)), "the pool never began the clip");
        // A load now (the game's, as when a sound is first needed) must not make a second copy.
        var loads = Enumerable.Range(0, 3).Select(_ => Task.Run(() => made.Value)).ToArray();
        // Gives the three loads time to reach the unfinished clip. They are not guaranteed to be
        // there; a slow one would merely find the clip already made.
        Thread.Sleep(100);
        release.Set();
        var clips = Settled(Task.WhenAll(loads), TimeSpan.FromSeconds(60));
        Assert.Equal(1, calls);
        Assert.All(clips, clip => Assert.Same(made.Value, clip));
    }

    public static TheoryData<string, string> MissingClips => new()
    {
        { "Audio/SFX/Crash", "Sound resource missing: Crash" },
        { "Audio/BGM/Gameplay_PopRider", "BGM resource missing: Gameplay_PopRider" },
        { "Audio/Announcer/Victory", "Announcer resource missing: Victory" },
    };

    [Theory]
    [MemberData(nameof(MissingClips))]
    public void A_missing_clip_is_logged_at_initialisation_and_the_rest_still_loads(string path, string line)
    {
        var clip = Load(path);
        // Taken out before the client boots, since the clips are looked up and the errors logged
        // during initialisation.
        Assert.True(AudioClips.Unregister(path));
        try
        {
            using var log = Log.Capture();
            var game = BootClient();
            Assert.Contains(line, log.Texts(LogLevel.Error));
            // Only that clip is missing (the effects and the music initialise on wake and again on enable).
            Assert.All(log.Texts(LogLevel.Error).Where(t => t.Contains("resource missing", StringComparison.Ordinal)), t => Assert.Equal(line, t));
            if (path.Contains("SFX"))
            {
                Assert.False(game.Sound!.Play(OstrandSoundKind.Crash, 0f));
                Assert.True(game.Sound.Play(OstrandSoundKind.RivalPop, 0f));
                int before = log.Texts(LogLevel.Error).Count(t => t == line);
                game.Sound.Initialize();
                Assert.Equal(before + 1, log.Texts(LogLevel.Error).Count(t => t == line)); // logged again while still missing
            }
        }
        finally
        {
            // Runs even when an assert fails, because later tests load from the same registry.
            AudioClips.Register(path, clip);
        }
    }

    [Fact]
    public void A_scripted_sequence_records_to_an_audible_wave_of_the_expected_length()
    {
        var game = BootClient();
        game.State = OstrandState.Playing;
        using var recording = AudioMixer.StartRecording();
        var sound = game.Sound!;
        Assert.True(sound.Play(OstrandSoundKind.Click, 0f));
        Frames(4, 0.0625f);
        Assert.True(sound.Play(OstrandSoundKind.Capture, 0f));
        Assert.True(sound.Play(OstrandSoundKind.TrailStrike, 0.25f));
        game.Elapsed = 5f;
        game.Announcer!.OnElimination(true);
        Frames(28, 0.0625f);
        // Ends the recording before it is saved. The using declaration disposes it again at the
        // end of the test, so a second Dispose must do no harm.
        recording.Dispose();

        var path = Path.Combine(DataRoot, "sequence.wav");
        recording.Save(path);
        AudioClip back;
        using (var file = File.OpenRead(path)) back = WavFile.Read(file, "sequence");
        Assert.Equal(2 * AudioMixer.OutputRate, back.Samples); // 32 frames of 1/16 s
        Assert.Equal(2, back.Channels);
        float rms = Rms(back.Data);
        // The data is interleaved stereo, so 4410 samples for each of two channels make the first
        // 0.1 s.
        Assert.InRange(rms, 0.02f, 0.7f);
        // The click starts at once: the first tenth of a second is not silent.
        Assert.True(Rms(back.Data[..(2 * 4410)]) > 0.005f);
    }
}
