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
    static readonly Dictionary<string, Lazy<AudioClip>> madeClips = new(StringComparer.Ordinal);
    static int madeCount;

    /// <summary>Clips synthesised since the process began, by the pool or by a load.</summary>
    internal static int Made => Volatile.Read(ref madeCount);

    /// <summary>True when the path's clip is one the bank synthesises and it is finished; a load of it then does not wait.</summary>
    internal static bool IsMade(string path)
    {
        lock (Gate) return madeClips.TryGetValue(path, out var made) && made.IsValueCreated;
    }

    /// <summary>True once every clip the bank synthesises is finished: none of the start's making is left to run.</summary>
    internal static bool AllMade()
    {
        lock (Gate)
        {
            foreach (var made in madeClips.Values)
                if (!made.IsValueCreated) return false;
            return true;
        }
    }

    /// <summary>True when the bank synthesises the path's clip and it is not finished yet: a load now would wait for it or make it.</summary>
    internal static bool IsMaking(string path)
    {
        lock (Gate) return madeClips.TryGetValue(path, out var made) && !made.IsValueCreated;
    }

    /// <summary>Registers the bank unless it already was; later calls do nothing, so a clip removed on purpose stays removed.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
        }
        // The longest clips first, so they are not queued behind the short ones.
        RegisterMade(MusicFolder + OstrandMusic.ClipName(OstrandMusicTheme.Workshop), "Workshop_CozyMerge", OstrandMusicClips.WorkshopCozyMerge);
        RegisterMade(MusicFolder + OstrandMusic.ClipName(OstrandMusicTheme.Gameplay), "Gameplay_PopRider", OstrandMusicClips.GameplayPopRider);
        RegisterMade(MusicFolder + OstrandMusic.ClipName(OstrandMusicTheme.Main), "Main_CandyBounce", OstrandMusicClips.MainCandyBounce);

        foreach (var kind in Enum.GetValues<OstrandSoundKind>())
        {
            var k = kind;
            RegisterMade(EffectsFolder + k, k.ToString(), () => OstrandEffectClips.Make(k));
        }
        RegisterMade(BoostStart, "BoostStart", OstrandEffectClips.BoostStart);
        RegisterMade(BoostLoop, "BoostLoop", OstrandEffectClips.BoostLoop);
        RegisterMade(BoostRelease, "BoostRelease", OstrandEffectClips.BoostRelease);

        var assembly = typeof(OstrandClipBank).Assembly;
        for (var cue = OstrandAnnouncerCue.FirstBlood; cue <= OstrandAnnouncerCue.Victory; cue++)
        {
            string name = cue.ToString();
            if (assembly.GetManifestResourceInfo(AnnouncerResourcePrefix + name) == null) continue;
            AudioClips.Register(AnnouncerFolder + name, () => ReadVoice(assembly, name));
        }
    }

    static AudioClip Mono(string name, float[] samples) => new(name, samples, 1, OstrandSynth.Rate);

    /// <summary>
    /// Starts making a clip on the thread pool at once, so the clips are made side by side while
    /// the game starts. Each clip is made once: a load that comes before the pool has begun it
    /// makes it then, and one that comes while the pool is making it waits for that copy.
    /// </summary>
    static void RegisterMade(string path, string name, Func<float[]> make)
    {
        var made = StartMaking(name, make);
        lock (Gate) madeClips[path] = made;
        AudioClips.Register(path, () => made.Value);
    }

    /// <summary>The clip, queued on the thread pool now; its value is the one copy, whoever asks first.</summary>
    internal static Lazy<AudioClip> StartMaking(string name, Func<float[]> make)
    {
        var made = new Lazy<AudioClip>(() =>
        {
            Interlocked.Increment(ref madeCount);
            return Mono(name, make());
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(static clip => _ = clip.Value, made, preferLocal: false);
        return made;
    }

    static AudioClip? ReadVoice(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(AnnouncerResourcePrefix + name);
        if (stream == null) return null;
        return WavFile.Read(stream, name);
    }
}
