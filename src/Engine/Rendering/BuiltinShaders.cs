/*
 * Holds GLSL stage sources as string constants and builds the engine's own shaders from them once,
 * on the first EnsureAdded call. Standard and Sprites/Default go to Shader.Add, while the depth
 * and blit shaders are kept in static properties that are null until that call. The stage sources
 * declare only their own varyings and material uniforms; names such as inPosition, uModel and
 * ShadowFactor come from the two preludes, which must stand ahead of them. Fallback works apart
 * from all this, with its own cache of one-pixel textures.
 */
namespace Ostrand.Engine.Rendering;

/// <summary>
/// The shaders every scene can find by name, and the preludes every shader source gets: the
/// vertex inputs, the engine's uniforms and, for fragments, the sun's shadow lookup.
/// </summary>
internal static class BuiltinShaders
{
    static bool added;

    /// <summary>
    /// Vertex inputs and per-draw uniforms. Matrices map world points as column vectors;
    /// uNormalMatrix maps normals.
    /// </summary>
    internal const string VertexPrelude = """
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        layout(location = 2) in vec3 inNormal;
        layout(location = 3) in vec4 inColor;
        uniform mat4 uModel;
        uniform mat4 uViewProj;
        uniform mat4 uNormalMatrix;
        uniform vec4 uTint;
        uniform vec4 uTime;
        """;

    /// <summary>Lighting uniforms and the soft shadow lookup for fragment stages.</summary>
    internal const string FragmentPrelude = """
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec4 uCamera;
        uniform vec3 uViewDir;
        uniform vec4 uTint;
        uniform vec4 uTime;
        uniform sampler2DShadow uShadowMap;
        uniform mat4 uLightViewProj;
        uniform vec4 uShadowParams;
        uniform vec4 uShadowTexel;
        uniform float uReceiveShadows;

        // The map compares and filters: one tap is the lit share of the 2 by 2 texels around uv.
        float ShadowTap(vec2 uv, float depth)
        {
            return texture(uShadowMap, vec3(uv, depth));
        }

        // 1 lit, 0 in full shadow, softened by the light's shadow strength.
        float ShadowFactor(vec3 worldPos, vec3 normal)
        {
            if (uShadowParams.w < 0.5 || uReceiveShadows < 0.5) return 1.0;
            float facing = dot(normal, -uLightDir);
            vec3 p = worldPos + normal * uShadowTexel.z * (1.0 - 0.5 * clamp(facing, 0.0, 1.0));
            vec4 lp = uLightViewProj * vec4(p, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float depth = c.z - uShadowTexel.w;
            vec2 texel = uShadowTexel.xy;
            float lit;
            if (uShadowParams.w < 1.5)
            {
                // At a texel's centre the filter weighs that texel alone.
                lit = ShadowTap((floor(c.xy / texel) + 0.5) * texel, depth);
            }
            else
            {
                // 4 by 4 texels weighted 1-f, 1, 1, f along each axis (soft edges one texel wide),
                // as four filtered taps: each pair of weights is one tap placed between its texels.
                vec2 f = fract(c.xy / texel - 0.5);
                vec2 base = (floor(c.xy / texel - 0.5) + 0.5) * texel;
                vec2 wa = 2.0 - f, wb = 1.0 + f;
                vec2 pa = base + (1.0 / wa - 1.0) * texel;
                vec2 pb = base + (1.0 + f / wb) * texel;
                lit = (wa.x * wa.y * ShadowTap(pa, depth) + wb.x * wa.y * ShadowTap(vec2(pb.x, pa.y), depth)
                    + wa.x * wb.y * ShadowTap(vec2(pa.x, pb.y), depth) + wb.x * wb.y * ShadowTap(pb, depth)) / 9.0;
            }
            // Fade out toward the edge of the shadow distance.
            float edge = clamp((1.0 - max(abs(c.x - 0.5), abs(c.y - 0.5)) * 2.0) * 12.0, 0.0, 1.0);
            lit = mix(1.0, lit, edge);
            return mix(1.0, lit, uShadowParams.x);
        }

        vec3 ViewVector(vec3 worldPos)
        {
            return uCamera.w > 0.5 ? -uViewDir : normalize(uCamera.xyz - worldPos);
        }
        """;

