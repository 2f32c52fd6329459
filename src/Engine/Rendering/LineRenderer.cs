namespace Ostrand.Engine.Rendering;

/// <summary>A ribbon of a width drawn along a list of points.</summary>
public class LineRenderer : Component
{
}
