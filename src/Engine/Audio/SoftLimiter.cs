namespace Ostrand.Engine.Audio;

/// <summary>
/// Keeps a stereo mix below <see cref="Ceiling"/> without the hard corners of clipping. A gain
/// follows the louder channel down within about a millisecond and recovers over about 150 ms,
/// holding peaks near <see cref="Threshold"/>; what gets past it while the gain is still falling
/// is bent smoothly toward the ceiling above <see cref="Knee"/>. A mix that stays below the
/// threshold passes unchanged.
/// </summary>
internal struct SoftLimiter
{
    /// <summary>No sample leaves the limiter beyond this magnitude.</summary>
    public const float Ceiling = 0.98f;
    /// <summary>The peak level the gain settles loud passages at.</summary>
    public const float Threshold = 0.8f;
    /// <summary>Samples above this magnitude are bent toward the ceiling.</summary>
    public const float Knee = 0.85f;
    const float AttackSeconds = 0.001f, ReleaseSeconds = 0.15f;
    static readonly float AttackKeep = MathF.Exp(-1f / (AttackSeconds * AudioMixer.OutputRate));
    static readonly float ReleaseKeep = MathF.Exp(-1f / (ReleaseSeconds * AudioMixer.OutputRate));

    float gain;

    public static SoftLimiter Create() => new() { gain = 1f };

    /// <summary>Limits interleaved stereo in place.</summary>
    public void Process(Span<float> stereo)
    {
        float g = gain;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float left = stereo[i], right = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            float wanted = peak > Threshold ? Threshold / peak : 1f;
            g = wanted + (g - wanted) * (wanted < g ? AttackKeep : ReleaseKeep);
            stereo[i] = Bend(left * g);
            stereo[i + 1] = Bend(right * g);
        }
        gain = g;
    }

    /// <summary>Linear up to the knee, then a tanh curve that meets the ceiling only at infinity.</summary>
    public static float Bend(float x)
    {
        float magnitude = MathF.Abs(x);
        if (magnitude <= Knee) return x;
        const float room = Ceiling - Knee;
        float bent = Knee + room * MathF.Tanh((magnitude - Knee) / room);
        // Rounding can reach the ceiling itself for huge inputs; never beyond it.
        return MathF.CopySign(MathF.Min(bent, Ceiling), x);
    }
}
