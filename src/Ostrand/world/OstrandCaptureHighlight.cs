using Ostrand.Engine;

namespace Ostrand;

/// <summary>The glow over newly captured cells; its drawing comes with the capture effects.</summary>
public sealed class OstrandCaptureHighlight
{
    public OstrandCaptureHighlight(Transform world) => World = world;
    public Transform World { get; }
    public void Clear() { }
    public void Dispose() { }
}
