namespace Ostrand.Engine.Audio;

/// <summary>
/// One playing voice: a clip with volume, pitch and looping, started now or after a delay,
/// paused, resumed and stopped, and read back for whether it plays and where it is. Every
/// source is mixed flat (the game has no positional sound). Positions advance as the mixer
/// renders, which follows the frame clock when there is no audio device. Changes of play state
/// take the mixer's lock, since with a device the mix runs on the device's thread.
/// </summary>
public sealed class AudioSource : Component
{
    internal enum PlayState { Stopped, Scheduled, Playing, Paused }

    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;

    internal PlayState state;
    /// <summary>Mixer frame at which a scheduled start begins.</summary>
    internal long startFrame;
    /// <summary>Frames of a scheduled start still to wait while paused.</summary>
    internal long pausedDelay;
    /// <summary>Read position in clip frames.</summary>
    internal double position;
    /// <summary>Gain the mixer applied at the end of its last block (volume changes are ramped over a block).</summary>
    internal float appliedGain = -1f;
    internal bool attached;
    bool pausedWhileScheduled;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0..1; values outside are clamped and a non-finite value reads as 0.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate, 1 for the clip's own; clamped to 0..4, a non-finite value reads as 1.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip as soon as the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 (most important) to 256; a hint for callers that rank their sources. The mixer plays every source.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }
    int priority = 128;

    /// <summary>True from a start (also while a delayed start waits) until the clip ends or the source stops; false while paused.</summary>
    public bool IsPlaying => state is PlayState.Scheduled or PlayState.Playing;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => state == PlayState.Paused;

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.Frequency);
        set
        {
            if (clip == null || !float.IsFinite(value)) return;
            lock (AudioMixer.Gate) position = Math.Clamp(value * (double)clip.Frequency, 0d, Math.Max(clip.Samples - 1, 0));
        }
    }

    /// <summary>Playback position in clip frames.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set
        {
            if (clip == null) return;
            lock (AudioMixer.Gate) position = Math.Clamp(value, 0, Math.Max(clip.Samples - 1, 0));
        }
    }

    /// <summary>Starts the clip from the beginning now.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip from the beginning after <paramref name="seconds"/>; the source counts as playing meanwhile.</summary>
    public void PlayDelayed(float seconds)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        if (!attached) AudioMixer.Attach(this);
        lock (AudioMixer.Gate)
        {
            position = 0d;
            pausedWhileScheduled = false;
            startFrame = AudioMixer.NowFrame + (long)Math.Round(seconds * (double)AudioMixer.OutputRate);
            appliedGain = -1f;
            state = PlayState.Scheduled;
        }
    }

    public void Stop()
    {
        lock (AudioMixer.Gate)
        {
            state = PlayState.Stopped;
            position = 0d;
            pausedWhileScheduled = false;
        }
    }

    /// <summary>Holds the position (or the rest of a delayed start) until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        lock (AudioMixer.Gate) PauseLocked();
    }

    void PauseLocked()
    {
        if (state == PlayState.Scheduled)
        {
            pausedDelay = Math.Max(0, startFrame - AudioMixer.NowFrame);
            pausedWhileScheduled = true;
            state = PlayState.Paused;
        }
        else if (state == PlayState.Playing)
        {
            pausedWhileScheduled = false;
            state = PlayState.Paused;
        }
    }

    public void UnPause()
    {
        lock (AudioMixer.Gate) UnPauseLocked();
    }

    void UnPauseLocked()
    {
        if (state != PlayState.Paused) return;
        if (pausedWhileScheduled)
        {
            startFrame = AudioMixer.NowFrame + pausedDelay;
            state = PlayState.Scheduled;
        }
        else state = PlayState.Playing;
        pausedWhileScheduled = false;
        appliedGain = -1f;
    }

    protected internal override void OnEnable()
    {
        AudioMixer.Attach(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        AudioMixer.Detach(this);
    }
}
