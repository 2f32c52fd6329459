/*
 * Checks playback, mixing, limiting, recording, clip lookup and wave files of the audio layer
 * without a real audio device. With no device open, sound moves only when a test calls Frames, so
 * positions and recorded samples can be worked out exactly from the number and length of the
 * frames. Playback tests build a constant-valued clip, attach it to a new source, step frames and
 * then read the source or a recording. The mixer's state is static, so it is reset around every
 * test.
 */
using Ostrand.Engine.Audio;

namespace Ostrand.Engine.Tests.Audio;

public sealed class AudioLayerTests : SceneTest
{
    const float Frame = 0.1f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before each one; the one
    /// in Dispose keeps sounds and recordings from reaching later test classes.
    /// </summary>
    public AudioLayerTests() => AudioMixer.Reset();

    public override void Dispose()
    {
        AudioMixer.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A constant signal makes a mix plain arithmetic, whichever sample is read. The length is
    /// rounded in sample frames before multiplying by the channels, so float error can't cost a
    /// frame or split a stereo pair: 0.5 s at 44100 Hz is 22050 frames, or 44100 floats in stereo.
    /// </summary>
    static AudioClip Constant(float value, float seconds, int channels = 1, int rate = AudioMixer.OutputRate)
    {
        var data = new float[(int)Math.Round(seconds * rate) * channels];
        Array.Fill(data, value);
        return new AudioClip("constant", data, channels, rate);
    }

    static AudioSource NewSource(AudioClip clip)
    {
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Without_a_device_a_source_plays_out_by_the_frame_clock()
    {
        var source = NewSource(Constant(0.5f, 0.5f));
        // This frame passes before Play, so it must not count towards the position.
        Frames(1, Frame);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.False(AudioMixer.HasDevice);
        var seen = new List<(bool, float)>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1, Frame);
            seen.Add((source.IsPlaying, MathF.Round(source.Time, 3)));
        }
        // The fifth frame reaches the 0.5 s end: the source stops by itself and its time reads 0,
        // not 0.5.
        Assert.Equal(new[] { (true, 0.1f), (true, 0.2f), (true, 0.3f), (true, 0.4f), (false, 0f), (false, 0f) }, seen);
    }

    /// <summary>
    /// The position is elapsed time times pitch, wrapped by the 0.5 s clip when looping. At pitch
    /// 2, 0.3 s gives 0.6, past the end, so the source has stopped at 0. Looping at pitch 0.5, 1.2
    /// s gives 0.6, which wraps to 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.3f, 0.3f, true)]
    [InlineData(2f, false, 0.2f, 0.4f, true)]
    [InlineData(2f, false, 0.3f, 0f, false)]
    [InlineData(1f, true, 0.7f, 0.2f, true)]
    [InlineData(0.5f, true, 1.2f, 0.1f, true)]
    public void Pitch_and_looping_move_the_position(float pitch, bool loop, float after, float expectedTime, bool playing)
    {
        var source = NewSource(Constant(0.5f, 0.5f));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        // Rounded because the float quotient can land just under a whole number, where a bare cast
        // would drop a frame.
        Frames((int)Math.Round(after / 0.05f), 0.05f);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(expectedTime, source.Time, 3);
    }

