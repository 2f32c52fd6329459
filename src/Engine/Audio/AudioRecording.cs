namespace Ostrand.Engine.Audio;

/// <summary>The mixer's output from the moment it was started, as interleaved stereo at <see cref="AudioMixer.OutputRate"/>.</summary>
public sealed class AudioRecording : IDisposable
{
    float[] samples = new float[AudioMixer.OutputRate * AudioMixer.OutputChannels];
    int count;
    bool stopped;

    internal AudioRecording() { }

    /// <summary>Frames captured so far.</summary>
    public int Frames => Volatile.Read(ref count) / AudioMixer.OutputChannels;

    /// <summary>Frames the device thread could not keep because the main thread had not made room (a frame of seconds).</summary>
    public int DroppedFrames { get; private set; }

    public float Seconds => Frames / (float)AudioMixer.OutputRate;

    /// <summary>The captured samples, interleaved left and right. The buffer only moves on the main thread, so reading there is safe while a device records.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, Volatile.Read(ref count));

    /// <summary>Makes room for <paramref name="ahead"/> more samples (main thread, under the mixer's lock).</summary>
    internal void Reserve(int ahead)
    {
        if (count + ahead > samples.Length)
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + ahead));
    }

    /// <summary>Adds a mixed block; without <paramref name="grow"/> (the device thread) what does not fit is dropped and counted.</summary>
    internal void Append(ReadOnlySpan<float> block, bool grow)
    {
        if (stopped) return;
        if (count + block.Length > samples.Length)
        {
            if (!grow)
            {
                DroppedFrames += block.Length / AudioMixer.OutputChannels;
                return;
            }
            Reserve(block.Length);
        }
        block.CopyTo(samples.AsSpan(count));
        Volatile.Write(ref count, count + block.Length);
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
