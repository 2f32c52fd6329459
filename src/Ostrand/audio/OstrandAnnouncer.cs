using Ostrand.Engine;
using Ostrand.Engine.Audio;

namespace Ostrand;

/// <summary>
/// Speaks short voice cues about the player's kills on one voice: first blood, multi-kills,
/// streak milestones and victory. It keeps one pending cue with a priority (first blood has
/// its own slot), and tells the music to duck while it speaks.
/// </summary>
public sealed class OstrandAnnouncer : Component
{
    public const string VoiceObjectName = "Announcer audio";
    public const int CueCount = 10;
    const float QueueDelay = 0.12f;
    const float QueueLifetime = 4f;

    // Fields in the order the component's record gives them.
    internal readonly OstrandAnnouncerRules rules = new();
    internal readonly AudioClip?[] clips = new AudioClip?[CueCount];
    internal AudioSource? voice;
    internal OstrandGame? game;
    internal OstrandAnnouncerCue pending = OstrandAnnouncerCue.None;
    internal bool firstBloodPending;
    internal bool victoryAfterCombo;
    internal float firstBloodDue, due, expires;
    internal bool focused = true;
    internal bool paused;

    public OstrandAnnouncerRules Rules => rules;

    /// <summary>0.32 while the voice speaks, else 1; the music multiplies its level by it.</summary>
    public float MusicDucking => voice.Exists() && voice.IsPlaying ? 0.32f : 1f;

    static float Effects => OstrandSoundSettings.Effects;

    protected override void Awake() => Initialize();

    /// <summary>Finds or makes the voice on the child "Announcer audio" and loads the cue clips still missing.</summary>
    public void Initialize()
    {
        OstrandClipBank.EnsureRegistered();
        game = GetComponent<OstrandGame>();
        // An inactive child is on its way out (the controller's set-up clears old children): make a new one.
        var holder = SceneObject.FindChild(VoiceObjectName);
        if (holder == null || !holder.ActiveInHierarchy) holder = new SceneObject(VoiceObjectName, SceneObject);
        voice = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.Loop = false;
        voice.Pitch = 1f;
        voice.Priority = 32;
        for (int c = 0; c < CueCount; c++)
        {
            if (clips[c] != null) continue;
            var cue = (OstrandAnnouncerCue)c;
            clips[c] = AudioClips.Load(OstrandClipBank.AnnouncerFolder + cue);
            if (clips[c] == null) Log.Error("Announcer resource missing: " + cue);
        }
    }

    /// <summary>A new round: the kill count goes and the voice stops.</summary>
    public void ResetRound()
    {
        rules.Reset();
        StopVoice();
    }

    /// <summary>The controller credits an elimination; a kill by the player counts at the round's elapsed time.</summary>
    public void OnElimination(bool playerKill)
    {
        if (playerKill && game.Exists()) OnConfirmedKill(game.Elapsed);
    }

    /// <summary>A kill by the player at the given match time (the room server's death time online).</summary>
    public void OnConfirmedKill(float matchSeconds)
    {
        if (game.Exists() && game.State == OstrandState.Playing) Queue(rules.Elimination(true, matchSeconds));
    }

    /// <summary>The round finished; on a victory the victory line follows any multi-kill line first.</summary>
    public void EndRound(bool victory)
    {
        rules.Suspend();
        if (!victory) return;
        if (IsMultiKill(pending) || (voice.Exists() && voice.IsPlaying && PlayingMultiKill()))
        {
            victoryAfterCombo = true;
            return;
        }
        bool firstBloodSpeaking = voice.Exists() && voice.IsPlaying && voice.Clip != null && ReferenceEquals(voice.Clip, clips[(int)OstrandAnnouncerCue.FirstBlood]);
        if (!firstBloodPending && !firstBloodSpeaking) StopVoice();
        Queue(OstrandAnnouncerCue.Victory);
    }

    /// <summary>Puts a cue up to be spoken 0.12 s from now; a lower-priority cue never replaces the pending one.</summary>
    public void Queue(OstrandAnnouncerCue cue)
    {
        if (cue == OstrandAnnouncerCue.None || !IsActiveAndEnabled || !focused || paused || Effects <= 0f) return;
        float now = Time.UnscaledTime;
        if (cue == OstrandAnnouncerCue.FirstBlood)
        {
            firstBloodPending = true;
            firstBloodDue = now + QueueDelay;
            return;
        }
        if (pending != OstrandAnnouncerCue.None && OstrandAnnouncerRules.Priority(cue) < OstrandAnnouncerRules.Priority(pending)) return;
        pending = cue;
        due = now + QueueDelay;
        expires = now + QueueLifetime;
    }

    protected override void Update()
    {
        if (!game.Exists() || !voice.Exists()) return;
        if (!focused || paused || Effects <= 0f)
        {
            Suspend();
            return;
        }
        switch (game.State)
        {
            case OstrandState.Ready:
            case OstrandState.Garage:
                Suspend();
                return;
            case OstrandState.Playing:
                Queue(rules.Poll(game.Elapsed));
                break;
        }

        voice.Volume = Effects * 0.9f;
        float now = Time.UnscaledTime;

        if (firstBloodPending)
        {
            if (voice.IsPlaying || now < firstBloodDue) return;
            firstBloodPending = false;
            if (clips[(int)OstrandAnnouncerCue.FirstBlood] is { } firstBlood)
            {
                Speak(firstBlood);
                return;
            }
        }

        if (victoryAfterCombo && pending == OstrandAnnouncerCue.None && !voice.IsPlaying)
        {
            victoryAfterCombo = false;
            Queue(OstrandAnnouncerCue.Victory);
        }

        if (pending == OstrandAnnouncerCue.None) return;
        if (!victoryAfterCombo && now > expires)
        {
            pending = OstrandAnnouncerCue.None;
            return;
        }
        if (voice.IsPlaying || now < due) return;
        var clip = clips[(int)pending];
        pending = OstrandAnnouncerCue.None;
        if (clip != null) Speak(clip);
    }

    void Speak(AudioClip clip)
    {
        voice!.Clip = clip;
        voice.Pitch = 1f;
        voice.Play();
    }

    /// <summary>Forgets everything waiting and silences the voice.</summary>
    public void StopVoice()
    {
        firstBloodPending = false;
        victoryAfterCombo = false;
        pending = OstrandAnnouncerCue.None;
        if (!voice.Exists()) return;
        voice.Stop();
        voice.Clip = null;
    }

    /// <summary>Ends the chain and the milestone, keeps the kill count, silences the voice.</summary>
    public void Suspend()
    {
        rules.Suspend();
        StopVoice();
    }

    static bool IsMultiKill(OstrandAnnouncerCue cue) => cue is >= OstrandAnnouncerCue.DoubleKill and <= OstrandAnnouncerCue.PentaKill;

    bool PlayingMultiKill()
    {
        var playing = voice!.Clip;
        if (playing == null) return false;
        for (int c = (int)OstrandAnnouncerCue.DoubleKill; c <= (int)OstrandAnnouncerCue.PentaKill; c++)
            if (ReferenceEquals(playing, clips[c])) return true;
        return false;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        focused = hasFocus;
        if (!hasFocus) Suspend();
    }

    protected override void OnApplicationPause(bool pause)
    {
        paused = pause;
        if (pause) Suspend();
    }

    protected override void OnDisable() => Suspend();
}
