using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ostrand.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> in software into one stereo float stream,
/// softly limited below <see cref="SoftLimiter.Ceiling"/>. With an audio device the device's
/// own thread asks for the mix whenever it needs more, so a long frame on the main thread
/// never starves it; the sources' state is shared under a short lock, and the device thread
/// never allocates. Without a device (servers, tests, machines without a sound card) the mix
/// runs on the main thread at the end of each frame and follows the frame clock, so
/// positions, ends and loops behave as if heard. A recording captures the mix either way:
/// with a device, exactly what was handed to it.
/// </summary>
public static class AudioMixer
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;
    /// <summary>Frames per block mixed without a device, and per buffer of the device's stream.</summary>
    public const int BlockFrames = 2048;
    /// <summary>Frame-end order of the mix, after layout and drawing preparation.</summary>
    public const int HookOrder = 10_000;

    /// <summary>Held while the sources' play state changes and while a block is mixed.</summary>
    internal static readonly Lock Gate = new();
    /// <summary>Recordings made with a device keep this much room ahead, so the device thread never grows them.</summary>
    const int RecordingReserveFrames = OutputRate * 4;
    static readonly List<AudioSource> sources = new();
    static readonly List<AudioRecording> recordings = new();
    static readonly Action Hook = FrameEnd;
    static readonly float[] block = new float[BlockFrames * OutputChannels];
    static IAudioOutput? output;
    static bool deviceTried;
    static long renderedFrames;
    static double clockSeconds;
    static int clockFrame = -1;
    static SoftLimiter limiter = SoftLimiter.Create();
    static volatile bool deviceFailed;
    static string? deviceFailure;
    static long deviceThreadBytes;

    /// <summary>When false no audio device is ever opened (set before the first source plays).</summary>
    public static bool DeviceAllowed { get; set; } = true;

    /// <summary>True when the mix reaches a real audio device.</summary>
    public static bool HasDevice => output is RaylibAudioOutput;

    /// <summary>Output frames mixed (or advanced) since start-up.</summary>
    public static long RenderedFrames => Interlocked.Read(ref renderedFrames);

    /// <summary>Managed bytes the device thread allocated while mixing (it should never allocate).</summary>
    internal static long DeviceThreadAllocatedBytes => Interlocked.Read(ref deviceThreadBytes);

    /// <summary>Sources currently known to the mixer (enabled and not destroyed).</summary>
    public static int SourceCount => sources.Count;

    /// <summary>The mixer frame that "now" means to a source started at this moment.</summary>
    internal static long NowFrame
    {
        get
        {
            EnsureOutput();
            if (output is RaylibAudioOutput) return Interlocked.Read(ref renderedFrames);
            SyncClock();
            return Math.Max(renderedFrames, ClockTarget);
        }
    }

    static long ClockTarget => (long)Math.Round(clockSeconds * OutputRate);

    internal static void Attach(AudioSource source)
    {
        // Outside the lock: opening the device starts its thread, which takes the lock.
        EnsureOutput();
        if (clockFrame < 0) clockFrame = Time.FrameCount;
        lock (Gate)
        {
            if (!source.attached)
            {
                source.attached = true;
                sources.Add(source);
            }
        }
        // The scene forgets its hooks when it is reset; registering again is harmless.
        Scene.RemoveFrameEndHook(Hook);
        Scene.AddFrameEndHook(HookOrder, Hook);
    }

    internal static void Detach(AudioSource source)
    {
        lock (Gate)
        {
            source.attached = false;
            sources.Remove(source);
        }
    }

    /// <summary>Starts capturing the mix; dispose the recording to stop.</summary>
    public static AudioRecording StartRecording()
    {
        var recording = new AudioRecording();
        recording.Reserve(RecordingReserveFrames * OutputChannels);
        lock (Gate) recordings.Add(recording);
        return recording;
    }

    internal static void StopRecording(AudioRecording recording)
    {
        lock (Gate) recordings.Remove(recording);
    }

    /// <summary>
    /// Back to a fresh process without a device (tests): a device the mixer opened is closed, and
    /// since a process tries the device only once, the mix follows the frame clock from here on,
    /// even while a window stays open.
    /// </summary>
    public static void Reset()
    {
        // First, outside the lock: closing the device waits for its thread, which takes the lock,
        // and once it is closed nothing mixes behind the fresh state's back.
        var opened = output as RaylibAudioOutput;
        output = null;
        opened?.Close();
        lock (Gate)
        {
            foreach (var s in sources) s.attached = false;
            sources.Clear();
            recordings.Clear();
            limiter = SoftLimiter.Create();
            renderedFrames = 0;
            deviceFailed = false;
            deviceFailure = null;
            clockSeconds = 0;
            clockFrame = -1;
        }
    }

    static unsafe void EnsureOutput()
    {
        if (output != null) return;
        // Only a client with a window may open a device; a room server and tests never do.
        if (DeviceAllowed && Application.HasGraphics && !deviceTried)
        {
            deviceTried = true;
            output = RaylibAudioOutput.TryOpen(&Fill);
            if (output != null) { Log.Info("Audio device open"); return; }
            Log.Info("No audio device; sound runs silent");
        }
        output = new NullAudioOutput();
    }

    static void SyncClock()
    {
        if (clockFrame == Time.FrameCount) return;
        clockFrame = Time.FrameCount;
        clockSeconds += Time.UnscaledDeltaTime;
    }

    static void FrameEnd()
    {
        EnsureOutput();
        if (output is RaylibAudioOutput)
        {
            lock (Gate)
            {
                Prune();
                // Room for the device thread to record into until the next frame, however long it is.
                foreach (var r in recordings) r.Reserve(RecordingReserveFrames * OutputChannels);
            }
            if (deviceFailed && deviceFailure != null)
            {
                Log.Error("Audio mixing failed: " + deviceFailure);
                deviceFailure = null;
            }
            return;
        }

        lock (Gate)
        {
            Prune();
            SyncClock();
            long due = ClockTarget - renderedFrames;
            if (due <= 0) return;
            if (recordings.Count == 0)
            {
                Advance(due);
                return;
            }
            while (due > 0)
            {
                int n = (int)Math.Min(due, BlockFrames);
                Render(block.AsSpan(0, n * OutputChannels), grow: true);
                due -= n;
            }
        }
    }

    static void Prune()
    {
        for (int i = sources.Count - 1; i >= 0; i--)
            if (sources[i].IsDestroyed)
            {
                sources[i].attached = false;
                sources.RemoveAt(i);
            }
    }

    /// <summary>The device thread asks for <paramref name="frames"/> frames of interleaved float stereo.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * OutputChannels);
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            // The main thread holds the lock only for a few field writes: wait by yielding, since a
            // blocking wait would have the lock allocate its wait event on this thread.
            while (!Gate.TryEnter()) Thread.Yield();
            try { Render(span, grow: false); }
            finally { Gate.Exit(); }
        }
        catch (Exception e)
        {
            // Never into native code: sound goes quiet and the main thread reports it.
            span.Clear();
            if (!deviceFailed)
            {
                deviceFailure = e.Message;
                deviceFailed = true;
            }
        }
        Interlocked.Add(ref deviceThreadBytes, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Whether a source sounds in mixer frames [start, end): a delayed start due in them begins
    /// playing, <paramref name="offset"/> frames in.
    /// </summary>
    static bool Sounds(AudioSource s, long start, long end, out long offset)
    {
        offset = 0;
        if (s.state == AudioSource.PlayState.Scheduled)
        {
            if (s.startFrame >= end) return false;
            offset = Math.Max(0, s.startFrame - start);
            s.state = AudioSource.PlayState.Playing;
            s.position = 0;
        }
        return s.state == AudioSource.PlayState.Playing;
    }

    /// <summary>Moves every source on by <paramref name="frames"/> without computing samples.</summary>
    static void Advance(long frames)
    {
        long start = renderedFrames, end = start + frames;
        foreach (var s in sources)
        {
            var clip = s.Clip;
            if (clip == null || clip.Samples == 0) { s.state = AudioSource.PlayState.Stopped; continue; }
            if (!Sounds(s, start, end, out long offset)) continue;
            double step = s.Pitch * clip.Frequency / (double)OutputRate;
            s.position += step * (frames - offset);
            if (s.position >= clip.Samples)
            {
                if (s.Loop) s.position %= clip.Samples;
                else { s.state = AudioSource.PlayState.Stopped; s.position = 0; }
            }
            s.appliedGain = s.Volume;
        }
        renderedFrames = end;
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="span"/> (interleaved stereo), limits them and
    /// hands them to the recordings, which may grow only when <paramref name="grow"/> (never on
    /// the device thread). Called with <see cref="Gate"/> held.
    /// </summary>
    static void Render(Span<float> span, bool grow)
    {
        int frames = span.Length / OutputChannels;
        span.Clear();
        long start = renderedFrames, end = start + frames;
        foreach (var s in sources)
        {
            var clip = s.Clip;
            if (clip == null || clip.Samples == 0) { s.state = AudioSource.PlayState.Stopped; continue; }
            if (!Sounds(s, start, end, out long offset)) continue;
            MixSource(s, clip, span, (int)offset, frames);
        }
        limiter.Process(span);
        foreach (var r in recordings) r.Append(span, grow);
        Interlocked.Exchange(ref renderedFrames, end);
    }

    static void MixSource(AudioSource s, AudioClip clip, Span<float> mix, int offset, int frames)
    {
        var data = clip.RawData;
        int length = clip.Samples, channels = clip.Channels;
        double step = s.Pitch * clip.Frequency / (double)OutputRate;
        double pos = s.position;
        float target = s.Volume;
        float gain = s.appliedGain < 0f ? target : s.appliedGain;
        // Ramp volume changes across the block so steps in level do not click.
        float gainStep = (target - gain) / Math.Max(frames - offset, 1);
        bool loop = s.Loop;
        for (int i = offset; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            int next = index + 1;
            if (next >= length) next = loop ? 0 : index;
            float left, right;
            if (channels == 1)
            {
                float a = data[index], b = data[next];
                left = right = a + (b - a) * frac;
            }
            else
            {
                float la = data[index * 2], lb = data[next * 2];
                float ra = data[index * 2 + 1], rb = data[next * 2 + 1];
                left = la + (lb - la) * frac;
                right = ra + (rb - ra) * frac;
            }
            gain += gainStep;
            mix[i * 2] += left * gain;
            mix[i * 2 + 1] += right * gain;
            pos += step;
            if (pos >= length)
            {
                if (loop) pos %= length;
                else
                {
                    s.state = AudioSource.PlayState.Stopped;
                    pos = 0;
                    break;
                }
            }
        }
        s.position = pos;
        s.appliedGain = target;
    }
}

interface IAudioOutput { }

/// <summary>No device: the mix follows the frame clock and goes nowhere (unless recorded).</summary>
sealed class NullAudioOutput : IAudioOutput { }

/// <summary>One Raylib float stream whose device thread pulls the mix through a callback.</summary>
sealed class RaylibAudioOutput : IAudioOutput
{
    AudioStream stream;
    int closed;
    readonly EventHandler onExit;

    RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
        onExit = (_, _) => Close();
        AppDomain.CurrentDomain.ProcessExit += onExit;
    }

    /// <summary>Stops the stream and closes the device; later calls do nothing.</summary>
    public void Close()
    {
        // Reset and the process's exit may both close it.
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit -= onExit;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }

    public static unsafe RaylibAudioOutput? TryOpen(delegate* unmanaged[Cdecl]<void*, uint, void> fill)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(AudioMixer.BlockFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, AudioMixer.OutputChannels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.SetAudioStreamCallback(stream, fill);
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
