using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The workshop's one way to a vehicle picture: the still picture of a tier, its showcase turn
/// and the turn's canvas. Until the rendered vehicle artwork lands these are plain painted
/// stand-ins (a body and two wheels in the class's colour, brighter with the level), made once
/// per tier on first use; the turn shows the still picture.
/// </summary>
public static class OstrandWorkshopArt
{
    const int Width = 96, Height = 64;
    static readonly Sprite?[] stills = new Sprite?[GarageProgress.TierCount];

    /// <summary>The still picture of a tier (clamped to the fleet's range).</summary>
    public static Sprite Still(int tier)
    {
        tier = Math.Clamp(tier, 0, GarageProgress.TopTier);
        var sprite = stills[tier];
        if (sprite.Exists() && sprite.Texture.Exists()) return sprite;
        var texture = Paint(tier);
        sprite = Sprite.Create(texture, new Vector4(0, 0, Width, Height), new Vector2(0.5f, 0.5f), 100f, "workshop-ride-" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        stills[tier] = sprite;
        return sprite;
    }

    /// <summary>Tiers 16 to 19 turn once on the showcase after a merge.</summary>
    public static bool HasShowcaseTurn(int tier) => tier is >= 16 and <= 19;

    /// <summary>Whether the tier's turn frames are ready; the stand-in frames always are.</summary>
    public static bool PrepareShowcaseTurn(int tier) => HasShowcaseTurn(tier);

    /// <summary>Frame <paramref name="step"/> (1..8) of the turn, or the still picture for step 0.</summary>
    public static Sprite ShowcaseFrame(int tier, int step) => Still(tier);

    /// <summary>The canvas of the turn frames, 432 x 448 for tiers 17 to 19; zero otherwise.</summary>
    public static Vector2 ForgeTurnCanvas(int tier) => tier is >= 17 and <= 19 ? new Vector2(432, 448) : Vector2.Zero;

    static Texture2D Paint(int tier)
    {
        int vehicleClass = GarageProgress.ClassOf(tier), level = GarageProgress.LevelOf(tier);
        float hue = vehicleClass / (float)GarageProgress.ClassCount;
        var body = Hsv(hue, 0.65f, 0.55f + 0.09f * level);
        var dark = new Color(0.12f, 0.15f, 0.22f, 1f);
        var pixels = new Color[Width * Height];
        // Rows run bottom first.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = Color.Clear;
                bool hull = x >= 14 && x < 82 && y >= 20 && y < 38;
                bool cabin = x >= 34 && x < 66 && y >= 38 && y < 50;
                if (hull || cabin) c = body;
                foreach (float wx in (ReadOnlySpan<float>)[26f, 70f])
                {
                    float dx = x + 0.5f - wx, dy = y + 0.5f - 18f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < 12f) c = d < 5f ? body : dark;
                }
                pixels[y * Width + x] = c;
            }
        var texture = new Texture2D(Width, Height, mipChain: false, name: "workshop-ride") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    static Color Hsv(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        float c = v * s, x = c * (1 - MathF.Abs(h % 2 - 1)), m = v - c;
        (float r, float g, float b) = h switch
        {
            < 1 => (c, x, 0f), < 2 => (x, c, 0f), < 3 => (0f, c, x),
            < 4 => (0f, x, c), < 5 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }
}
