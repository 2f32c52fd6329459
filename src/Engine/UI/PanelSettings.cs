using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.UI;

public enum PanelScaleMode : byte
{
    /// <summary>One panel unit is <see cref="PanelSettings.Scale"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The panel keeps close to its reference resolution and scales with the screen.</summary>
    ScaleWithScreenSize,
}

public enum PanelScreenMatchMode : byte
{
    /// <summary>Blend between matching the width (match 0) and the height (match 1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible: the panel grows along one axis.</summary>
    Expand,
    /// <summary>The panel never exceeds the reference area along either axis: it is cropped along one.</summary>
    Shrink,
}

/// <summary>How a panel maps its units to pixels, which theme it starts from and where it draws.</summary>
public sealed class PanelSettings
{
    public string Name { get; set; } = "Panel Settings";
    public PanelScaleMode ScaleMode { get; set; } = PanelScaleMode.ConstantPixelSize;
    /// <summary>Pixels per unit in constant pixel size mode (and a factor on top in the other).</summary>
    public float Scale { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(1200, 800);
    public PanelScreenMatchMode ScreenMatchMode { get; set; } = PanelScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float Match { get; set; }
    /// <summary>The sheet every element of the panel is styled with first; null for none.</summary>
    public StyleSheet? ThemeStyleSheet { get; set; }
    /// <summary>Panels draw from the lowest order to the highest; the highest gets the pointer first.</summary>
    public float SortingOrder { get; set; }
    /// <summary>
    /// When set, the panel draws into this render texture instead of the screen, at its size; a
    /// material can then sample the panel's picture, and the texture reads it back.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The colour an offscreen target is cleared to before the panel draws.</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;

    public PanelSettings Clone()
    {
        var copy = (PanelSettings)MemberwiseClone();
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Pixels per panel unit for a surface of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float PixelsPerUnit(float width, float height)
    {
        float factor = Scale > 0 ? Scale : 1f;
        if (ScaleMode == PanelScaleMode.ConstantPixelSize || TargetTexture != null) return factor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || width <= 0 || height <= 0) return factor;
        float sx = width / reference.X, sy = height / reference.Y;
        float s = ScreenMatchMode switch
        {
            PanelScreenMatchMode.Expand => MathF.Min(sx, sy),
            PanelScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(Match, 0f, 1f))),
        };
        return s * factor;
    }
}
