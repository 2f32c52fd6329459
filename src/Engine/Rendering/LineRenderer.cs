namespace Ostrand.Engine.Rendering;

/// <summary>A ribbon of a width drawn along a list of points.</summary>
public class LineRenderer : Component
{
    /// <summary>Hides the line and forgets its points.</summary>
    public virtual void Clear() => Enabled = false;
}
