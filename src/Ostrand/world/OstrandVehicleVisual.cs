using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// A tier's approved picture standing in the 3D scene, turned to face the viewer, with the
/// owner's nationality cloth on a small mast behind the rider. The garage showroom shows its
/// showcase vehicle this way. A missing picture or flag leaves that part empty.
/// </summary>
public sealed class OstrandVehicleVisual : Component
{
    public const string ArtName = "Approved rider artwork";
    public const string FlagRootName = "Nationality flag";
    public const string MastName = "Flag mast";
    public const string ClothName = "Country cloth";
    public const string MissingArt = "Missing approved vehicle art ";
    public const string MastColor = "294454";

    public static readonly Vector3 MastFoot = new(-0.49f, 1.46f, -0.025f);
    public static readonly Vector3 MastTop = new(-0.64f, 2.56f, -0.025f);
    public const float MastWidth = 0.018f;
    public static readonly Vector3 ClothPosition = new(-0.74f, 2.29f, -0.03f);
    public const float ClothScale = 0.6f;

    // Fields in the order of the visual's record.
    internal SpriteRenderer? body;
    internal SpriteRenderer? flag;
    internal Transform? art;
    internal Transform? flagRoot;
    internal bool faceLeft;
    public int Tier { get; private set; }
    public string Country { get; private set; } = "";
    static Material? flagLineMaterial;

    /// <summary>Where the picture rests: its bottom edge on the visual's origin, so the vehicle stands where it is placed.</summary>
    internal Vector3 ArtRest { get; private set; }

    /// <summary>Builds the picture and the flag for a tier and a country code.</summary>
    public void Initialize(int tier, string country)
    {
        Tier = tier;
        var picture = VehicleArtwork.Get(tier);
        art = new SceneObject(ArtName, SceneObject).Transform;
        body = art.SceneObject.AddComponent<SpriteRenderer>();
        body.Sprite = picture;
        body.SortingOrder = 1;
        if (picture == null) Log.Error(MissingArt + tier.ToString(CultureInfo.InvariantCulture));
        // Lifted by the picture's pivot height, its bottom edge stands on the floor.
        ArtRest = picture == null ? Vector3.Zero : new Vector3(0f, picture.Size.Y * picture.Pivot.Y, 0f);
        art.LocalPosition = ArtRest;

        flagRoot = new SceneObject(FlagRootName, SceneObject).Transform;
        var mast = new SceneObject(MastName, flagRoot.SceneObject).AddComponent<LineRenderer>();
        mast.UseWorldSpace = false;
        mast.SetPositions(new[] { MastFoot, MastTop });
        mast.SetWidth(MastWidth);
        if (!flagLineMaterial.Exists()) flagLineMaterial = new Material(Shader.Find("Sprites/Default")!, "Flag mast");
        mast.SharedMaterial = flagLineMaterial;
        var pole = OstrandArt.C(MastColor);
        mast.SetColors(pole, pole);
        mast.SortingOrder = 0;
        mast.ShadowCastingMode = ShadowCastingMode.Off;
        mast.ReceiveShadows = false;

        var cloth = new SceneObject(ClothName, flagRoot.SceneObject).Transform;
        cloth.LocalPosition = ClothPosition;
        cloth.LocalScale = new Vector3(ClothScale);
        flag = cloth.SceneObject.AddComponent<SpriteRenderer>();
        flag.SortingOrder = 2;
        SetCountry(country);
    }

    /// <summary>Shows a country's flag on the cloth; a code without a flag leaves the cloth empty.</summary>
    public void SetCountry(string country)
    {
        Country = country;
        if (flag != null) flag.Sprite = OstrandCountries.Flag(country);
    }

    /// <summary>Poses the visual as a showcase: facing the camera, unmirrored, the cloth swaying gently.</summary>
    public void Present(Camera camera)
    {
        if (!camera.Exists()) return;
        Transform.Rotation = camera.Transform.Rotation;
        if (body != null) body.FlipX = false;
        if (art != null)
        {
            art.LocalRotation = Quaternion.Identity;
            art.LocalPosition = ArtRest;
        }
        if (flag != null) flag.Transform.LocalRotation = Rotations.Euler(0f, 0f, 2f * MathF.Sin(4f * Time.UnscaledTime));
    }
}
