using System.Diagnostics.CodeAnalysis;

namespace Ostrand.Engine.Rendering;

/// <summary>
/// An asset of the render layer (mesh, material, texture, shader, sprite). It lives until
/// destroyed; a destroyed asset reads as absent and frees its graphics memory. Graphics memory
/// is only ever taken when a window exists, on first draw.
/// </summary>
public abstract class EngineObject
{
    protected EngineObject(string name) => Name = name;

    public string Name { get; set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the asset at once; destroying twice does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseGpu();
    }

    public static void Destroy(EngineObject? asset) => asset?.Destroy();

    /// <summary>Frees graphics memory; the asset may upload again later unless destroyed.</summary>
    internal virtual void ReleaseGpu() { }

    public override string ToString() => $"{GetType().Name} ({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for an asset that is there and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? asset) => asset is not null && !asset.IsDestroyed;
}
