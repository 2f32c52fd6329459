/*
 * Draws an elimination effect by recomputing one mesh from an age in seconds. The constructor
 * resamples the trail, finds the sample nearest to the contact point and allocates arrays and
 * triangles once; each Draw then overwrites all vertices and colours and uploads them. Quads sit
 * in fixed blocks: 115 for the body, 9 per trail sample, then 58 more when there was a contact.
 * The trail wave starts at age 0 and takes 0.22 seconds to reach its farthest sample, which is
 * when the body's main burst begins.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The 0.6-second burst of an eliminated rival: a flash, two rings and confetti at the rider and
/// a wave that runs along its trail and scatters it. One mesh of camera-facing quads, every quad
/// computed from the age alone, so it can be drawn at any age in any order.
/// </summary>
public sealed class OstrandRivalBurst
{
    public const float Duration = 0.6f;
    public const float FinalImpactAt = 0.22f;
    public const int Pieces = 48;
    public const int Ring = 32;
    /// <summary>
    /// The sum of 48 confetti pieces, two rings of 32 and 3 flash quads; the literal quad indices
    /// in Draw depend on it.
    /// </summary>
    public const int BodyQuads = 115;
    /// <summary>
    /// One strip to the next sample, 6 confetti pieces and 2 crossed sparks.
    /// </summary>
    public const int TrailQuads = 9;
    public const int MaxSamples = 192;
    public const int StrikeRays = 14;
    /// <summary>
    /// Only the last 12 quads of this block are drawn; the 46 before them are collapsed on each
    /// Draw.
    /// </summary>
    public const int StrikeQuads = 58;
    const float SampleSpacing = 0.4f;

    static readonly Color SparkWarm = OstrandArt.C("FFF8DE");
    static readonly Color SparkHot = OstrandArt.C("FF9B39");

    readonly Mesh mesh;
    readonly Color tone;
    readonly Color impactTone;
    readonly int seed;
    readonly Vector3[] path;
    readonly bool trailStrike;
    readonly int strikeSample;
    readonly bool playerKill;
    readonly Vector3[] vertices;
    readonly Color32[] colors;

    public OstrandRivalBurst(Mesh mesh, Color tone, int seed, IReadOnlyList<Vector3>? trail, Vector3 origin, bool playerKill, Vector3? contact)
    {
        this.mesh = mesh;
        this.tone = tone;
        this.seed = seed;
        this.playerKill = playerKill;
        impactTone = playerKill ? OstrandArt.C("FFE08B") : tone;
        path = Resample(trail, origin);
        trailStrike = contact.HasValue;
        // Stays -1 without a contact or with an empty path, and the wave then starts at sample 0.
        strikeSample = -1;
        if (contact is { } point && path.Length > 0)
        {
            // Path samples are relative to the origin, so the contact has to be as well. On equal
            // distances the earlier sample wins.
            var local = point - origin;
            float best = float.PositiveInfinity;
            for (int s = 0; s < path.Length; s++)
            {
                float d = Vector3.DistanceSquared(path[s], local);
                if (d < best)
                {
                    best = d;
                    strikeSample = s;
                }
            }
        }
        // Depends on the path and the strike flag, so both have to be set by now. Ten samples and
        // a strike give 115 + 90 + 58 = 263 quads, or 1052 vertices.
        int quads = QuadCount;
        vertices = new Vector3[quads * 4];
        colors = new Color32[quads * 4];
        mesh.MarkDynamic();
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        // The indices are uploaded once; later draws hide a quad by collapsing or shrinking it, so
        // the quad count stays fixed.
        mesh.SetTriangles(QuadTriangles(quads));
    }

    /// <summary>Two triangles per quad of four corners: (0, 1, 2) and (0, 2, 3).</summary>
    internal static int[] QuadTriangles(int quads)
    {
        var triangles = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Quad 1 starts at vertex 4 and gives the triangles (4, 5, 6) and (4, 6, 7).
            int v = q * 4, t = q * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        return triangles;
    }

    /// <summary>The trail's samples, relative to the burst.</summary>
    public IReadOnlyList<Vector3> Path => path;
    public int StrikeSample => strikeSample;
    public int QuadCount => BodyQuads + TrailQuads * path.Length + (trailStrike ? StrikeQuads : 0);
    internal ReadOnlySpan<Vector3> Vertices => vertices;
    internal ReadOnlySpan<Color32> Colors => colors;

    /// <summary>
    /// The trail at 0.4-unit spacing (at least 2 and at most 192 samples), lifted by 0.1; empty for
    /// fewer than 2 points or a polyline shorter than 0.001 units.
    /// </summary>
    internal static Vector3[] Resample(IReadOnlyList<Vector3>? trail, Vector3 origin)
    {
        if (trail == null || trail.Count < 2) return Array.Empty<Vector3>();
        float length = 0f;
        for (int i = 1; i < trail.Count; i++) length += Vector3.Distance(trail[i - 1], trail[i]);
        // Written as a negation so that a NaN length is rejected too.
        if (!(length >= 0.001f)) return Array.Empty<Vector3>();
        // A length of 2.1 gives 6 steps and so 7 samples, 0.35 apart. Past about 76.4 units the
        // cap of 192 holds and the spacing grows instead.
        int count = Math.Clamp((int)MathF.Ceiling(length / SampleSpacing) + 1, 2, MaxSamples);
        var samples = new Vector3[count];
        var lift = new Vector3(0f, 0.1f, 0f);
        int segment = 1;
        float walked = 0f;
        for (int j = 0; j < count; j++)
        {
            float at = length * j / (count - 1);
            // walked is the length before the current segment. Targets only increase, so the
            // segment index moves forward through the trail once; it stops at the last segment
            // even if rounding puts the target slightly beyond.
            while (segment < trail.Count - 1 && walked + Vector3.Distance(trail[segment - 1], trail[segment]) < at)
            {
                walked += Vector3.Distance(trail[segment - 1], trail[segment]);
                segment++;
            }
            var a = trail[segment - 1];
            var b = trail[segment];
            float span = Vector3.Distance(a, b);
            // Repeated points make a segment of zero length, which yields its start instead of
            // dividing by zero.
            float u = span > 0f ? Math.Clamp((at - walked) / span, 0f, 1f) : 0f;
            samples[j] = Vector3.Lerp(a, b, u) - origin + lift;
        }
        return samples;
    }

    /// <summary>The fractional part of a large sine, a repeatable draw in [0, 1] per index and seed.</summary>
    internal float Hash(float x)
    {
        float s = MathF.Sin(127.1f * x + 31.7f * seed) * 43758.547f;
        // x - floor(x) keeps negative sines in [0, 1) too.
        return Math.Clamp(s - MathF.Floor(s), 0f, 1f);
    }

    static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);
    /// <summary>
    /// Eases with zero slope at both ends; the argument has to be within 0 to 1 already.
    /// </summary>
    static float Smooth(float x) => x * x * (3f - 2f * x);

    Color Tint(float w)
    {
        // 0 gives the burst's own tone and 1 gives white.
        w = Clamp01(w);
        return new Color(tone.R + (1f - tone.R) * w, tone.G + (1f - tone.G) * w, tone.B + (1f - tone.B) * w);
    }

    static Color TowardWhite(Color c, float w) => new(c.R + (1f - c.R) * w, c.G + (1f - c.G) * w, c.B + (1f - c.B) * w);

    /// <summary>A quad whose alpha sets its size: corners c ± k·a ± k·b with k = √alpha; hidden at alpha 0.</summary>
    void Quad(int q, Vector3 c, Vector3 a, Vector3 b, Color color, float alpha)
    {
        // Both axes shrink by the root, so the area follows alpha: 0.25 halves each side. The
        // colour stays fully opaque until the quad vanishes.
        float k = MathF.Sqrt(Clamp01(alpha));
        int v = q * 4;
        a *= k;
        b *= k;
        vertices[v] = c - a - b;
        vertices[v + 1] = c + a - b;
        vertices[v + 2] = c + a + b;
        vertices[v + 3] = c - a + b;
        var c32 = new Color(color.R, color.G, color.B, k > 0f ? 1f : 0f).ToColor32();
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c32;
    }

    void Empty(int q)
    {
        // All corners coincide, so the quad covers nothing but keeps its place in the index
        // layout.
        int v = q * 4;
        vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = Vector3.Zero;
        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = default;
    }

    /// <summary>Rewrites every quad for an age, facing the camera, and uploads the mesh.</summary>
    public void Draw(Camera camera, float time, Vector3 bodyOffset) =>
        Draw(camera.Transform.Right, camera.Transform.Up, time, bodyOffset);

    internal void Draw(Vector3 right, Vector3 up, float time, Vector3 bodyOffset)
    {
        var R = right;
        var U = up;
        float t = Math.Clamp(time, 0f, Duration);
        // e is the time since the impact and k its progress over 0.36 seconds: at age 0.4, e is
        // 0.18 and k is 0.5. Before the impact both are 0, and the impact factor hides the
        // confetti and rings.
        float e = MathF.Max(0f, t - FinalImpactAt);
        float impact = t >= FinalImpactAt ? 1f : 0f;
        float k = MathF.Min(1f, e / 0.36f);

        // Confetti.
        for (int i = 0; i < Pieces; i++)
        {
            // Successive pieces are about 137.5 degrees apart, which spreads them evenly around
            // the circle; the seed turns the whole pattern.
            float theta = 2.399963f * i + 0.37f * seed;
            var d = R * MathF.Cos(theta) + U * MathF.Sin(theta);
            float radius = (1f - 0.3f * k) * e * (7f * Hash(i) + 4.5f) + 0.08f;
            var centre = d * radius - U * (2.3f * e * e);
            float phi = theta + 25f * (Hash(i + 40) - 0.5f) * e;
            float w = (1f - 0.8f * k) * (0.08f * Hash(i + 80) + 0.085f);
            var a = (R * MathF.Cos(phi) + U * MathF.Sin(phi)) * w;
            var b = (U * MathF.Cos(phi) - R * MathF.Sin(phi)) * w * (i % 3 == 0 ? 1.6f : 0.65f);
            // Pieces keep full alpha for 0.18 seconds after the impact and are gone at 0.36, which
            // is age 0.58, just inside the duration.
            float s = Smooth(Clamp01((e - 0.18f) / 0.18f));
            Quad(i, centre, a, b, Tint(i % 6 == 0 ? 0.85f : 0.12f), (1f - s) * impact);
        }

        // Rings: written directly, the alpha only shows or hides them.
        for (int r = 0; r < 2; r++)
        {
            // Without a strike the first ring has grown to about 3.98 units when it fades out 0.21
            // seconds after the impact; a strike makes the growth 1.2 times faster.
            float radius = e * (r == 0 ? 18f : 12f) * (trailStrike ? 1.2f : 1f) + 0.2f;
            float f = (1f - MathF.Min(1f, e / (r == 0 ? 0.21f : 0.28f))) * impact;
            float h = (1f - k) * (r == 0 ? 0.13f : 0.05f) * f;
            float toward = playerKill ? (r == 0 ? 0.45f : 0.1f) : (r == 0 ? 0.8f : 0.3f);
            var c32 = TowardWhite(impactTone, toward).WithAlpha(f > 0f ? 1f : 0f).ToColor32();
            // The rings occupy quads 48 to 79 and 80 to 111.
            int first = Pieces + r * Ring;
            for (int j = 0; j < Ring; j++)
            {
                float a0 = 2f * MathF.PI * j / Ring, a1 = 2f * MathF.PI * (j + 1) / Ring;
                var d0 = R * MathF.Cos(a0) + U * MathF.Sin(a0);
                var d1 = R * MathF.Cos(a1) + U * MathF.Sin(a1);
                int v = (first + j) * 4;
                // The inner and outer edges differ in length, a shape that Quad's two symmetric
                // axes can't make.
                vertices[v] = d0 * (radius - h);
                vertices[v + 1] = d1 * (radius - h);
                vertices[v + 2] = d1 * (radius + h);
                vertices[v + 3] = d0 * (radius + h);
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c32;
            }
        }

        // Impact flash: pops in the first 0.075 seconds and again at the impact.
        float size = MathF.Max((1f - Clamp01(t / 0.075f)) * 0.45f, (1f - MathF.Min(1f, e / 0.11f)) * impact);
        var flash = TowardWhite(tone, 0.95f);
        Quad(112, Vector3.Zero, (R + U) * (0.3f * size), (U - R) * (0.3f * size), flash, size);
        Quad(113, Vector3.Zero, R * (1.1f * size), U * (0.075f * size), flash, size);
        Quad(114, Vector3.Zero, R * (0.075f * size), U * (1.1f * size), flash, size);

        // Applied only after all body quads have been rewritten, so the offset doesn't build up
        // between draws. The trail stays where it is.
        if (bodyOffset != Vector3.Zero)
            for (int v = 0; v < BodyQuads * 4; v++) vertices[v] += bodyOffset;

        DrawTrail(R, U, t);

        if (trailStrike)
        {
            int first = BodyQuads + TrailQuads * path.Length;
            for (int q = 0; q < StrikeQuads - 12; q++) Empty(first + q);
            for (int j = 0; j < 12; j++)
            {
                // Twelve rays 30 degrees apart, the first at 15 degrees.
                float theta = (j + 0.5f) * MathF.PI / 6f;
                var d = R * MathF.Cos(theta) + U * MathF.Sin(theta);
                bool odd = (j & 1) == 1;
                // Adds the body offset itself, as the loop above covers body quads only. Odd rays
                // fly at 13.1 units a second, even ones at 8.8.
                var centre = bodyOffset + d * ((8.8f + (odd ? 4.3f : 0f)) * e + 0.31f);
                var colour = Color.Lerp(SparkWarm, SparkHot, odd ? 0.85f : 0.13f);
                // Full for 0.035 seconds after the impact and gone at 0.29, which is age 0.51.
                float alpha = impact > 0f ? 1f - Smooth(Clamp01((e - 0.035f) / 0.255f)) : 0f;
                Quad(first + StrikeQuads - 12 + j, centre, d * (odd ? 0.53f : 0.83f), (U * MathF.Cos(theta) - R * MathF.Sin(theta)) * 0.064f, colour, alpha);
            }
        }

        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        // The quads travel outward from draw to draw, so bounds kept from an earlier age could
        // cull the mesh wrongly.
        mesh.RecalculateBounds();
    }

    /// <summary>The wave along the trail: from the first sample, or both ways from the struck one.</summary>
    void DrawTrail(Vector3 R, Vector3 U, float t)
    {
        int n = path.Length;
        if (n == 0) return;
        int start = trailStrike && strikeSample >= 0 ? strikeSample : 0;
        // The number of samples to the farther end. With 10 samples struck at 3 it is 6, so sample
        // 9 is reached at 0.22 seconds and sample 0 at 0.11.
        float span = trailStrike && strikeSample >= 0 ? MathF.Max(start, n - 1 - start) : n - 1;
        var cross = TowardWhite(tone, 0.9f);
        for (int s = 0; s < n; s++)
        {
            int q = BodyQuads + TrailQuads * s;
            float delay = Math.Abs(s - start) * 0.22f / MathF.Max(1f, span);
            // Negative until the wave arrives. The clamped p holds the motion at its start
            // meanwhile, and live hides the confetti and sparks.
            float a = t - delay;
            float live = a >= 0f ? 1f : 0f;
            float p = MathF.Max(0f, a);
            var sample = path[s];

            // The last sample has no successor, so its strip slot is emptied to leave no old
            // vertices in it.
            if (s < n - 1)
            {
                var along = path[s + 1] - sample;
                var normal = Vector3.Cross(Vector3.UnitY, along);
                // Samples that coincide or lie straight above each other have no sideways
                // direction; a zero normal collapses the strip instead of producing NaN.
                normal = along.Length() < 1e-5f || normal.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(normal);
                // The strip is visible before the wave comes, since a is negative then, and it
                // shrinks away between 0.015 and 0.11 seconds after the wave passes.
                float alpha = 0.9f * (1f - Smooth(Clamp01((a - 0.015f) / 0.095f)));
                Quad(q, sample + along * 0.5f, along * 0.5f, normal * (0.1f + 0.035f * live), Tint(live > 0f ? 0.7f : 0.12f), alpha);
            }
            else Empty(q);

            for (int i = 0; i < 6; i++)
            {
                // Gives each piece along the trail its own index, so neighbouring samples scatter
                // differently.
                int v = 6 * s + i;
                float theta = i * MathF.PI / 3f + 0.8f * Hash(v);
                var d = R * MathF.Cos(theta) + U * MathF.Sin(theta);
                var centre = sample + d * (p * (4f * Hash(v + 200) + 2.5f)) - U * (1.8f * p * p);
                float phi = theta + 24f * (Hash(v + 100) - 0.5f) * p;
                float w = (0.045f * Hash(v + 400) + 0.035f) * (1f - MathF.Min(1f, p / 0.36f));
                var axisA = (R * MathF.Cos(phi) + U * MathF.Sin(phi)) * w;
                var axisB = (U * MathF.Cos(phi) - R * MathF.Sin(phi)) * (1.6f * w);
                // Pieces are gone 0.32 seconds after the wave arrives, so even the farthest sample
                // is finished by age 0.54.
                float alpha = (1f - Smooth(Clamp01((a - 0.12f) / 0.2f))) * live;
                Quad(q + 1 + i, centre, axisA, axisB, Tint(i % 3 == 0 ? 0.8f : 0.05f), alpha);
            }

            // The crossed sparks last 0.1 seconds at each sample, longer in reach when the trail
            // was struck.
            float c = (1f - MathF.Min(1f, p / 0.1f)) * live;
            float length = c * (trailStrike ? 0.55f : 0.32f);
            Quad(q + 7, sample, R * length, U * (0.12f * length), cross, c);
            Quad(q + 8, sample, R * (0.12f * length), U * length, cross, c);
        }
    }
}
