using System.Numerics;
using Ostrand.Engine.Rendering;
using SkiaSharp;
using static Ostrand.Engine.Tests.Rendering.RenderWindowTests;
using Color = Ostrand.Engine.Color;

namespace Ostrand.Engine.Tests.Rendering;

/// <summary>
/// The soft shadow lookup of lit shaders takes four filtered taps of the compared map; it must
/// weigh the same 4 by 4 texels as sixteen single comparisons weighted 1-f, 1, 1, f per axis.
/// </summary>
public sealed class ShadowKernelTests : SceneTest
{
    public ShadowKernelTests()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
    }

    // Red: the lookup under test. Green: sixteen single comparisons, each at a texel's centre
    // (where the filter weighs that texel alone). Blue: their difference, 16 times over.
    const string Fragment = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        out vec4 fragColor;
        float Sixteen(vec3 worldPos, vec3 normal)
        {
            float facing = dot(normal, -uLightDir);
            vec3 p = worldPos + normal * uShadowTexel.z * (1.0 - 0.5 * clamp(facing, 0.0, 1.0));
            vec4 lp = uLightViewProj * vec4(p, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float depth = c.z - uShadowTexel.w;
            vec2 texel = uShadowTexel.xy;
            vec2 f = fract(c.xy / texel - 0.5);
            vec2 base = (floor(c.xy / texel - 0.5) + 0.5) * texel;
            float sum = 0.0;
            for (int y = -1; y <= 2; y++)
            {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++)
                {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    sum += wx * wy * texture(uShadowMap, vec3(base + vec2(x, y) * texel, depth));
                }
            }
            float lit = sum / 9.0;
            float edge = clamp((1.0 - max(abs(c.x - 0.5), abs(c.y - 0.5)) * 2.0) * 12.0, 0.0, 1.0);
            lit = mix(1.0, lit, edge);
            return mix(1.0, lit, uShadowParams.x);
        }
        void main()
        {
            vec3 n = normalize(vNormal);
            float taps = ShadowFactor(vWorldPos, n);
            float sixteen = Sixteen(vWorldPos, n);
            fragColor = vec4(taps, sixteen, abs(taps - sixteen) * 16.0, 1.0);
        }
        """;

    [Fact]
    public void Four_filtered_taps_weigh_the_texels_as_sixteen_single_ones_do()
    {
        TopDownCamera(1.2f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(50, 20, 0);
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 1f;
        QualitySettings.ShadowResolution = ShadowResolution.Low; // large texels: wide soft edges
        var probe = new Material(new Shader("Shadow probe", BuiltinShaders.LitVertex, Fragment, lit: true));
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = probe;
        // A roof turned off the map's axes, so its shadow's edges cross texels at every fraction.
        var roof = Primitives.Create(PrimitiveType.Cube, "Roof");
        roof.Transform.Position = new Vector3(-1.4f, 1.5f, -1.6f);
        roof.Transform.Rotation = Rotations.Euler(0, 27, 0);
        roof.Transform.LocalScale = new Vector3(2f, 0.1f, 2f);
        roof.GetComponent<MeshRenderer>()!.SharedMaterial = probe;
        roof.GetComponent<MeshRenderer>()!.ReceiveShadows = false;

        using var bitmap = Shot("shadow-kernel");
        int partial = 0, worst = 0;
        var levels = new HashSet<byte>();
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Green > 8 && c.Green < 247) { partial++; levels.Add(c.Green); }
                worst = Math.Max(worst, c.Blue);
            }
        // The picture holds a wide soft edge with many levels, and the two lookups agree across it.
        Assert.True(partial > 2000 && levels.Count > 40, $"{partial} pixels on {levels.Count} levels in the soft edge");
        Assert.True(worst <= 16, $"the lookups differ by {worst / 16.0 / 255.0:0.0000} at worst");
    }
}
