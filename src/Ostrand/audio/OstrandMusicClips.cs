/*
 * Composes the three themes as code and renders them to sample arrays. Each theme method makes its
 * own Sequencer, walks the bars calling Note and Drum with times in beats, and returns the buffer
 * through Normalize. Note and Drum pick a voice's formula and hand it to Render, which runs it
 * sample by sample through a low-pass filter and adds it to the buffer. A Sequencer carries its
 * noise seed and second phase from call to call, so themes rendered at the same time on different
 * threads must not share one.
 */
using static Ostrand.OstrandSynth;

namespace Ostrand;

/// <summary>
/// The three music themes, written for a small sequencer that renders one loop of whole bars.
/// Each note's tail that runs past the loop's end is added at its start, so the loop is
/// seamless to the sample.
/// </summary>
internal static class OstrandMusicClips
{
    /// <summary>
    /// The themes' tables are written for eight bars: tunes, bells and the workshop chords are
    /// indexed by bar, and hook by bar - 4, so a larger value runs past their ends.
    /// </summary>
    public const int Bars = 8;

    /// <summary>
    /// Lead to Bell are rendered by Note and Kick to Rim by Drum; a voice given to the wrong method
    /// adds no sound.
    /// </summary>
    public enum Voice { Lead, Pluck, Bass, Pad, Keys, Bell, Kick, Snare, Hat, Rim }

    /// <summary>A sequencer for one loop; tempo is chosen so a beat is a whole number of samples.</summary>
    public sealed class Sequencer
    {
        /// <summary>
        /// Sounds are summed here, so overlapping notes mix, and the level is settled only when the
        /// theme passes the finished buffer to Normalize.
        /// </summary>
        public readonly float[] Buffer;
        public readonly int SamplesPerBeat;
        /// <summary>
        /// Counts Drum calls, so each hit gets its own noise while the same order of calls gives
        /// the same clip again.
        /// </summary>
        uint seed = 1;

        /// <summary>
        /// The loop is exactly samplesPerBeat * beats long: 21000 * 32 gives 672000 samples, with
        /// no fraction of a beat left over at the join.
        /// </summary>
        public Sequencer(int samplesPerBeat, int beats)
        {
            SamplesPerBeat = samplesPerBeat;
            Buffer = new float[samplesPerBeat * beats];
        }

        public float Bpm => 60f * Rate / SamplesPerBeat;