    [Fact]
    public void A_delayed_start_counts_as_playing_and_begins_after_the_delay()
    {
        var source = NewSource(Constant(0.5f, 0.2f));
        source.PlayDelayed(0.3f);
        // Three frames use up the 0.3 s delay exactly, so the source counts as playing while its
        // time is still 0.
        Frames(3, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Frames(1, Frame);
        Assert.Equal(0.1f, source.Time, 3);
        // The sixth frame lies 0.3 s past the start, beyond the 0.2 s clip.
        Frames(2, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        var source = NewSource(Constant(0.5f, 1f));
        source.Play();
        Frames(3, Frame);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Half a second passes while paused; were it counted, the time would be 0.8 instead of
        // 0.3.
        Frames(5, Frame);
        Assert.Equal(0.3f, source.Time, 3);
        source.UnPause();
        Frames(2, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Changing_the_clip_or_disabling_stops_the_source()
    {
        var source = NewSource(Constant(0.5f, 1f));
        source.Play();
        source.Clip = Constant(0.1f, 1f);
        Assert.False(source.IsPlaying);
        // Playing again gives the disabling below a running source to stop.
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play(); // a disabled source does not start
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_mix_adds_sources_at_their_volumes_and_limits_loud_sums()
    {
        using var recording = AudioMixer.StartRecording();
        var a = NewSource(Constant(0.5f, 1f));
        // A stereo clip beside a mono one: the mono value must reach both output channels for the
        // two tail samples to agree.
        var b = NewSource(Constant(-0.2f, 1f, channels: 2));
        a.Volume = 0.5f;
        a.Play();
        b.Play();
        Frames(1, Frame); // the sources start at the frame after the call
        Frames(1, Frame);
        // The last stereo frame, left then right. Source a gives 0.5 * 0.5 = 0.25 and b gives
        // -0.2, so both read 0.05, low enough for the limiter to leave alone.
        var tail = recording.Samples[^2..];
        Assert.Equal(0.25f - 0.2f, tail[0], 5);
        Assert.Equal(0.25f - 0.2f, tail[1], 5);

        a.Volume = 1f;
        var loud = NewSource(Constant(0.9f, 1f));
        loud.Play();
        // Only 0.4 s have run by the end of these frames, so the one-second clips a and b still
        // sound under the loud one.
        Frames(2, Frame);
        // 0.5 - 0.2 + 0.9 = 1.2 is brought down to the limiter's level, never clipped at full scale.
        Assert.Equal(SoftLimiter.Threshold, recording.Samples[^1], 3);
        foreach (float v in recording.Samples) Assert.True(MathF.Abs(v) <= SoftLimiter.Ceiling, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_limiter_bends_loud_peaks_smoothly_under_its_ceiling_and_passes_quiet_sound()
    {
        // A 441 Hz sine at twice full scale, entering at once: what a hard clip flattens into runs at 1.
        const int N = 44100;
        var loud = new float[N * 2];
        // Both channels carry the same sine, so the loop below reads only the left one. At 44100
        // Hz a cycle is 100 samples.
        for (int i = 0; i < N; i++) loud[2 * i] = loud[2 * i + 1] = 2f * MathF.Sin(2f * MathF.PI * 441f * i / AudioMixer.OutputRate);
        var limiter = SoftLimiter.Create();
        limiter.Process(loud);
        float peak = 0f, biggestStep = 0f;
        int run = 0, longestFlat = 0;
        for (int i = 0; i < N; i++)
        {
            float v = loud[2 * i];
            peak = MathF.Max(peak, MathF.Abs(v));
            if (i > 0)
            {
                biggestStep = MathF.Max(biggestStep, MathF.Abs(v - loud[2 * i - 2]));
                // Past the gain's first fall (5 ms), the level comes from the gain, not from the bend.
                run = i > 220 && MathF.Abs(v) > 0.5f && MathF.Abs(v - loud[2 * i - 2]) < 1e-4f ? run + 1 : 0;
                longestFlat = Math.Max(longestFlat, run);
            }
        }
        Assert.True(peak <= SoftLimiter.Ceiling, "peak " + peak);
        // A limiter that simply muted or over-reduced loud input would pass the ceiling check;
        // this lower bound rules that out.
        Assert.True(peak > SoftLimiter.Threshold * 0.9f, "the loud passage kept its level: " + peak);
        // The input's own step is 2 * 2 * pi * 441 / 44100 = 0.126; the limiter adds no jumps of its own.
        Assert.True(biggestStep < 0.13f, "step " + biggestStep);
        // Clipped at full scale, a third of every cycle would sit still at the ceiling (33 samples).
        Assert.True(longestFlat <= 2, "flat run " + longestFlat);

        var quiet = new float[] { 0.5f, -0.5f, 0.79f, -0.3f, 0f, 0.1f };
        var copy = (float[])quiet.Clone();
        var fresh = SoftLimiter.Create();
        fresh.Process(copy);
        // Compared without tolerance: below the threshold samples must come back bit for bit, even
        // 0.79.
        Assert.Equal(quiet, copy);
    }

    [Fact]
    public void A_recording_is_saved_as_a_wave_file_of_its_length()
    {
        using var recording = AudioMixer.StartRecording();
        var tone = new float[AudioMixer.OutputRate / 4];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / AudioMixer.OutputRate);
        var source = NewSource(new AudioClip("tone", tone, 1, AudioMixer.OutputRate));
        source.PlayDelayed(0.1f);
        Frames(10, 0.05f);
        // Disposing ends the recording but leaves its samples readable. The four frames after it
        // must add nothing, so the length stays at 10 * 0.05 = 0.5 s.
        recording.Dispose();
        Frames(4, 0.05f);
        Assert.Equal(AudioMixer.OutputRate / 2, recording.Frames);

        var path = Path.Combine(DataRoot, "mix.wav");
        recording.Save(path);
        using var file = File.OpenRead(path);
        var back = WavFile.Read(file, "mix");
        Assert.Equal(2, back.Channels);
        Assert.Equal(AudioMixer.OutputRate / 2, back.Samples);
        float peak = 0f;
        foreach (var v in back.Data) peak = Math.Max(peak, Math.Abs(v));
        // The tone's peak is 0.5; the margin covers sixteen-bit rounding and a sample missing the
        // crest.
        Assert.InRange(peak, 0.49f, 0.51f);
        // Silence before the delayed start, the quarter-second tone after it, silence again.
        float Rms(float from, float to)
        {
            double sum = 0;
            // Times two because the samples are interleaved stereo; from and to are in seconds.
            // The silent ranges keep 1 ms away from the tone's edges at 0.1 and 0.35 s.
            int a = (int)(from * AudioMixer.OutputRate) * 2, b = (int)(to * AudioMixer.OutputRate) * 2;
            for (int i = a; i < b; i++) sum += back.Data[i] * back.Data[i];
            return (float)Math.Sqrt(sum / (b - a));
        }
        Assert.Equal(0f, Rms(0f, 0.099f));
        // The RMS of a sine is its peak over the square root of two: 0.5 / 1.414 = 0.354.
        Assert.InRange(Rms(0.1f, 0.35f), 0.34f, 0.36f);
        Assert.Equal(0f, Rms(0.351f, 0.5f));
    }

    [Theory]
    [InlineData("Audio/SFX/Click", true)]
    [InlineData("Audio/BGM/Main_CandyBounce", true)]
    [InlineData("", false)]
    [InlineData("/Audio/SFX/Click", false)]
    [InlineData("Audio/../secret", false)]
    [InlineData("..", false)]
    [InlineData("Audio//Click", false)]
    [InlineData("Audio\\SFX\\Click", false)]
    [InlineData("C:/Audio/Click", false)]
    [InlineData("Audio/./Click", false)]
    public void Clip_paths_are_relative_and_never_climb(string path, bool valid)
    {
        Assert.Equal(valid, AudioClips.IsValidPath(path));
        if (!valid)
        {
            // Registering under a bad path throws, while loading one just returns null, as for a
            // missing clip.
            Assert.Throws<ArgumentException>(() => AudioClips.Register(path, Constant(0f, 0.1f)));
            Assert.Null(AudioClips.Load(path));
        }
    }

    [Fact]
    public void A_registered_factory_runs_once_on_first_load_and_a_failing_one_leaves_the_path_missing()
    {
        int made = 0;
        AudioClips.Register("Tests/Lazy", () => { made++; return Constant(0f, 0.1f); });
        AudioClips.Register("Tests/Broken", () => throw new InvalidOperationException("no"));
        try
        {
            Assert.Equal(0, made);
            var first = AudioClips.Load("Tests/Lazy");
            // The same instance comes back, so the factory's count stays at 1.
            Assert.Same(first, AudioClips.Load("Tests/Lazy"));
            Assert.Equal(1, made);
            using var log = Log.Capture();
            Assert.Null(AudioClips.Load("Tests/Broken"));
            Assert.True(log.Contains("Audio clip Tests/Broken could not be made: no"));
            // Unregistering also drops the clip already made, or the next load would still find
            // it.
            Assert.True(AudioClips.Unregister("Tests/Lazy"));
            Assert.Null(AudioClips.Load("Tests/Lazy"));
        }
        finally
        {
            // Registrations are static and would outlast a failed assertion.
            AudioClips.Unregister("Tests/Lazy");
            AudioClips.Unregister("Tests/Broken");
        }
    }

    /// <summary>
    /// In turn: no bytes at all, twelve bytes without the RIFF mark, and a valid header with no
    /// chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Malformed_wave_files_are_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(bytes), "bad"));
    }

    [Fact]
    public void Wave_files_round_trip_at_sixteen_bits()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var memory = new MemoryStream();
        WavFile.Write(memory, samples, 1, 22050);
        // ToArray gives the reader a fresh stream at position 0, whatever state the writer left
        // its own in.
        var clip = WavFile.Read(new MemoryStream(memory.ToArray()), "x");
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(samples.Length, clip.Samples);
        // A sixteen-bit step is about 0.00003, well inside three decimals. Including 1 and -1
        // shows that full scale does not wrap round.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Data[i], 3);
    }
}
