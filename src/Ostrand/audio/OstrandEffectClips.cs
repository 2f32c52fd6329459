using static Ostrand.OstrandSynth;

namespace Ostrand;

/// <summary>The sound effects and the three boost engine clips, synthesised at start-up.</summary>
internal static class OstrandEffectClips
{
    /// <summary>Fundamental of the boost engine; a whole number of hertz so one second loops exactly.</summary>
    public const float EngineHz = 98f;
    public const float BoostLoopSeconds = 1f;

    public static float[] Make(OstrandSoundKind kind) => kind switch
    {
        OstrandSoundKind.Click => Click(),
        OstrandSoundKind.Purchase => Coin(),
        OstrandSoundKind.Merge => Merge(),
        OstrandSoundKind.Unlock => Unlock(),
        OstrandSoundKind.PickupScore => PickupScore(),
        OstrandSoundKind.PickupSpeed => Sweep(520f, 1560f, 0.32f, 11),
        OstrandSoundKind.PickupSlow => Sweep(900f, 260f, 0.34f, 12),
        OstrandSoundKind.Boost => BoostZap(),
        OstrandSoundKind.Capture => Capture(),
        OstrandSoundKind.Defeat => Defeat(),
        OstrandSoundKind.Victory => Fanfare(),
        OstrandSoundKind.Result => Result(),
        OstrandSoundKind.Crash => Crash(),
        OstrandSoundKind.RivalPop => Pop(),
        OstrandSoundKind.TrailStrike => MetalStrike(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // A dry tick: a short high sine with a touch of noise on the attack.
    static float[] Click()
    {
        var b = new float[Frames(0.045f)];
        Tone(b, 0, 0.045f, Wave.Sine, t => 2100f - 9000f * t, t => Envelope(t, 0.001f, 0.008f));
        NoiseBurst(b, 0, 0.01f, 1, _ => 6000f, t => 0.4f * Envelope(t, 0.0005f, 0.002f));
        return Finish(b, 0.8f);
    }

    // A coin: two bright square notes, the second a fourth higher and longer.
    static float[] Coin()
    {
        var b = new float[Frames(0.42f)];
        Tone(b, 0, 0.08f, Wave.Square, _ => MidiHz(83), t => 0.5f * Envelope(t, 0.002f, 0.2f));
        Tone(b, Frames(0.075f), 0.34f, Wave.Square, _ => MidiHz(88), t => 0.5f * Envelope(t, 0.002f, 0.12f));
        Tone(b, Frames(0.075f), 0.34f, Wave.Sine, _ => MidiHz(100), t => 0.2f * Envelope(t, 0.002f, 0.06f));
        return Finish(b, 0.75f);
    }

    // Two parts snapping together: a rising swell into a bright ding with a sparkle.
    static float[] Merge()
    {
        var b = new float[Frames(0.5f)];
        Tone(b, 0, 0.16f, Wave.Triangle, t => 300f * MathF.Pow(3f, t / 0.16f), t => 0.6f * MathF.Min(1f, t / 0.12f));
        Tone(b, Frames(0.15f), 0.35f, Wave.Sine, _ => MidiHz(84), t => Envelope(t, 0.003f, 0.12f));
        Tone(b, Frames(0.15f), 0.35f, Wave.Sine, _ => MidiHz(91), t => 0.5f * Envelope(t, 0.003f, 0.09f));
        NoiseBurst(b, Frames(0.15f), 0.2f, 3, _ => 9000f, t => 0.25f * Envelope(t, 0.001f, 0.03f), highPass: true);
        return Finish(b, 0.8f);
    }

    // A new tier: a quick major arpeggio of bell tones.
    static float[] Unlock()
    {
        var b = new float[Frames(0.9f)];
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = MidiHz(notes[i]);
            float length = 0.9f - i * 0.09f;
            Tone(b, Frames(i * 0.09f), length, Wave.Sine, _ => hz, t => Envelope(t, 0.002f, 0.25f));
            Tone(b, Frames(i * 0.09f), length, Wave.Sine, _ => hz * 2.76f, t => 0.25f * Envelope(t, 0.001f, 0.07f));
        }
        return Finish(b, 0.8f);
    }

    static float[] PickupScore()
    {
        var b = new float[Frames(0.2f)];
        Tone(b, 0, 0.2f, Wave.Triangle, t => t < 0.05f ? MidiHz(88) : MidiHz(95), t => Envelope(t, 0.002f, 0.07f));
        Tone(b, 0, 0.2f, Wave.Sine, t => t < 0.05f ? MidiHz(100) : MidiHz(107), t => 0.3f * Envelope(t, 0.002f, 0.04f));
        return Finish(b, 0.75f);
    }

    static float[] Sweep(float from, float to, float seconds, uint seed)
    {
        var b = new float[Frames(seconds)];
        Tone(b, 0, seconds, Wave.Saw, t => from * MathF.Pow(to / from, t / seconds), t => 0.35f * Envelope(t, 0.01f, seconds * 0.4f));
        NoiseBurst(b, 0, seconds, seed, t => 800f + 5000f * (to > from ? t / seconds : 1f - t / seconds),
            t => 0.5f * MathF.Sin(MathF.PI * Math.Clamp(t / seconds, 0f, 1f)));
        return Finish(b, 0.75f);
    }

    static float[] BoostZap()
    {
        var b = new float[Frames(0.45f)];
        Tone(b, 0, 0.45f, Wave.Pulse25, t => 180f * MathF.Pow(6f, t / 0.45f), t => 0.4f * Envelope(t, 0.005f, 0.18f));
        NoiseBurst(b, 0, 0.45f, 13, t => 1500f + 8000f * t, t => 0.4f * MathF.Sin(MathF.PI * t / 0.45f));
        return Finish(b, 0.75f);
    }

    // Land taken: a soft major chord that swells in and rings out.
    static float[] Capture()
    {
        var b = new float[Frames(0.55f)];
        foreach (var (note, level) in new[] { (72, 1f), (76, 0.8f), (79, 0.7f), (84, 0.4f) })
        {
            float hz = MidiHz(note);
            Tone(b, 0, 0.55f, Wave.Triangle, t => hz * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 6f * t)), t => level * Envelope(t, 0.04f, 0.16f));
        }
        NoiseBurst(b, 0, 0.12f, 5, _ => 7000f, t => 0.2f * Envelope(t, 0.001f, 0.03f), highPass: true);
        return Finish(b, 0.8f);
    }

    static float[] Defeat()
    {
        var b = new float[Frames(1f)];
        int[] notes = { 67, 63, 60, 55 };
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = MidiHz(notes[i]);
            Tone(b, Frames(i * 0.18f), 1f - i * 0.18f, Wave.Square, t => hz * (1f - 0.03f * t), t => 0.4f * Envelope(t, 0.005f, i == 3 ? 0.3f : 0.12f));
        }
        return Finish(b, 0.75f);
    }

    // A short brass-like fanfare: G C E, then a held G with vibrato over a chord.
    static float[] Fanfare()
    {
        var b = new float[Frames(1.5f)];
        (int Note, float At, float Length)[] line = { (67, 0f, 0.13f), (72, 0.13f, 0.13f), (76, 0.26f, 0.13f), (79, 0.39f, 1.1f) };
        foreach (var (note, at, length) in line)
        {
            float hz = MidiHz(note);
            Tone(b, Frames(at), length, Wave.Saw, t => hz * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * MathF.Max(t - 0.15f, 0f))),
                t => 0.35f * MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / (length * 0.8f)));
            Tone(b, Frames(at), length, Wave.Square, _ => hz * 0.5f, t => 0.12f * MathF.Min(1f, t / 0.02f) * MathF.Exp(-t / length));
        }
        foreach (var note in new[] { 60, 64, 67 })
        {
            float hz = MidiHz(note);
            Tone(b, Frames(0.39f), 1.1f, Wave.Triangle, _ => hz, t => 0.25f * MathF.Min(1f, t / 0.05f) * MathF.Exp(-t / 0.6f));
        }
        var smooth = new LowPass(5000f);
        for (int i = 0; i < b.Length; i++) b[i] = smooth.Next(b[i]);
        return Finish(b, 0.8f);
    }

    // Round over without a win: a gentle two-note chime.
    static float[] Result()
    {
        var b = new float[Frames(0.9f)];
        Tone(b, 0, 0.5f, Wave.Sine, _ => MidiHz(79), t => Envelope(t, 0.003f, 0.2f));
        Tone(b, Frames(0.2f), 0.7f, Wave.Sine, _ => MidiHz(72), t => Envelope(t, 0.003f, 0.3f));
        Tone(b, Frames(0.2f), 0.7f, Wave.Sine, _ => MidiHz(84), t => 0.25f * Envelope(t, 0.003f, 0.15f));
        return Finish(b, 0.7f);
    }

    // The player's crash: a low thump under a burst of noise that darkens as it dies.
    static float[] Crash()
    {
        var b = new float[Frames(0.8f)];
        Tone(b, 0, 0.4f, Wave.Sine, t => 110f * MathF.Exp(-t * 6f) + 35f, t => Envelope(t, 0.002f, 0.12f));
        NoiseBurst(b, 0, 0.8f, 7, t => 6000f * MathF.Exp(-t * 5f) + 300f, t => 0.9f * Envelope(t, 0.001f, 0.18f));
        NoiseBurst(b, Frames(0.06f), 0.3f, 8, _ => 3000f, t => 0.3f * Envelope(t, 0.001f, 0.05f));
        return Finish(b, 0.85f);
    }

    // A rival bursting: a quick downward blip like a balloon.
    static float[] Pop()
    {
        var b = new float[Frames(0.16f)];
        Tone(b, 0, 0.16f, Wave.Sine, t => 700f * MathF.Exp(-t * 18f) + 120f, t => Envelope(t, 0.001f, 0.04f));
        NoiseBurst(b, 0, 0.02f, 9, _ => 5000f, t => 0.6f * Envelope(t, 0.0005f, 0.004f));
        return Finish(b, 0.8f);
    }

    // The player's trail strike: a struck metal bar (inharmonic partials, a hard attack, a long ring).
    static float[] MetalStrike()
    {
        var b = new float[Frames(0.6f)];
        const float baseHz = 620f;
        foreach (var (ratio, level, decay) in new[] { (1f, 1f, 0.22f), (2.756f, 0.6f, 0.12f), (5.404f, 0.4f, 0.07f), (8.933f, 0.25f, 0.04f), (13.34f, 0.15f, 0.025f) })
            Tone(b, 0, 0.6f, Wave.Sine, _ => baseHz * ratio, t => level * Envelope(t, 0.0005f, decay));
        NoiseBurst(b, 0, 0.015f, 10, _ => 12000f, t => 0.8f * Envelope(t, 0.0002f, 0.003f), highPass: true);
        return Finish(b, 0.9f);
    }

    // ---- the boost engine ---------------------------------------------------------------

    /// <summary>The engine's voice at time t of a one-second loop: whole-hertz partials only, so the loop closes exactly.</summary>
    static void Engine(float[] into, Func<float, float> pitch, Func<float, float> level)
    {
        // Harmonics of the firing tone with fixed phases, a pulsing rumble and a faint whine.
        float[] phases = new float[12];
        var noise = new Noise(21);
        for (int k = 0; k < phases.Length; k++) phases[k] = (noise.Next() + 1f) * 0.5f;
        float cycle = 0f;
        var filter = new LowPass(2500f);
        for (int i = 0; i < into.Length; i++)
        {
            float t = i / (float)Rate;
            float p = pitch(t);
            float v = 0f;
            for (int k = 1; k <= 12; k++)
                v += MathF.Sin(2f * MathF.PI * (k * cycle + phases[k - 1])) / k;
            float pulse = 1f + 0.3f * MathF.Sin(2f * MathF.PI * cycle / 7f);
            float whine = 0.08f * MathF.Sin(2f * MathF.PI * 8f * cycle);
            into[i] += filter.Next(v * pulse * 0.5f + whine) * level(t);
            cycle += EngineHz * p / Rate;
        }
    }

    public static float[] BoostLoop()
    {
        // 1 s at 98 Hz is exactly 98 cycles and the pulse at 14 Hz exactly 14: the loop is seamless.
        var b = new float[Frames(BoostLoopSeconds)];
        float[] phases = new float[12];
        var noise = new Noise(21);
        for (int k = 0; k < phases.Length; k++) phases[k] = (noise.Next() + 1f) * 0.5f;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int k = 1; k <= 12; k++)
                v += Math.Sin(2 * Math.PI * (k * EngineHz * t + phases[k - 1])) / k * (k <= 6 ? 1.0 : 0.5);
            double pulse = 1 + 0.3 * Math.Sin(2 * Math.PI * 14 * t);
            double whine = 0.08 * Math.Sin(2 * Math.PI * 8 * EngineHz * t);
            double hiss = 0;
            for (int k = 0; k < 24; k++) hiss += Math.Sin(2 * Math.PI * (1200 + 73 * k) * t + k * 1.7) * 0.012;
            b[i] = (float)(v * pulse * 0.5 + whine + hiss);
        }
        return Normalize(b, 0.8f);
    }

    public static float[] BoostStart()
    {
        // Revs up from idle into the loop's pitch and timbre; the last 0.18 s is crossfaded into the loop.
        const float seconds = 0.6f;
        var b = new float[Frames(seconds)];
        Engine(b, t => 0.55f + 0.45f * MathF.Min(1f, t / 0.4f), t => MathF.Min(1f, t / 0.03f));
        NoiseBurst(b, 0, seconds, 22, t => 1200f + 6000f * t, t => 0.35f * MathF.Sin(MathF.PI * Math.Min(t / seconds, 1f)));
        return Finish(b, 0.8f);
    }

    public static float[] BoostRelease()
    {
        const float seconds = 0.55f;
        var b = new float[Frames(seconds)];
        Engine(b, t => 1f - 0.5f * MathF.Min(1f, t / 0.4f), t => MathF.Exp(-t / 0.16f));
        NoiseBurst(b, 0, 0.3f, 23, t => 4000f * MathF.Exp(-t * 6f) + 400f, t => 0.3f * Envelope(t, 0.005f, 0.08f));
        return Finish(b, 0.75f);
    }
}
