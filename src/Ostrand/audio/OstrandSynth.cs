namespace Ostrand;

/// <summary>
/// Small building blocks for the generated clips: band-limited oscillators, envelopes,
/// seeded noise and one-pole filters. Everything is deterministic, so the clips are the
/// same on every start and every machine.
/// </summary>
internal static class OstrandSynth
{
    public const int Rate = 44100;

    public enum Wave { Sine, Triangle, Square, Saw, Pulse25 }

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float MidiHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A deterministic noise source (xorshift32), values in -1..1.</summary>
    public struct Noise(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One-pole low-pass; cutoff in Hz.</summary>
    public struct LowPass(float cutoff)
    {
        float a = Coefficient(cutoff);
        float y;

        public void SetCutoff(float hz) => a = Coefficient(hz);
        public float Next(float x) => y += a * (x - y);

        static float Coefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, Rate * 0.45f) / Rate);
    }

    /// <summary>One sample of a wave at phase 0..1 advancing by dt per sample (PolyBLEP keeps the edges from aliasing).</summary>
    public static float Osc(Wave wave, float phase, float dt)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(2f * MathF.PI * phase);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Wave.Saw: return 2f * phase - 1f - Blep(phase, dt);
            case Wave.Square:
            {
                float v = phase < 0.5f ? 1f : -1f;
                return v + Blep(phase, dt) - Blep(Wrap(phase + 0.5f), dt);
            }
            default:
            {
                // A quarter-duty pulse averages -0.5; add it back so the wave carries no offset.
                float v = phase < 0.25f ? 1f : -1f;
                return v + 0.5f + Blep(phase, dt) - Blep(Wrap(phase + 0.75f), dt);
            }
        }
    }

    static float Wrap(float p) => p >= 1f ? p - 1f : p;

    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Linear attack then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Envelope(float t, float attack, float decay)
        => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a tone whose frequency and level follow the given curves (seconds from its start).</summary>
    public static void Tone(float[] into, int start, float seconds, Wave wave, Func<float, float> hz, Func<float, float> level)
    {
        int n = Frames(seconds);
        float phase = 0f;
        for (int i = 0; i < n && start + i < into.Length; i++)
        {
            float t = i / (float)Rate;
            float dt = hz(t) / Rate;
            if (start + i >= 0) into[start + i] += Osc(wave, phase, dt) * level(t);
            phase += dt;
            phase -= MathF.Floor(phase);
        }
    }

    /// <summary>Adds filtered noise with a level curve and a cutoff curve.</summary>
    public static void NoiseBurst(float[] into, int start, float seconds, uint seed, Func<float, float> cutoff, Func<float, float> level, bool highPass = false)
    {
        int n = Frames(seconds);
        var noise = new Noise(seed);
        var filter = new LowPass(cutoff(0f));
        for (int i = 0; i < n && start + i < into.Length; i++)
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0) filter.SetCutoff(cutoff(t));
            float x = noise.Next();
            float low = filter.Next(x);
            if (start + i >= 0) into[start + i] += (highPass ? x - low : low) * level(t);
        }
    }

    /// <summary>Scales a loop to the given peak; nothing else changes, so its seam stays as made.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        float scale = max > 0f ? peak / max : 0f;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
        return samples;
    }

    /// <summary>Scales a one-shot to the given peak and fades its first and last milliseconds, so it starts and ends on silence.</summary>
    public static float[] Finish(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        float scale = max > 0f ? peak / max : 0f;
        int fade = Math.Min(Frames(0.006f), samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i] * scale;
            int fromEnd = samples.Length - 1 - i;
            if (fromEnd < fade) v *= fromEnd / (float)fade;
            samples[i] = v;
        }
        // A short fade-in too: the first sample starts from silence.
        int rise = Math.Min(Frames(0.001f), samples.Length);
        for (int i = 0; i < rise; i++) samples[i] *= i / (float)rise;
        return samples;
    }
}
