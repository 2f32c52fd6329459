using System.Reflection;
using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand;

/// <summary>
/// Registers every clip the audio components load: the synthesised effects, boost clips and
/// music themes (each made on its first load) and the announcer's recorded lines, which are
/// built into the program. Registering is cheap and happens once per process, before any
/// audio component loads a clip.
/// </summary>
public static class OstrandClipBank
{
    public const string EffectsFolder = "Audio/SFX/";
    public const string MusicFolder = "Audio/BGM/";
    public const string AnnouncerFolder = "Audio/Announcer/";
    public const string BoostStart = EffectsFolder + "BoostStart";
    public const string BoostLoop = EffectsFolder + "BoostLoop";
    public const string BoostRelease = EffectsFolder + "BoostRelease";
    public const string AnnouncerResourcePrefix = "Ostrand.Announcer.";

    static readonly object Gate = new();
    static bool registered;

    /// <summary>Registers the bank unless it already was; later calls do nothing, so a clip removed on purpose stays removed.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
        }
        foreach (var kind in Enum.GetValues<OstrandSoundKind>())
        {
            var k = kind;
            AudioClips.Register(EffectsFolder + k, () => Mono(k.ToString(), OstrandEffectClips.Make(k)));
        }
        AudioClips.Register(BoostStart, () => Mono("BoostStart", OstrandEffectClips.BoostStart()));
        AudioClips.Register(BoostLoop, () => Mono("BoostLoop", OstrandEffectClips.BoostLoop()));
        AudioClips.Register(BoostRelease, () => Mono("BoostRelease", OstrandEffectClips.BoostRelease()));

        AudioClips.Register(MusicFolder + OstrandMusic.ClipName(OstrandMusicTheme.Main), () => Mono("Main_CandyBounce", OstrandMusicClips.MainCandyBounce()));
        AudioClips.Register(MusicFolder + OstrandMusic.ClipName(OstrandMusicTheme.Workshop), () => Mono("Workshop_CozyMerge", OstrandMusicClips.WorkshopCozyMerge()));
        AudioClips.Register(MusicFolder + OstrandMusic.ClipName(OstrandMusicTheme.Gameplay), () => Mono("Gameplay_PopRider", OstrandMusicClips.GameplayPopRider()));

        var assembly = typeof(OstrandClipBank).Assembly;
        for (var cue = OstrandAnnouncerCue.FirstBlood; cue <= OstrandAnnouncerCue.Victory; cue++)
        {
            string name = cue.ToString();
            if (assembly.GetManifestResourceInfo(AnnouncerResourcePrefix + name) == null) continue;
            AudioClips.Register(AnnouncerFolder + name, () => ReadVoice(assembly, name));
        }
    }

    static AudioClip Mono(string name, float[] samples) => new(name, samples, 1, OstrandSynth.Rate);

    static AudioClip? ReadVoice(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(AnnouncerResourcePrefix + name);
        if (stream == null) return null;
        return WavFile.Read(stream, name);
    }
}
