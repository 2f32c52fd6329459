/*
 * Registers, under fixed resource paths, functions that make the ground textures, the three
 * shaders and one bike asset per tier. EnsureRegistered has to run before such a path is loaded,
 * as OstrandRaceMesh.Load does. The textures are computed from Noise, a repeatable hash, which
 * Smooth blends into soft patches that wrap at the texture's edge; Paper and Grain mix several
 * sizes of them. Each shader pairs a vertex and a fragment text from the constants at the end with
 * the properties its uniforms need.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The packaged resources the world loads by path that the game makes itself: the paper and
/// grain textures of the ground, the ground and brush shaders, the bikes of the fleet and their pictures. Files of the same paths in
/// the package folder are used when no generator is registered.
/// </summary>
public static class OstrandResources
{
    public const string PlainPaper = "RaceLandscape/PlainPaper";
    public const string BrushGrain = "RaceLandscape/BrushGrain";
    public const string PaperGround = "RaceLandscape/PaperGround";
    public const string BrushTrail = "RaceLandscape/BrushTrail";
    public const string WetCapture = "RaceLandscape/WetCapture";

    static bool registered;

    /// <summary>Registers the generators once per process.</summary>
    public static void EnsureRegistered()
    {
        if (registered) return;
        // Set before the registrations, so a call that comes back here while they run returns at
        // once.
        registered = true;
        Resources.Register(PlainPaper, () => Paper(256));
        Resources.Register(BrushGrain, () => Grain(128));
        // Property names must match the uniforms in GroundFragment. With a clear _MainTex the
        // paint's alpha is 0 and bare paper shows. Paper and grain are sampled by world position,
        // repeating every 9 and 6 units, so their scale does not depend on the mesh's UVs.
        Resources.Register(PaperGround, () => new Shader(PaperGround, GroundVertex, GroundFragment, new[]
        {
            ShaderProperty.Texture("_MainTex", "clear"),
            ShaderProperty.Texture("_AtlasTex"),
            ShaderProperty.Texture("_BrushTex", "grey"),
            ShaderProperty.ColorValue("_Color", Color.White),
            ShaderProperty.Float("_Glossiness", 0.2f),
        }, renderQueue: 2000, lit: true));
        // Blended without depth writes and seen from both sides. The fragment shader fades the
        // ribbon's edges: with grain at 1, a V of 0.95 is 0.9 of the way out from the middle and
        // keeps about 43 percent of its alpha.
        Resources.Register(BrushTrail, () => new Shader(BrushTrail, TrailVertex, TrailFragment, new[]
        {
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Texture("_BrushTex", "grey"),
            ShaderProperty.ColorValue("_Color", Color.White),
        }, renderQueue: 3000, blend: BlendMode.Alpha, zWrite: false, cull: CullMode.Off));
        for (int tier = 0; tier < GarageProgress.TierCount; tier++)
        {
            // A copy for the lambda to capture: a for loop has a single variable, so without it
            // each generator would see the final value, TierCount.
            int t = tier;
            Resources.Register(OstrandRaceMesh.ResourcePath(t), () => OstrandFleet.Build(t));
        }
        VehicleArtwork.Register();
        // In _Wash, x and y are the capture point on world X and Z, z scales distance and w is
        // progress. The front moves from 0.15 at w = 0 to 1.35 at w = 1, so with z as one over the
        // farthest distance it ends beyond the last cell, whose reach is 1.
        Resources.Register(WetCapture, () => new Shader(WetCapture, TrailVertex, WetFragment, new[]
        {
            ShaderProperty.Texture("_MainTex", "clear"),
            ShaderProperty.Texture("_BrushTex", "grey"),
            ShaderProperty.ColorValue("_Color", Color.White),
            ShaderProperty.Vector("_Wash", new System.Numerics.Vector4(0, 0, 1, 1)),
        }, renderQueue: 3000, blend: BlendMode.Alpha, zWrite: false, cull: CullMode.Off));
    }

    // A small hash so the textures come out the same on every run.
    static float Noise(int x, int y, int seed)
    {
        // The integer products may overflow and wrap, which is harmless to a hash. The low 16 bits
        // of the mixed value give a result from 0 to 1, both included.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    static float Smooth(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the blend so its slope is zero at lattice points and no creases show there: 0.25
        // becomes 0.15625.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Makes the last lattice cell blend into the first, and keeps negatives in range: -1 with
        // period 8 gives 7. The period must not be zero.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Noise(Wrap(x0), Wrap(y0), seed), b = Noise(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Noise(Wrap(x0), Wrap(y0 + 1), seed), d = Noise(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Pale lawn paper with soft blotches and fibres; tiles seamlessly.</summary>
    internal static Texture2D Paper(int size)
    {
        var texture = new Texture2D(size, size, true, "PlainPaper") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var pixels = new Color32[size * size];
        var baseColor = OstrandArt.C("C4D3B0");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The periods are the lattice cells across the texture, 8 and 32 for a size of
                // 256. The size must be a multiple of 32 for the edges to meet, and below 32 the
                // first period would be zero.
                float blotch = Smooth(x / 32f, y / 32f, size / 32, 1) * 0.6f + Smooth(x / 8f, y / 8f, size / 8, 2) * 0.4f;
                // The integer division gives three rows the same value, so about 1.5 percent of
                // the streaks, one pixel wide and three high, turn darker.
                float fibre = Noise(x, y / 3, 3) > 0.985f ? -0.05f : 0f;
                // Stays between 0.88 and 1.03, so the brightest channel, 211 of 255, does not
                // clip.
                float k = 0.94f + 0.08f * blotch + fibre + (Noise(x, y, 4) - 0.5f) * 0.02f;
                pixels[y * size + x] = new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k, 1f).ToColor32();
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Grey brush grain around 0.5 (multiplied in at twice its value).</summary>
    internal static Texture2D Grain(int size)
    {
        var texture = new Texture2D(size, size, true, "BrushGrain") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The three layers swing by at most 0.15, 0.06 and 0.025, so g lies between 0.265
                // and 0.735. Doubled in the shaders it centres on 1 and leaves the average
                // brightness about unchanged. The size must be a multiple of 8.
                float g = 0.5f + (Smooth(x / 8f, y / 8f, size / 8, 5) - 0.5f) * 0.3f + (Smooth(x / 2f, y / 2f, size / 2, 7) - 0.5f) * 0.12f
                    + (Noise(x, y, 6) - 0.5f) * 0.05f;
                pixels[y * size + x] = new Color(g, g, g, 1f).ToColor32();
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The out names must match the in names of GroundFragment; the normal is passed on for its
    /// lighting.
    /// </summary>
    const string GroundVertex = """
        out vec2 vUV;
        out vec3 vNormal;
        out vec3 vWorldPos;
        void main()
        {
            vec4 world = uModel * vec4(inPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = normalize(mat3(uNormalMatrix) * inNormal);
            vUV = inUV;
            gl_Position = uViewProj * world;
        }
        """;

    // Paper tiled over the field, the painted territory laid over it, brush grain through both.
    const string GroundFragment = """
        in vec2 vUV;
        in vec3 vNormal;
        in vec3 vWorldPos;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _AtlasTex;
        uniform sampler2D _BrushTex;
        uniform vec4 _Color;
        uniform float _Glossiness;
        void main()
        {
            vec3 paper = texture(_AtlasTex, vWorldPos.xz / 9.0).rgb;
            vec4 paint = texture(_MainTex, vUV);
            float grain = texture(_BrushTex, vWorldPos.xz / 6.0).r * 2.0;
            // The territory target holds premultiplied colour (its panel blends alpha separately).
            vec3 albedo = (paper * (1.0 - paint.a) + paint.rgb) * mix(1.0, grain, 0.25) * _Color.rgb;
            vec3 n = normalize(vNormal);
            float ndl = max(dot(n, -uLightDir), 0.0);
            float shadow = ShadowFactor(vWorldPos, n);
            vec3 color = albedo * (uAmbient + uLightColor * ndl * shadow) * 1.08;
            fragColor = vec4(color, 1.0);
        }
        """;

    // The newly captured cells, soft at their edges through the bilinear mask: a wet wash rolls
    // out from the capture point to the farthest new cell as the glow fades, brightest on its front.
    const string WetFragment = """
        in vec2 vUV;
        in vec4 vColor;
        in vec3 vWorldPos;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _BrushTex;
        uniform vec4 _Color;
        uniform vec4 _Wash;
        void main()
        {
            float cells = texture(_MainTex, vUV).a;
            float grain = texture(_BrushTex, vWorldPos.xz / 3.0).r * 2.0;
            float reach = distance(vWorldPos.xz, _Wash.xy) * _Wash.z;
            float front = 0.15 + _Wash.w * 1.2;
            float wet = 1.0 - smoothstep(front - 0.25, front, reach * mix(1.0, grain, 0.15));
            float crest = exp(-pow((reach - front) * 7.0, 2.0));
            float a = cells * _Color.a * clamp(0.55 * wet + 0.9 * crest, 0.0, 1.0) * mix(1.0, grain, 0.3);
            fragColor = vec4(min(_Color.rgb + vec3(0.12) * crest, vec3(1.0)), a);
        }
        """;

    /// <summary>
    /// Shared by BrushTrail and WetCapture, so its outputs have to suit both fragment shaders; a
    /// change made for one reaches the other.
    /// </summary>
    const string TrailVertex = """
        out vec2 vUV;
        out vec4 vColor;
        out vec3 vWorldPos;
        void main()
        {
            vec4 world = uModel * vec4(inPosition, 1.0);
            vWorldPos = world.xyz;
            vUV = inUV;
            vColor = inColor;
            gl_Position = uViewProj * world;
        }
        """;

    // Rider colour on the ribbon, its edges and body broken up by the grain.
    const string TrailFragment = """
        in vec2 vUV;
        in vec4 vColor;
        in vec3 vWorldPos;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _BrushTex;
        uniform vec4 _Color;
        void main()
        {
            float grain = texture(_BrushTex, vec2(vUV.x * 0.35, vUV.y)).r * 2.0;
            float across = abs(vUV.y - 0.5) * 2.0;
            float edge = 1.0 - smoothstep(0.78, 1.0, across * mix(1.0, grain, 0.4));
            vec4 c = vColor * _Color * uTint * texture(_MainTex, vUV);
            fragColor = vec4(c.rgb * mix(1.0, grain, 0.25), c.a * edge);
        }
        """;
}
