using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Makes a rider's whole model blink while its spawn shield lasts: dim and bright every 0.2
/// seconds of round time, so that every shielded rider blinks in step and the blink pauses
/// with the round. Property blocks are written only on the frames where it flips.
/// </summary>
public sealed class OstrandSpawnBlink : Component
{
    const float Dim = 0.48f;
    static readonly int ColorId = Shader.PropertyToID("_Color");
    static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    internal OstrandRider? rider;
    internal OstrandGame? game;
    internal Renderer[]? renderers;
    internal Color[] colors = Array.Empty<Color>();
    internal MaterialPropertyBlock[] blocks = Array.Empty<MaterialPropertyBlock>();
    internal int previous = -2;

    public void Initialize(OstrandRider rider, OstrandGame? owner)
    {
        this.rider = rider;
        game = owner;
        previous = -2;
        if (renderers == null)
        {
            renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
            colors = new Color[renderers.Length];
            blocks = new MaterialPropertyBlock[renderers.Length];
            for (int i = 0; i < blocks.Length; i++) blocks[i] = new MaterialPropertyBlock();
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            var material = renderers[i].SharedMaterial;
            colors[i] = material != null && material.HasProperty(ColorId) ? material.GetColor(ColorId) : Color.White;
        }
    }

    /// <summary>1 bright, 0 dim at a round time for a shield that lasts until <paramref name="shieldUntil"/>.</summary>
    public static int StateAt(float roundTime, float shieldUntil) =>
        roundTime < shieldUntil && (int)MathF.Floor(roundTime / 0.2f) % 2 == 0 ? 0 : 1;

    protected override void LateUpdate()
    {
        if (game == null || rider == null || renderers == null || renderers.Length == 0) return;
        int state = StateAt(game.Elapsed, rider.ShieldUntil);
        if (state == previous) return;
        previous = state;
        float k = state == 1 ? 1f : Dim;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.Exists()) continue;
            var c = colors[i];
            var tinted = new Color(c.R * k, c.G * k, c.B * k, c.A);
            var block = blocks[i];
            r.GetPropertyBlock(block);
            block.SetColor(ColorId, tinted);
            block.SetColor(BaseColorId, tinted);
            r.SetPropertyBlock(block);
        }
    }
}
