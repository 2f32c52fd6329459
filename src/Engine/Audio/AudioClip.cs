namespace Ostrand.Engine.Audio;

/// <summary>
/// Sampled sound held in memory: interleaved float PCM in -1..1, one or two channels.
/// Clips are immutable once made, so any number of sources may play one at a time.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;

    /// <param name="name">The clip's name (usually the last part of its path).</param>
    /// <param name="samples">Interleaved samples; the array is kept, not copied.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    /// <param name="frequency">Sample frames per second.</param>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be 1000..192000");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames", nameof(samples));
        Name = name ?? "";
        data = samples;
        Channels = channels;
        Frequency = frequency;
        Samples = samples.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] RawData => data;

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