        /// <summary>
        /// Times are in beats from the loop's start, and beat must not be negative because Render
        /// takes a remainder to find the index. At 21000 samples a beat, beat 0.5 starts at sample
        /// 10500.
        /// </summary>
        public void Note(float beat, float beats, float midi, Voice voice, float velocity = 1f)
        {
            int start = (int)MathF.Round(beat * SamplesPerBeat);
            float held = beats * SamplesPerBeat / Rate;
            float hz = MidiHz(midi);
            switch (voice)
            {
                case Voice.Lead:
                    // The render outlasts the 0.06 s release by 0.02 s, so the gate has reached
                    // zero before the sound is cut. The other gated voices keep a similar margin;
                    // lengthen both together.
                    Render(start, held + 0.08f, (t, ph) => Osc(Wave.Square, ph(hz * (1f + 0.005f * MathF.Sin(2f * MathF.PI * 5f * t))), 0f)
                        * 0.22f * velocity * Gate(t, held, 0.005f, 0.06f) * (0.7f + 0.3f * MathF.Exp(-t / 0.1f)), 3500f);
                    break;
                case Voice.Pluck:
                    // No gate here: the envelope alone shapes the pluck, and held only extends how
                    // long it is rendered.
                    Render(start, held + 0.2f, (t, ph) => Osc(Wave.Triangle, ph(hz), 0f) * 0.3f * velocity * Envelope(t, 0.002f, 0.12f), 8000f);
                    break;
                case Voice.Bass:
                    Render(start, held + 0.05f, (t, ph) => Osc(Wave.Saw, ph(hz), hz / Rate) * 0.32f * velocity * Gate(t, held, 0.004f, 0.03f), 900f);
                    break;
                case Voice.Pad:
                    // A slow saw whose pitch drifts a little, for warmth without a second oscillator.
                    Render(start, held + 0.4f, (t, ph) =>
                        Osc(Wave.Saw, ph(hz * (1f + 0.003f * MathF.Sin(2.4f * t))), hz / Rate) * 0.09f * velocity * Gate(t, held, 0.25f, 0.35f), 1600f);
                    break;
                case Voice.Keys:
                {
                    // A soft electric piano: a sine with a decaying sideband. The decays are kept as running products (cheaper than an exponential per sample).
                    float modDecay = MathF.Exp(-1f / (0.25f * Rate)), ampDecay = MathF.Exp(-1f / (1.6f * Rate));
                    // Both levels are captured and changed by the lambda below, so it must run
                    // exactly once per sample, in order. After 0.25 s modLevel has fallen from 1.2
                    // to about 0.44, which leaves a purer sine.
                    float modLevel = 1.2f, ampLevel = 0.16f * velocity;
                    Render(start, held + 0.5f, (t, ph) =>
                    {
                        float carrier = ph(hz);
                        float mod = MathF.Sin(2f * MathF.PI * carrier) * modLevel;
                        modLevel *= modDecay;
                        ampLevel *= ampDecay;
                        return MathF.Sin(2f * MathF.PI * carrier + mod) * ampLevel * Gate(t, held, 0.004f, 0.4f);
                    }, 6000f);
                    break;
                }
                case Voice.Bell:
                    // The upper partial at 2.76 times the pitch needs its own phase, because a
                    // second call to ph would advance the first one twice per sample.
                    Render(start, held + 0.8f, (t, ph) =>
                        (MathF.Sin(2f * MathF.PI * ph(hz)) + 0.3f * MathF.Sin(2f * MathF.PI * ph2(hz * 2.76f)) * MathF.Exp(-t / 0.15f))
                        * 0.14f * velocity * Envelope(t, 0.002f, 0.5f), 10000f);
                    break;
            }
        }

        public void Drum(float beat, Voice voice, float velocity = 1f)
        {
            int start = (int)MathF.Round(beat * SamplesPerBeat);
            // The multiplier is odd, so successive counts stay distinct after the product wraps to
            // 32 bits. Kick uses up a count too, so adding or moving any drum changes the noise of
            // those after it.
            var noise = new Noise(seed++ * 2654435761u);
            switch (voice)
            {
                case Voice.Kick:
                    // The pitch drops from 155 Hz towards 45 Hz, and is near 85 Hz after a
                    // thirtieth of a second.
                    Render(start, 0.3f, (t, ph) => MathF.Sin(2f * MathF.PI * ph(45f + 110f * MathF.Exp(-t * 30f))) * 0.55f * velocity * Envelope(t, 0.001f, 0.09f), 12000f);
                    break;
                case Voice.Snare:
                    Render(start, 0.22f, (t, ph) => (noise.Next() * 0.7f * Envelope(t, 0.001f, 0.05f)
                        + MathF.Sin(2f * MathF.PI * ph(190f)) * 0.4f * Envelope(t, 0.001f, 0.03f)) * 0.35f * velocity, 7000f);
                    break;
                case Voice.Hat:
                {
                    // Subtracting the low-passed noise from the noise leaves its high part; the
                    // filter keeps state, so each hit has a new one.
                    var low = new LowPass(7000f);
                    Render(start, 0.06f, (t, _) => { float x = noise.Next(); return (x - low.Next(x)) * 0.18f * velocity * Envelope(t, 0.0005f, 0.015f); }, 16000f);
                    break;
                }
                case Voice.Rim:
                    Render(start, 0.05f, (t, ph) => (MathF.Sin(2f * MathF.PI * ph(1700f)) * 0.3f + noise.Next() * 0.2f) * velocity * Envelope(t, 0.0005f, 0.008f), 9000f);
                    break;
            }
        }

        // A second phase accumulator for voices with two detuned oscillators.
        float phase2;
        /// <summary>
        /// Shared by the whole sequencer and cleared by Render, which works only because one sound
        /// is finished before the next begins.
        /// </summary>
        float ph2(float hz) { phase2 += hz / Rate; phase2 -= MathF.Floor(phase2); return phase2; }

