using Ostrand.Engine.Android;
using Ostrand.Engine.Audio;
using Ostrand.Engine.Net;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Engine;

/// <summary>Everything the engine keeps per process, put back as a fresh process has it.</summary>
public static class ProcessState
{
    /// <summary>
    /// Back to a fresh process of the same program (tests, and a program that hosts several
    /// scenes one after another): no scene, objects, routines or panels; the given arguments,
    /// data root and real clock; empty preferences and input; an unseeded random source; no audio, render or screen state;
    /// the default network, HTTP and Android seams. The program's own names stay as configured.
    /// </summary>
    public static void Reset(IEnumerable<string>? args = null, string? dataRoot = null, IRealClock? clock = null)
    {
        Scene.Reset();
        RenderPipeline.Reset();
        Graphics.ResetForTests();
        UiSystem.Reset();
        AudioMixer.Reset();
        Time.Reset(clock);
        Application.Reset(args, dataRoot);
        Preferences.Reset();
        Input.Reset();
        Randomness.Shared = new SystemRandomSource();
        Network.Reachability = new DesktopReachability();
        HttpGet.HandlerFactory = HttpGet.DefaultHandler;
        AndroidBridge.Current = new DesktopAndroidBridge();
    }
}
