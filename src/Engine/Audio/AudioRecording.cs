namespace Ostrand.Engine.Audio;

/// <summary>The mixer's output from the moment it was started, as interleaved stereo at <see cref="AudioMixer.OutputRate"/>.</summary>
public sealed class AudioRecording : IDisposable
{
    float[] samples = new float[AudioMixer.OutputRate * AudioMixer.OutputChannels];
    int count;
    bool stopped;

    internal AudioRecording() { }

    /// <summary>Frames captured so far.</summary>
    public int Frames => count / AudioMixer.OutputChannels;

    public float Seconds => Frames / (float)AudioMixer.OutputRate;

    /// <summary>The captured samples, interleaved left and right.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);

    internal void Append(ReadOnlySpan<float> block)
    {
        if (stopped) return;
        if (count + block.Length > samples.Length)
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + block.Length));
        block.CopyTo(samples.AsSpan(count));
        count += block.Length;
    }

    /// <summary>Writes the capture as a 16-bit stereo WAVE file.</summary>
    public void Save(string path) => WavFile.Write(path, Samples, AudioMixer.OutputChannels, AudioMixer.OutputRate);

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        AudioMixer.StopRecording(this);
    }
}