        /// <summary>Renders a sound into the loop, wrapping at its end; <paramref name="sample"/> gets the time and a phase accumulator.</summary>
        void Render(int start, float seconds, Func<float, Func<float, float>, float> sample, float cutoff)
        {
            int n = Frames(seconds);
            float phase = 0f;
            phase2 = 0f;
            // Returns the phase before stepping, so a sound starts at phase 0. Adding up steps
            // keeps the wave continuous while its pitch changes, and a voice must call it once per
            // sample.
            Func<float, float> advance = hz => { float p = phase; phase += hz / Rate; phase -= MathF.Floor(phase); return p; };
            var filter = new LowPass(cutoff);
            for (int i = 0; i < n; i++)
            {
                // The workshop's last pad starts at sample 823200 and runs 129360 samples, so its
                // final 11760 land at the start of the 940800-sample loop.
                int at = (start + i) % Buffer.Length;
                Buffer[at] += filter.Next(sample(i / (float)Rate, advance));
            }
        }

        /// <summary>
        /// Linear attack, full level until held, then a linear release that reaches zero at held +
        /// release and stays there.
        /// </summary>
        static float Gate(float t, float held, float attack, float release)
        {
            float a = t < attack ? t / attack : 1f;
            return t <= held ? a : a * MathF.Max(0f, 1f - (t - held) / release);
        }
    }

    // ---- themes -------------------------------------------------------------------------

