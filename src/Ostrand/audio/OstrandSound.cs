using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand;

/// <summary>
/// Plays every sound effect of the client on a fixed pool of six voices, and the looping
/// engine sound of the local boost. Each kind has a minimum gap between starts, the sounding
/// voices share a loudness budget by weight, a new sound takes the voice that ends soonest,
/// and the sharp trail strike ducks everything else for a moment.
/// </summary>
public sealed class OstrandSound : Component
{
    public const float BoostLoopBlendSeconds = 0.18f;
    public const int VoiceCount = 6;
    public const int KindCount = 15;
    public const string VoiceObjectName = "Effect audio";
    public const string BoostObjectName = "Motorcycle boost audio";

    const float StrikeDuckSeconds = 0.17f;
    const float StrikeDuck = 0.65f;
    const float EndPadding = 0.08f;

    /// <summary>Minimum seconds between two starts of a kind, by kind.</summary>
    internal static readonly float[] MinimumGap = { 0.055f, 0.07f, 0.07f, 0.07f, 0.07f, 0.07f, 0.07f, 0.3f, 0.15f, 0.07f, 0.07f, 0.07f, 0.07f, 0f, 0f };
    /// <summary>Share of the loudness budget a kind claims, by kind.</summary>
    internal static readonly float[] Weight = { 0.35f, 1f, 1f, 0.4f, 0.55f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f };

    // Fields in the order the component's record gives them.
    internal AudioSource? boostEngine;
    internal AudioSource? boostAccent;
    internal AudioClip? boostStartClip, boostLoopClip, boostReleaseClip;
    internal OstrandGame? boostGame;
    internal bool boostEngineActive;
    internal readonly AudioClip?[] clips = new AudioClip?[KindCount];
    internal readonly float[] last = new float[KindCount];
    internal readonly float[] ends = new float[VoiceCount];
    internal readonly float[] weights = new float[VoiceCount];
    internal AudioSource[]? voices;
    internal readonly bool[] strikes = new bool[VoiceCount];
    internal bool focused = true;
    internal bool paused;
    internal float strikeUntil;

    /// <summary>Sounds started since creation.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Kind of the last sound started.</summary>
    public OstrandSoundKind LastPlayed { get; private set; }

    /// <summary>0.65 while the trail-strike ducking lasts, else 1; the music and the boost engine scale by it.</summary>
    public float StrikeMix => Time.UnscaledTime < strikeUntil ? StrikeDuck : 1f;

    static float Effects => OstrandSoundSettings.Effects;

    protected override void Awake() => Initialize();

    protected override void OnEnable() => Initialize();

    /// <summary>Prepares the six voices on the child "Effect audio" and loads the clips still missing; repeatable.</summary>
    public void Initialize()
    {
        OstrandClipBank.EnsureRegistered();
        var holder = SceneObject.FindChild(VoiceObjectName);
        if (holder == null || !holder.ActiveInHierarchy) holder = new SceneObject(VoiceObjectName, SceneObject);

        int have = holder.GetComponents<AudioSource>().Count();
        for (; have < VoiceCount; have++) holder.AddComponent<AudioSource>();
        voices = holder.GetComponents<AudioSource>().ToArray();
        for (int i = 0; i < VoiceCount; i++)
        {
            var v = voices[i];
            v.PlayOnAwake = false;
            v.Loop = false;
            v.Volume = 0f;
            v.Priority = 100;
        }

        for (int k = 0; k < KindCount; k++)
        {
            if (clips[k] != null) continue;
            var kind = (OstrandSoundKind)k;
            clips[k] = AudioClips.Load(OstrandClipBank.EffectsFolder + kind);
            if (clips[k] == null) Log.Error("Sound resource missing: " + kind);
        }
    }

