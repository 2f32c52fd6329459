using System.Globalization;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// One tier's bike asset: a detailed and a distant mesh, the paint material whose shader poses
/// the wheels, the front, the pedals and the body, the soft contact shadow, and the wheel radii
/// and centre heights in model units (before the play scale) that the wheel roll uses.
/// </summary>
public sealed class OstrandRaceMesh
{
    public const string Folder = "Rides/Fleet/";

    public int tier;
    public Mesh nearMesh = null!;
    public Mesh distantMesh = null!;
    public Material paint = null!;
    public Sprite contactShadow = null!;
    public float frontRadius, rearRadius;
    public float frontHeight, rearHeight;

    /// <summary>"Rides/Fleet/" and the tier in three digits.</summary>
    public static string ResourcePath(int tier) => Folder + tier.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The tier's asset by its resource path; none when it is missing.</summary>
    public static OstrandRaceMesh? Load(int tier)
    {
        OstrandResources.EnsureRegistered();
        return Engine.Rendering.Resources.Load<OstrandRaceMesh>(ResourcePath(tier));
    }
}
