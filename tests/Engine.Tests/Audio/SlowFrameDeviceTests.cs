using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine.Audio;
using Ostrand.Engine.Hosts;

namespace Ostrand.Engine.Tests.Audio;

/// <summary>
/// The real device path: ALSA's default device made a null device, so Raylib opens its audio
/// device under Xvfb. A child process plays tones while every frame takes 150 ms, and keeps both
/// the mix our mixer handed over and what the device itself was given (a processor on Raylib's
/// final mix, which also paces the null device, that would otherwise take sound as fast as it
/// is made, to real time). The test reads the samples, never the clock.
/// </summary>
public sealed class SlowFrameDeviceTests : IDisposable
{
    internal const string ChildCommand = "audio-slow-frames";
    const float Tone = 0.45f;
    const int SlowFrames = 12, FrameMilliseconds = 150;

    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrand-audio-" + Guid.NewGuid().ToString("N"));

    public SlowFrameDeviceTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Slow_frames_leave_no_gap_in_the_mix_handed_to_the_device_and_loud_sums_stay_under_the_ceiling()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        var samplesFile = Path.Combine(folder, "mix.f32");
        var deviceFile = Path.Combine(folder, "device.f32");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrand.Engine.Tests.dll"));
        info.ArgumentList.Add(ChildCommand);
        info.ArgumentList.Add(samplesFile);
        info.ArgumentList.Add(deviceFile);
        info.Environment["ALSA_CONFIG_PATH"] = config;
        info.Environment["OSTRAND_DATA_ROOT"] = folder;
        using var child = new Process { StartInfo = info };
        var lines = new System.Text.StringBuilder();
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try { Assert.True(child.WaitForExit(120_000), "the child did not finish"); }
        finally { if (!child.HasExited) child.Kill(entireProcessTree: true); }
        child.WaitForExit();
        string log;
        lock (lines) log = lines.ToString();
        Assert.True(child.ExitCode == 0, "exit code " + child.ExitCode + ":\n" + log);
        Assert.Contains("device thread allocated 0 B", log);

        var mix = ReadFloats(samplesFile);
        // Twelve 150 ms frames are 1.8 s; the old mixer's two 2,048-frame buffers held 93 ms.
        Assert.True(mix.Length / 2 > 4 * AudioMixer.BlockFrames, "only " + mix.Length / 2 + " frames were mixed:\n" + log);
        AssertUnbroken(mix, "the mix");
        float peak = 0f;
        foreach (float v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.True(peak <= SoftLimiter.Ceiling, "peak " + peak.ToString(CultureInfo.InvariantCulture));
        // Three tones at 0.45 sum to 1.35: the limiter, not silence, brought them down.
        Assert.True(peak > SoftLimiter.Threshold * 0.95f, "peak " + peak.ToString(CultureInfo.InvariantCulture));

        var device = ReadFloats(deviceFile);
        Assert.True(device.Length / 2 > 4 * AudioMixer.BlockFrames, "only " + device.Length / 2 + " frames reached the device:\n" + log);
        AssertUnbroken(device, "the device's sound");
    }

    static float[] ReadFloats(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var values = new float[bytes.Length / sizeof(float)];
        Buffer.BlockCopy(bytes, 0, values, 0, values.Length * sizeof(float));
        return values;
    }

    /// <summary>From the tone's first sound to its last, no run of silence longer than a zero crossing.</summary>
    static void AssertUnbroken(float[] stereo, string what)
    {
        int frames = stereo.Length / 2, first = -1, last = -1;
        for (int i = 0; i < frames; i++)
            if (MathF.Abs(stereo[2 * i]) > 1e-3f) { if (first < 0) first = i; last = i; }
        Assert.True(first >= 0, what + " never sounded");
        Assert.True(last - first > 4 * AudioMixer.BlockFrames, what + " sounded for " + (last - first) + " frames only");
        int run = 0, longest = 0, at = 0;
        for (int i = first; i <= last; i++)
        {
            run = MathF.Abs(stereo[2 * i]) < 1e-3f && MathF.Abs(stereo[2 * i + 1]) < 1e-3f ? run + 1 : 0;
            if (run > longest) { longest = run; at = i; }
        }
        Assert.True(longest <= 4, what + ": a gap of " + longest + " silent frames inside the tone, ending at frame " + at + " of " + frames);
    }

    /// <summary>
    /// The child: a window, the device, three tones summing past full scale, slow frames, then
    /// the mixer's recording and the device's capture to files.
    /// </summary>
    internal static unsafe int RunChild(string samplesFile, string deviceFile)
    {
        using var window = new WindowHost("Ostrand audio device test", 320, 200);
        window.Open();
        var holder = new SceneObject("tones");
        holder.AddComponent<SlowFrame>();
        var sources = new List<AudioSource>();
        for (int k = 0; k < 3; k++)
        {
            var data = new float[AudioMixer.OutputRate];
            float hz = 220f * (k + 1);
            for (int i = 0; i < data.Length; i++) data[i] = Tone * MathF.Sin(2f * MathF.PI * hz * i / AudioMixer.OutputRate);
            var source = holder.AddComponent<AudioSource>();
            source.Clip = new AudioClip("tone " + hz, data, 1, AudioMixer.OutputRate);
            source.Loop = true;
            sources.Add(source);
        }
        if (!AudioMixer.HasDevice)
        {
            Console.Error.WriteLine("no audio device opened");
            return 3;
        }
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&DeviceTap);
        var recording = AudioMixer.StartRecording();
        foreach (var s in sources) s.Play();
        for (int f = 0; f < SlowFrames; f++) window.Frame();
        foreach (var s in sources) s.Stop();
        recording.Dispose();
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&DeviceTap);
        Write(samplesFile, recording.Samples);
        Write(deviceFile, tapped.AsSpan(0, Volatile.Read(ref tappedCount)));
        Console.WriteLine("device thread allocated " + AudioMixer.DeviceThreadAllocatedBytes.ToString(CultureInfo.InvariantCulture) + " B, dropped " + recording.DroppedFrames.ToString(CultureInfo.InvariantCulture));
        return recording.DroppedFrames == 0 ? 0 : 4;
    }

    static void Write(string path, ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * sizeof(float)];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples).CopyTo(bytes);
        File.WriteAllBytes(path, bytes);
    }

    // What the device was given, at its own rate; room for 20 s at 48 kHz.
    static readonly float[] tapped = new float[48000 * 2 * 20];
    static int tappedCount;

    /// <summary>Raylib's final mix on its way to the device: kept, then held for as long as it lasts, as a real device would.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe void DeviceTap(void* buffer, uint frames)
    {
        var block = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        int n = Math.Min(block.Length, tapped.Length - tappedCount);
        block[..n].CopyTo(tapped.AsSpan(tappedCount));
        Volatile.Write(ref tappedCount, tappedCount + n);
        Thread.Sleep(Math.Max(1, (int)(frames * 1000L / 48000)));
    }

    /// <summary>Makes every frame take 150 ms, as on a very slow machine.</summary>
    sealed class SlowFrame : Component
    {
        protected internal override void Update() => Thread.Sleep(FrameMilliseconds);
    }
}
