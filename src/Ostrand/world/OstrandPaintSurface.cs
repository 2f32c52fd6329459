using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The painted territory on the ground: a render target of the field's proportions that
/// becomes the ground material's main texture. The contour painting itself comes with the
/// territory surface; until then the target shows the floor (or nothing) beneath.
/// </summary>
public sealed class OstrandPaintSurface
{
    /// <summary>Largest texture side the desktop graphics layer accepts.</summary>
    internal const int LargestTextureSize = 8192;

    readonly Transform parent;
    readonly Material sharedMaterial;
    int pixelsPerUnit;
    RenderTexture? target;

    public OstrandPaintSurface(Transform root, Material shared)
    {
        parent = root;
        sharedMaterial = shared;
    }

    /// <summary>Paint pixels per world unit: the largest texture over the field's width, at most the tier's floor detail.</summary>
    public static int PixelsPerUnit => PixelsPerUnitFor(LargestTextureSize, OstrandRideQuality.FloorDetail);

    internal static int PixelsPerUnitFor(int largestTexture, int floorDetail) =>
        largestTexture < OstrandField.Width ? 1 : Math.Min(largestTexture / OstrandField.Width, floorDetail);

    public RenderTexture? Target => target;
    public int Resolution => pixelsPerUnit;

    /// <summary>Builds the target and hands it to the ground material; a floor texture is baked in under the paint.</summary>
    public void Attach(Material ground, Texture? floor, int width, int height)
    {
        pixelsPerUnit = width / OstrandField.Width;
        target = new RenderTexture(width, height, 0, "Smooth vector territory")
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        target.Create();
        if (floor != null) Graphics.Blit(floor, target);
        ground.MainTexture = target;
    }

    public void UpdateOutlines(TerritoryBoard board, Color[] colors, bool deferOffscreen) { }

    public void PresentLayers(Camera? camera) { }

    public void Dispose()
    {
        target?.Release();
        target?.Destroy();
        target = null;
        _ = parent;
        _ = sharedMaterial;
    }
}
