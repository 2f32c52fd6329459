using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand;

public enum OstrandMusicTheme { Main = 0, Workshop = 1, Gameplay = 2 }

/// <summary>
/// The background music: one of three looping themes chosen from the game state and the open
/// screen, cross-faded on two sources, ducked while the announcer speaks and during the trail
/// strike, scaled by the stored music volume. It waits until the start-up intro has gone.
/// </summary>
public sealed class OstrandMusic : Component
{
    public const float MusicVolume = 0.4f;
    public const float FadeSeconds = 0.45f;
    const float LongestFadeFrame = 0.05f;
    const float DuckSeconds = 0.08f;
    const float RecoverSeconds = 0.25f;

    static readonly string[] ClipNames = { "Main_CandyBounce", "Workshop_CozyMerge", "Gameplay_PopRider" };

    /// <summary>Whether the workshop screen is displayed (tests replace it).</summary>
    internal static Func<OstrandHud, bool> WorkshopVisible = hud => hud.FusionVisible;

    // Fields in the order the component's record gives them.
    internal readonly AudioSource?[] sources = new AudioSource?[2];
    internal readonly AudioClip?[] clips = new AudioClip?[3];
    internal readonly float[] levels = new float[2];
    internal OstrandGame? game;
    internal float announcerDuck = 1f;
    internal int current = -1;
    internal bool introCleared;
    internal bool focused = true;
    internal bool paused;

    /// <summary>Themes still being made when the component was set up; loaded when the intro has gone.</summary>
    readonly bool[] waiting = new bool[3];

    /// <summary>The theme last switched to.</summary>
    public OstrandMusicTheme CurrentTheme { get; private set; }

    public static string ClipName(OstrandMusicTheme theme) => ClipNames[(int)theme];

    /// <summary>Workshop when the workshop shows, else Gameplay while a round is ridden or just ended, else Main.</summary>
    public static OstrandMusicTheme ThemeFor(OstrandState state, bool workshop)
        => workshop ? OstrandMusicTheme.Workshop
            : state is OstrandState.Playing or OstrandState.Ended ? OstrandMusicTheme.Gameplay
            : OstrandMusicTheme.Main;

    protected override void Awake() => Initialize();

    protected override void OnEnable() => Initialize();

    /// <summary>
    /// Keeps the controller, loads the themes still missing and adds the two sources; repeatable.
    /// A theme the clip bank is still making is left to be loaded once the intro has gone, so
    /// start-up never waits for the music.
    /// </summary>
    public void Initialize()
    {
        OstrandClipBank.EnsureRegistered();
        game = GetComponent<OstrandGame>();
        for (int t = 0; t < clips.Length; t++)
        {
            if (clips[t] != null) continue;
            string path = OstrandClipBank.MusicFolder + ClipNames[t];
            waiting[t] = OstrandClipBank.IsMaking(path);
            if (!waiting[t]) LoadTheme(t);
        }
        for (int i = 0; i < sources.Length; i++)
        {
            if (sources[i].Exists()) continue;
            var s = AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Loop = true;
            s.Volume = 0f;
            s.Priority = 128;
            sources[i] = s;
        }
    }

    protected override void LateUpdate()
    {
        if (!game.Exists() || !focused || paused) return;
        if (!introCleared)
        {
            if (Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) != null) return;
            introCleared = true;
            // A theme not finished at start-up is needed now: it is made here if the pool has not begun it.
            for (int t = 0; t < clips.Length; t++)
                if (waiting[t]) LoadTheme(t);
        }

        var hud = game.Hud;
        var theme = ThemeFor(game.State, hud.Exists() && WorkshopVisible(hud));
        float dt = Time.UnscaledDeltaTime;
        float fadeStep;
        if (current < 0 || theme != CurrentTheme)
        {
            SwitchTo(theme);
            fadeStep = 0f;
        }
        else fadeStep = Math.Min(dt, LongestFadeFrame) * MusicVolume / FadeSeconds;

        float duckTarget = game.Announcer.Exists() ? game.Announcer.MusicDucking : 1f;
        float duckStep = dt / (duckTarget < announcerDuck ? DuckSeconds : RecoverSeconds);
        announcerDuck = MoveToward(announcerDuck, duckTarget, duckStep);

        float strikeMix = game.Sound.Exists() ? game.Sound.StrikeMix : 1f;
        float music = OstrandSoundSettings.Music;
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (!s.Exists()) continue;
            levels[i] = MoveToward(levels[i], i == current ? MusicVolume : 0f, fadeStep);
            s.Volume = levels[i] * music * announcerDuck * strikeMix;
            if (i != current && levels[i] <= 0f && s.Clip != null)
            {
                s.Stop();
                s.Clip = null;
            }
        }
    }

    void LoadTheme(int t)
    {
        waiting[t] = false;
        clips[t] = AudioClips.Load(OstrandClipBank.MusicFolder + ClipNames[t]);
        if (clips[t] == null) Log.Error("BGM resource missing: " + ClipNames[t]);
    }

    static float MoveToward(float value, float target, float step)
        => Math.Abs(target - value) <= step ? target : value + Math.Sign(target - value) * step;

    /// <summary>Makes the theme current: a source still holding its clip resumes where it is, else the quieter source restarts with it.</summary>
    public void SwitchTo(OstrandMusicTheme theme)
    {
        var clip = clips[(int)theme];
        if (clip == null) return;
        int chosen = -1;
        for (int i = 0; i < sources.Length; i++)
            if (sources[i].Exists() && ReferenceEquals(sources[i]!.Clip, clip)) { chosen = i; break; }
        if (chosen < 0)
        {
            chosen = levels[0] <= levels[1] ? 0 : 1;
            var restart = sources[chosen];
            if (!restart.Exists()) return;
            restart.Stop();
            levels[chosen] = 0f;
            restart.Volume = 0f;
            restart.Clip = clip;
            restart.Play();
        }
        var source = sources[chosen]!;
        if (!source.IsPlaying) source.Play();
        current = chosen;
        CurrentTheme = theme;
    }

    /// <summary>Pauses every source with a clip while unfocused or paused, resumes them otherwise.</summary>
    public void ApplySuspension()
    {
        bool hold = !focused || paused;
        foreach (var s in sources)
        {
            if (!s.Exists() || s.Clip == null) continue;
            if (hold) s.Pause();
            else s.UnPause();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        focused = hasFocus;
        ApplySuspension();
    }

    protected override void OnApplicationPause(bool pause)
    {
        paused = pause;
        ApplySuspension();
    }

    protected override void OnDisable()
    {
        levels[0] = levels[1] = 0f;
        foreach (var s in sources)
        {
            if (!s.Exists()) continue;
            s.Stop();
            s.Volume = 0f;
            s.Clip = null;
        }
        current = -1;
    }

    protected override void OnDestroy()
    {
        foreach (var s in sources)
            if (s.Exists()) Scene.Destroy(s);
    }
}