    /// <summary>Starts a sound, after <paramref name="delay"/> seconds when that is above 0; false when it was not started.</summary>
    public bool Play(OstrandSoundKind kind, float delay)
    {
        int k = (int)kind;
        if (k < 0 || k >= KindCount || clips[k] is not { } clip || voices == null) return false;
        if (!IsActiveAndEnabled || !focused || paused || Effects <= 0f || IntroShowing()) return false;

        float now = Time.UnscaledTime;
        // The very first sound skips the gap test.
        if (PlayCount > 0 && now - last[k] < MinimumGap[k]) return false;
        last[k] = now;

        bool strike = kind == OstrandSoundKind.TrailStrike;
        int voice = ChooseVoice(now, strike);
        if (voice < 0) return false;

        strikes[voice] = strike;
        if (strike) strikeUntil = now + StrikeDuckSeconds;

        if (!float.IsFinite(delay)) delay = 0f;
        var source = voices[voice];
        source.Stop();
        source.Clip = clip;
        source.Pitch = 1f;
        source.Priority = strike ? 64 : 100;
        weights[voice] = Weight[k];
        ends[voice] = now + Math.Max(delay, 0f) + clip.Length + EndPadding;

        UpdateVolumes();

        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();

        PlayCount++;
        LastPlayed = kind;
        return true;
    }

    /// <summary>
    /// A free voice (the first whose end has come) at once; otherwise the busy voice that ends
    /// soonest, where a strike voice yields only to another strike and a voice without a
    /// strike is always taken before one with it. -1 when none may be taken.
    /// </summary>
    int ChooseVoice(float now, bool strike)
    {
        for (int i = 0; i < VoiceCount; i++)
            if (ends[i] <= now) return i;
        int best = -1;
        for (int i = 0; i < VoiceCount; i++)
        {
            if (strikes[i] && !strike) continue;
            if (best < 0) { best = i; continue; }
            if (strikes[best] != strikes[i])
            {
                if (!strikes[i]) best = i;
                continue;
            }
            if (ends[i] < ends[best]) best = i;
        }
        return best;
    }

    /// <summary>Shares the loudness among the sounding voices; every frame and after every start.</summary>
    public void UpdateVolumes()
    {
        if (voices == null) return;
        float now = Time.UnscaledTime;
        int strikeCount = 0, loudest = -1;
        float weightSum = 0f;
        for (int i = 0; i < VoiceCount; i++)
        {
            if (now >= ends[i]) continue;
            if (strikes[i])
            {
                strikeCount++;
                if (loudest < 0 || ends[i] >= ends[loudest]) loudest = i;
            }
            else weightSum += weights[i];
        }

        float level = strikeCount == 0 ? 0.8f : 0.24f;
        float e = Effects;
        for (int i = 0; i < VoiceCount; i++)
        {
            var v = voices[i];
            if (!v.Exists()) continue;
            if (now >= ends[i])
            {
                v.Volume = 0f;
                if (v.Clip != null)
                {
                    v.Stop();
                    v.Clip = null;
                }
            }
            else if (strikes[i])
                v.Volume = i == loudest ? e * 0.73f : e * 0.18f / Math.Max(strikeCount - 1, 1);
            else
                v.Volume = level * e / Math.Max(weightSum, 1f) * weights[i];
        }
    }

    protected override void Update()
    {
        OstrandSoundSettings.Tick();
        UpdateVolumes();
        UpdateBoostEngine();
    }

    // ---- boost engine -------------------------------------------------------------------

    /// <summary>Creates the engine and accent sources and loads the boost clips, once.</summary>
    public void EnsureBoostEngine()
    {
        if (boostEngine.Exists()) return;
        OstrandClipBank.EnsureRegistered();
        var holder = new SceneObject(BoostObjectName, SceneObject);
        boostEngine = holder.AddComponent<AudioSource>();
        boostAccent = holder.AddComponent<AudioSource>();
        foreach (var s in new[] { boostEngine, boostAccent })
        {
            s.PlayOnAwake = false;
            s.Priority = 95;
        }
        boostEngine.Loop = true;
        boostStartClip = AudioClips.Load(OstrandClipBank.BoostStart);
        boostLoopClip = AudioClips.Load(OstrandClipBank.BoostLoop);
        boostReleaseClip = AudioClips.Load(OstrandClipBank.BoostRelease);
        boostGame = GetComponent<OstrandGame>();
    }

