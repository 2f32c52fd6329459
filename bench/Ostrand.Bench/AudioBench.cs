using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand.Bench;

/// <summary>The start-up cost of the generated clip bank, and one mixer frame with every voice sounding.</summary>
public sealed class AudioBench : IBenchmarkSuite
{
    public string Name => "audio";

    public void Run(BenchReport report)
    {
        report.Measure("all 15 effects", () => { foreach (var k in Enum.GetValues<OstrandSoundKind>()) OstrandEffectClips.Make(k); }, samples: 5);
        report.Measure("boost start + loop + release", () => { OstrandEffectClips.BoostStart(); OstrandEffectClips.BoostLoop(); OstrandEffectClips.BoostRelease(); }, samples: 5);
        report.Measure("theme Main_CandyBounce", () => OstrandMusicClips.MainCandyBounce(), samples: 5);
        report.Measure("theme Workshop_CozyMerge", () => OstrandMusicClips.WorkshopCozyMerge(), samples: 5);
        report.Measure("theme Gameplay_PopRider", () => OstrandMusicClips.GameplayPopRider(), samples: 5);

        // Nine sources mixed into a recording (the path a device refill takes), one 1/60 s frame each.
        Scene.Reset();
        AudioMixer.Reset();
        Time.Reset(new ManualClock());
        var clip = new AudioClip("tone", OstrandMusicClips.GameplayPopRider(), 1, OstrandSynth.Rate);
        var holder = new SceneObject("bench");
        for (int i = 0; i < 9; i++)
        {
            var s = holder.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0.3f;
            s.Play();
        }
        // A start on a full pool: the voice choice, the volume share and a steal, without allocating.
        var sound = new SceneObject("VarnoOstrand").AddComponent<OstrandSound>();
        report.Measure("OstrandSound.Play, six voices busy", () => sound.Play(OstrandSoundKind.RivalPop, 0f), samples: 21, perSample: 1000);

        report.Measure("silent-output frame, 9 sources", () => Scene.RunFrame(1f / 60f), samples: 21, perSample: 60);
        // Recorded, every sample is mixed as for a device; the recording's own growing buffer is part of the allocation.
        using var recording = AudioMixer.StartRecording();
        report.Measure("mixed frame, 9 sources (735 frames)", () => Scene.RunFrame(1f / 60f), samples: 21, perSample: 60);
        Scene.Reset();
        AudioMixer.Reset();
    }
}
