using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand.Tests.audio;

/// <summary>Scene tests with a fresh mixer on the silent output and the default volumes.</summary>
public abstract class AudioTest : SceneTest
{
    protected AudioTest()
    {
        AudioMixer.Reset();
        OstrandSoundSettings.Reset();
    }

    public override void Dispose()
    {
        AudioMixer.Reset();
        OstrandSoundSettings.Reset();
        OstrandMusic.WorkshopVisible = hud => hud.FusionVisible;
        base.Dispose();
    }

    /// <summary>A constant clip of an exact length, so end times are plain numbers.</summary>
    protected static AudioClip Fixed(float seconds, string name = "fixed")
    {
        var data = new float[(int)Math.Round(seconds * AudioMixer.OutputRate)];
        Array.Fill(data, 0.25f);
        return new AudioClip(name, data, 1, AudioMixer.OutputRate);
    }

    /// <summary>The client started and the start-up intro gone.</summary>
    protected OstrandGame BootClient()
    {
        TestBoot.Client();
        Frames(1); // the music's switch frame: its theme starts at level 0
        Assert.Null(Scene.FindFirst<OstrandStartupIntro>(includeInactive: true));
        return Scene.FindFirst<OstrandGame>()!;
    }
}
