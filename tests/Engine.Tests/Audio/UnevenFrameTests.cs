/*
 * Checks source timing where a clip end or a delayed start does not fall on a frame edge, along
 * with pausing during a delay, volume limits and pitch in a recording. Sources play a constant
 * 0.5, and the tests step frames by hand with no device open, so expected positions are simple
 * sums. The static mixer is reset before and after each test.
 */
using Ostrand.Engine.Audio;

namespace Ostrand.Engine.Tests.Audio;

/// <summary>Frames that divide neither the clip nor the delay, so positions land between frame edges.</summary>
public sealed class UnevenFrameTests : SceneTest
{
    public UnevenFrameTests() => AudioMixer.Reset();

    public override void Dispose()
    {
        AudioMixer.Reset();
        base.Dispose();
    }

    static AudioSource NewSource(float seconds)
    {
        var data = new float[(int)Math.Round(seconds * AudioMixer.OutputRate)];
        Array.Fill(data, 0.5f);
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.Clip = new AudioClip("constant", data, 1, AudioMixer.OutputRate);
        return source;
    }

    [Fact]
    public void A_loop_carries_the_overshoot_past_the_clip_end_into_the_next_pass()
    {
        var source = NewSource(0.5f);
        source.Loop = true;
        source.Play();
        // 18 * 0.03 = 0.54 s. The seventeenth frame crosses the 0.5 s end and keeps 0.01, and the
        // next makes 0.04; restarting from zero at the crossing would give 0.03.
        Frames(18, 0.03f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.04f, source.Time, 3);
    }

    [Fact]
    public void A_delayed_start_due_inside_a_frame_begins_at_its_own_moment()
    {
        var source = NewSource(1f);
        source.PlayDelayed(0.25f);
        Frames(3, 0.1f);
        // The start falls midway through the third frame, so only 0.3 - 0.25 = 0.05 s has played.
        Assert.Equal(0.05f, source.Time, 3);
    }

    [Fact]
    public void A_delayed_start_paused_and_resumed_still_waits_the_rest_of_its_delay()
    {
        var source = NewSource(1f);
        source.PlayDelayed(0.3f);
        Frames(1, 0.1f);
        source.Pause();
        Assert.True(source.IsPaused);
        // Paused frames must not use up the delay: 0.2 s of it is left, which takes the first two
        // frames after resuming.
        Frames(4, 0.1f);
        source.UnPause();
        Assert.True(source.IsPlaying);

        Frames(1, 0.1f);
        Assert.Equal(0f, source.Time);
        Frames(1, 0.1f);
        Assert.Equal(0f, source.Time);
        Frames(1, 0.1f);
        Assert.Equal(0.1f, source.Time, 3);
    }

    /// <summary>
    /// NaN needs a case of its own, since Math.Clamp passes it through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_and_a_non_finite_one_reads_as_silence(float set, float reads)
    {
        var source = NewSource(0.1f);
        source.Volume = set;
        Assert.Equal(reads, source.Volume);
    }

    [Fact]
    public void A_recorded_clip_at_pitch_two_ends_in_half_its_length()
    {
        using var recording = AudioMixer.StartRecording();
        var source = NewSource(0.5f);
        source.Pitch = 2f;
        source.Play();
        // At pitch 2 the 0.5 s clip lasts 0.25 s, or five frames: still playing after four, over
        // by the sixth.
        Frames(4, 0.05f);
        Assert.True(source.IsPlaying);
        Frames(2, 0.05f);
        Assert.False(source.IsPlaying);
        Frames(4, 0.05f);

        // Sound for the first quarter second, silence after it.
        var samples = recording.Samples;
        // An index into interleaved samples, hence the channel count. The float just before it is
        // the last that sounds; from it on, the recording must be exactly zero.
        int quarter = AudioMixer.OutputRate / 4 * AudioMixer.OutputChannels;
        Assert.Equal(AudioMixer.OutputRate / 2, recording.Frames);
        Assert.Equal(0.5f, samples[quarter - 1], 4);
        Assert.All(samples[quarter..].ToArray(), v => Assert.Equal(0f, v));
    }
}