    /// <summary>Bouncy: 126 beats a minute in C major, staccato lead over bouncing octave bass.</summary>
    public static float[] MainCandyBounce()
    {
        var s = new Sequencer(21000, Bars * 4);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        // Melody in scale steps per bar (eighth notes, -1 rests).
        int[][] tunes =
        {
            new[] { 76, -1, 79, 76, 72, -1, 74, 76 }, new[] { 72, -1, 76, 72, 69, -1, 72, -1 },
            new[] { 69, 72, 77, -1, 76, 74, 72, -1 }, new[] { 71, -1, 74, 79, 77, 74, 71, 74 },
            new[] { 76, 79, 84, -1, 79, 76, 79, -1 }, new[] { 81, -1, 79, 76, 72, -1, 76, -1 },
            new[] { 77, 76, 74, -1, 72, 74, 77, 81 }, new[] { 79, -1, 77, 74, 71, -1, 67, -1 },
        };
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar % 4];
            float b0 = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                // The bass alternates between the root two octaves down and the octave above it:
                // 36, 48, 36 and so on for a chord on 60.
                s.Note(b0 + e * 0.5f, 0.3f, chord[0] - 24 + (e % 2 == 1 ? 12 : 0), Voice.Bass, 0.9f);
                // Entries are used directly as MIDI note numbers; a negative one silences only the
                // lead, while bass and hat go on.
                if (tunes[bar][e] >= 0) s.Note(b0 + e * 0.5f, 0.28f, tunes[bar][e], Voice.Lead, e % 2 == 0 ? 1f : 0.8f);
                s.Drum(b0 + e * 0.5f, Voice.Hat, e % 2 == 0 ? 0.8f : 0.5f);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                foreach (var n in chord) s.Note(b0 + beat + 0.5f, 0.2f, n + 12, Voice.Pluck, 0.5f);
                s.Drum(b0 + beat, beat % 2 == 0 ? Voice.Kick : Voice.Snare);
            }
        }
        return Normalize(s.Buffer, 0.8f);
    }

    /// <summary>Cozy: 90 beats a minute in F major, soft keys, a warm pad and a sparse bell tune.</summary>
    public static float[] WorkshopCozyMerge()
    {
        var s = new Sequencer(29400, Bars * 4);
        int[][] chords =
        {
            new[] { 53, 57, 60, 64 }, new[] { 52, 55, 59, 62 }, new[] { 50, 53, 57, 60 }, new[] { 48, 52, 55, 59 },
            new[] { 46, 50, 53, 57 }, new[] { 45, 48, 52, 55 }, new[] { 43, 46, 50, 53 }, new[] { 48, 52, 55, 58 },
        };
        (float Beat, int Note)[][] bells =
        {
            new[] { (0f, 81), (1.5f, 79), (2.5f, 77) }, new[] { (0.5f, 76), (2f, 74) },
            new[] { (0f, 77), (1f, 76), (2f, 74), (3f, 72) }, new[] { (1f, 71), (2.5f, 72) },
            new[] { (0f, 74), (1.5f, 77), (2.5f, 81) }, new[] { (0.5f, 79), (2f, 76) },
            new[] { (0f, 74), (1f, 77), (2f, 76), (3f, 74) }, new[] { (1f, 72), (2f, 70) },
        };
        for (int bar = 0; bar < Bars; bar++)
        {
            // Unlike the other themes, this one has a chord for each bar, so nothing repeats
            // within the loop.
            var chord = chords[bar];
            float b0 = bar * 4;
            foreach (var n in chord)
            {
                s.Note(b0, 1.4f, n + 12, Voice.Keys, 0.9f);
                s.Note(b0 + 1.5f, 2.3f, n + 12, Voice.Keys, 0.7f);
                s.Note(b0, 3.8f, n, Voice.Pad, 0.8f);
            }
            s.Note(b0, 1.8f, chord[0] - 12, Voice.Bass, 0.6f);
            s.Note(b0 + 2f, 1.8f, chord[0] - 12 + 7, Voice.Bass, 0.5f);
            foreach (var (beat, note) in bells[bar]) s.Note(b0 + beat, 0.8f, note, Voice.Bell, 0.9f);
            // Off-beat hats come 0.08 of a beat late, 2352 samples, for a slight swing.
            for (int e = 0; e < 8; e++) s.Drum(b0 + e * 0.5f + (e % 2 == 1 ? 0.08f : 0f), Voice.Hat, e % 2 == 0 ? 0.35f : 0.25f);
            s.Drum(b0 + 1, Voice.Rim, 0.5f);
            s.Drum(b0 + 3, Voice.Rim, 0.5f);
        }
        return Normalize(s.Buffer, 0.7f);
    }

    /// <summary>Driving: 147 beats a minute in A minor, eighth-note bass, four-on-the-floor, sixteenth arpeggios.</summary>
    public static float[] GameplayPopRider()
    {
        var s = new Sequencer(18000, Bars * 4);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[][] hook =
        {
            new[] { 76, 76, 79, 76, 74, 72, 74, 76 }, new[] { 77, 76, 74, 72, 74, -1, 72, -1 },
            new[] { 72, 74, 76, 79, 76, 74, 72, 71 }, new[] { 74, -1, 71, 74, 79, -1, 78, -1 },
        };
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar % 4];
            float b0 = bar * 4;
            for (int e = 0; e < 8; e++)
            {
                // The fourth and eighth notes rise seven semitones to the fifth, leading into the
                // next half bar.
                s.Note(b0 + e * 0.5f, 0.38f, chord[0] - 24 + (e == 3 || e == 7 ? 7 : 0), Voice.Bass, e % 2 == 0 ? 1f : 0.8f);
                // The hook enters in the fifth bar, and the plucks below drop from 0.6 to 0.35
                // there to leave it room.
                if (bar >= 4 && hook[bar - 4][e] >= 0) s.Note(b0 + e * 0.5f, 0.4f, hook[bar - 4][e], Voice.Lead, 0.9f);
            }
            for (int x = 0; x < 16; x++)
            {
                // Cycles the three chord notes, with every sixth step an octave higher: 69, 72,
                // 76, 69, 72, 88 for the first chord. Sixteen is not a multiple of three, so the
                // pattern restarts at each bar.
                s.Note(b0 + x * 0.25f, 0.18f, chord[x % 3] + 12 + (x % 6 == 5 ? 12 : 0), Voice.Pluck, bar >= 4 ? 0.35f : 0.6f);
                s.Drum(b0 + x * 0.25f, Voice.Hat, x % 4 == 2 ? 0.8f : 0.4f);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                s.Drum(b0 + beat, Voice.Kick);
                if (beat % 2 == 1) s.Drum(b0 + beat, Voice.Snare);
            }
            foreach (var n in chord) s.Note(b0, 3.9f, n, Voice.Pad, 0.6f);
        }
        return Normalize(s.Buffer, 0.8f);
    }
}