    /// <summary>The vertex stage of lit shaders: world position, normal, texture coordinates and colour for the fragments.</summary>
    internal const string LitVertex = """
        out vec2 vUV;
        out vec3 vNormal;
        out vec3 vWorldPos;
        out vec4 vColor;
        void main()
        {
            vec4 world = uModel * vec4(inPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = normalize(mat3(uNormalMatrix) * inNormal);
            vUV = inUV;
            vColor = inColor;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// One directional light plus flat ambient. The specular exponent is 2^(10 * _Glossiness + 1):
    /// the default 0.5 gives 2^6 = 64 with a peak weight of 0.5 * 0.35 = 0.175, and 0 removes the
    /// highlight because _Glossiness also scales it. _Metallic at 1 keeps 20% of the diffuse colour
    /// and tints the highlight with the albedo. Shadow and ndl scale only the light's own terms, so
    /// ambient remains in full shadow, and emission is added unlit. The normal is normalised again
    /// because interpolation between vertices shortens it.
    /// </summary>
    const string StandardFragment = """
        in vec2 vUV;
        in vec3 vNormal;
        in vec3 vWorldPos;
        in vec4 vColor;
        out vec4 fragColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform float _Glossiness;
        uniform float _Metallic;
        uniform float _SpecularHighlights;
        uniform vec4 _EmissionColor;
        uniform sampler2D _EmissionMap;
        void main()
        {
            vec4 albedo = texture(_MainTex, vUV) * _Color * uTint;
            vec3 n = normalize(vNormal);
            vec3 l = -uLightDir;
            float ndl = max(dot(n, l), 0.0);
            float shadow = ShadowFactor(vWorldPos, n);
            vec3 diffuse = albedo.rgb * (1.0 - 0.8 * _Metallic);
            vec3 v = ViewVector(vWorldPos);
            vec3 h = normalize(l + v);
            float power = exp2(10.0 * _Glossiness + 1.0);
            float highlight = pow(max(dot(n, h), 0.0), power) * _Glossiness * 0.35 * _SpecularHighlights;
            vec3 specColor = mix(vec3(1.0), albedo.rgb, _Metallic);
            vec3 color = diffuse * (uAmbient + uLightColor * ndl * shadow) + specColor * uLightColor * highlight * ndl * shadow;
        #ifdef _EMISSION
            color += _EmissionColor.rgb * texture(_EmissionMap, vUV).rgb;
        #endif
            fragColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// The blit shader uses this stage too, so its out names and types must match the in
    /// declarations of both SpriteFragment and BlitFragment.
    /// </summary>
    const string SpriteVertex = """
        out vec2 vUV;
        out vec4 vColor;
        void main()
        {
            vUV = inUV;
            vColor = inColor;
            gl_Position = uViewProj * (uModel * vec4(inPosition, 1.0));
        }
        """;

    /// <summary>
    /// Alpha is multiplied along with colour: a texel alpha of 0.5 and a _Color alpha of 0.5, the
    /// rest at 1, give 0.25. No light uniform takes part, so scene lighting does not change the
    /// result.
    /// </summary>
    const string SpriteFragment = """
        in vec2 vUV;
        in vec4 vColor;
        out vec4 fragColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        void main()
        {
            fragColor = texture(_MainTex, vUV) * _Color * vColor * uTint;
        }
        """;

    /// <summary>
    /// Needs only the position, so a mesh's other vertex inputs have no effect. The view it draws
    /// from is whatever the caller puts in uViewProj.
    /// </summary>
    internal const string DepthVertex = """
        void main()
        {
            gl_Position = uViewProj * (uModel * vec4(inPosition, 1.0));
        }
        """;

    /// <summary>
    /// The white output carries no information. Depth comes from rasterisation, since this stage
    /// does not write gl_FragDepth.
    /// </summary>
    internal const string DepthFragment = """
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    /// <summary>
    /// Copies the texel as it is; uTint and the vertex colour are left out so that neither can
    /// alter the copy.
    /// </summary>
    internal const string BlitFragment = """
        in vec2 vUV;
        in vec4 vColor;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        void main() { fragColor = texture(_MainTex, vUV); }
        """;

    internal static Shader? Depth { get; private set; }
    internal static Shader? Blit { get; private set; }

    /// <summary>
    /// Must run before a built-in is looked up by name or Depth or Blit is read. Repeated calls
    /// cost only a flag test.
    /// </summary>
    internal static void EnsureAdded()
    {
        if (added) return;
        // Raised before the work, so a nested call made while the shaders are being built returns
        // at once instead of adding them twice.
        added = true;
        // The property names must match the uniforms in StandardFragment, and the keyword must
        // match its #ifdef. Emission defaults to black, so turning _EMISSION on changes nothing
        // visible until _EmissionColor is set as well.
        Shader.Add(new Shader("Standard", LitVertex, StandardFragment, new[]
        {
            ShaderProperty.ColorValue("_Color", Color.White),
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Float("_Glossiness", 0.5f),
            ShaderProperty.Float("_Metallic", 0f),
            ShaderProperty.Float("_SpecularHighlights", 1f),
            ShaderProperty.ColorValue("_EmissionColor", Color.Black),
            ShaderProperty.Texture("_EmissionMap"),
        }, keywords: new[] { "_EMISSION" }, renderQueue: 2000, lit: true));
        // With depth writes off, a sprite's transparent texels do not hide things drawn behind it
        // later, which leaves overlapping sprites to draw order. Culling is off so that a sprite
        // mirrored by a negative scale still shows.
        Shader.Add(new Shader("Sprites/Default", SpriteVertex, SpriteFragment, new[]
        {
            ShaderProperty.ColorValue("_Color", Color.White),
            ShaderProperty.Texture("_MainTex"),
        }, renderQueue: 3000, blend: BlendMode.Alpha, zWrite: false, cull: CullMode.Off));
        // Without culling, faces leave depth whichever way they wind, so an open mesh such as a
        // single plane counts from both sides.
        Depth = new Shader("Hidden/Depth", DepthVertex, DepthFragment, cull: CullMode.Off);
        // Opaque blending replaces the target's colour, alpha included, and the copy leaves the
        // depth buffer's contents alone.
        Blit = new Shader("Hidden/Blit", SpriteVertex, BlitFragment, new[] { ShaderProperty.Texture("_MainTex") },
            blend: BlendMode.Opaque, zWrite: false, cull: CullMode.Off);
    }

    /// <summary>
    /// Keyed by the exact name asked for, so two different names that both give white still get a
    /// texture each.
    /// </summary>
    static readonly Dictionary<string, Texture2D> fallbacks = new();

    /// <summary>1 by 1 textures that unset texture properties sample.</summary>
    internal static Texture2D Fallback(string name)
    {
        // A cached texture can have been destroyed since it was made; such an entry fails Exists
        // and is rebuilt below.
        if (fallbacks.TryGetValue(name, out var t) && t.Exists()) return t;
        t = new Texture2D(1, 1, false, "Default " + name);
        // Names are case-sensitive, and one not listed, such as "white" or "Black", gives white,
        // which leaves a product like texture * _Color unchanged. Grey is half transparent too,
        // with alpha 0.5.
        t.SetPixel(0, 0, name switch { "black" => Color.Black, "clear" => Color.Clear, "grey" => new Color(0.5f, 0.5f, 0.5f, 0.5f), _ => Color.White });
        t.Apply();
        // The indexer replaces a destroyed entry under the same name, where Add would throw.
        fallbacks[name] = t;
        return t;
    }
}