    /// <summary>Starts, crossfades or stops the engine sound to match the local boost.</summary>
    public void UpdateBoostEngine()
    {
        EnsureBoostEngine();
        var engine = boostEngine!;
        var accent = boostAccent!;
        bool allowed = IsActiveAndEnabled && focused && !paused && Effects > 0f;
        var game = boostGame;
        if (!allowed || !game.Exists() || game.State != OstrandState.Playing || !game.Hud.Exists()
            || game.Hud.RaceOverlayVisible || game.Hud.RaceMenuVisible)
        {
            StopBoostEngine(false);
            return;
        }

        if (game.boostMotion.Active && game.Hud.Boost)
        {
            if (!boostEngineActive && boostLoopClip != null)
            {
                boostEngineActive = true;
                engine.Stop();
                accent.Stop();
                engine.Clip = boostLoopClip;
                engine.Pitch = 1f;
                if (game.boostMotion.launchRemaining > 0f && boostStartClip != null)
                {
                    engine.Volume = 0f;
                    accent.Clip = boostStartClip;
                    accent.Play();
                }
                engine.Play();
            }
        }
        else if (boostEngineActive) StopBoostEngine(true);

        float blend = 1f;
        bool startPhase = false;
        if (boostEngineActive && accent.IsPlaying && boostStartClip != null && ReferenceEquals(accent.Clip, boostStartClip))
        {
            startPhase = true;
            blend = BoostBlend(accent.Time, boostStartClip.Length);
        }
        float e = Effects * StrikeMix;
        engine.Volume = blend * 0.58f * e;
        accent.Volume = startPhase ? (1f - blend) * 0.76f * e : 0.52f * e;
    }

    /// <summary>The engine's share of the start-to-loop crossfade at a position of the start clip: smoothstep over its last 0.18 s.</summary>
    public static float BoostBlend(float position, float startLength)
    {
        float from = Math.Max(startLength - BoostLoopBlendSeconds, 0f);
        float t = startLength == from ? 0f : Math.Clamp((position - from) / (startLength - from), 0f, 1f);
        return 3f * t * t - 2f * t * t * t;
    }

    /// <summary>Runs the boost engine update at once.</summary>
    public void RefreshBoostResponse() => UpdateBoostEngine();

    /// <summary>Stops the engine; with <paramref name="release"/> and a running engine the release clip plays.</summary>
    public void StopBoostEngine(bool release)
    {
        bool wasRunning = boostEngineActive;
        boostEngineActive = false;
        if (boostEngine.Exists()) boostEngine.Stop();
        if (!boostAccent.Exists()) return;
        boostAccent.Stop();
        if (wasRunning && release && boostReleaseClip != null)
        {
            boostAccent.Clip = boostReleaseClip;
            boostAccent.Play();
        }
    }

    /// <summary>Silences every effect voice and the boost engine at once.</summary>
    public void StopEffects()
    {
        strikeUntil = 0f;
        StopBoostEngine(false);
        if (voices == null) return;
        for (int i = 0; i < VoiceCount; i++)
        {
            var v = voices[i];
            ends[i] = 0f;
            if (!v.Exists()) continue;
            v.Stop();
            v.Clip = null;
            v.Volume = 0f;
        }
    }

    static bool IntroShowing() => Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) != null;

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            focused = true;
            return;
        }
        focused = false;
        StopEffects();
        OstrandSoundSettings.Save();
    }

    protected override void OnApplicationPause(bool pause)
    {
        paused = pause;
        if (!pause) return;
        StopEffects();
        OstrandSoundSettings.Save();
    }

    protected override void OnDisable()
    {
        StopEffects();
        OstrandSoundSettings.Save();
    }

    protected override void OnApplicationQuit() => OstrandSoundSettings.Save();
}
