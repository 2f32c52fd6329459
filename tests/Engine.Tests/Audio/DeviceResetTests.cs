using System.Diagnostics;
using System.Globalization;
using Ostrand.Engine.Audio;
using Ostrand.Engine.Hosts;

namespace Ostrand.Engine.Tests.Audio;

/// <summary>
/// The mixer's reset after a window opened the real audio device (ALSA's default made a null
/// device, in a child process of its own): the device is closed and, with the window still open,
/// recordings follow the frame clock again instead of the device's thread.
/// </summary>
public sealed class DeviceResetTests : IDisposable
{
    internal const string ChildCommand = "audio-device-reset";

    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrand-audio-" + Guid.NewGuid().ToString("N"));

    public DeviceResetTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Reset_closes_the_device_a_window_opened_so_recordings_follow_the_frame_clock_again()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests through ./test.sh, which provides a display");
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrand.Engine.Tests.dll"));
        info.ArgumentList.Add(ChildCommand);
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
        Assert.True(log.Contains("recorded 44100 frames over one second of frames"), log);
    }

    /// <summary>
    /// The child, as a test process runs: its window opens the device and stays open; the reset
    /// the next test makes; then one second of stepped frames recorded.
    /// </summary>
    internal static int RunChild()
    {
        var tone = new float[AudioMixer.OutputRate * 4];
        Array.Fill(tone, 0.25f);
        var clip = new AudioClip("tone", tone, 1, AudioMixer.OutputRate);

        using var window = new WindowHost("Ostrand audio reset test", 320, 200);
        window.Open();
        Play(clip);
        window.Frame();
        if (!AudioMixer.HasDevice)
        {
            Console.Error.WriteLine("no audio device opened");
            return 3;
        }

        ProcessState.Reset(null, Environment.GetEnvironmentVariable("OSTRAND_DATA_ROOT"), new ManualClock());
        var host = new HeadlessHost();
        Play(clip);
        host.Step(0.1f);
        var recording = AudioMixer.StartRecording();
        host.Step(0.1f, 10);
        recording.Dispose();
        if (AudioMixer.HasDevice)
        {
            Console.Error.WriteLine("the device stayed open after the reset");
            return 4;
        }
        Console.WriteLine("recorded " + recording.Frames.ToString(CultureInfo.InvariantCulture) + " frames over one second of frames");
        return 0;
    }

    static void Play(AudioClip clip)
    {
        var source = new SceneObject("tone").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
    }
}
