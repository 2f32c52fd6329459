/*
 * Turns a rider's raw motion values into the pose of a jointed bike model. Initialize has to run
 * first, because it loads the asset, creates the joints and zeroes the settled values; it can run
 * again on the same model to change tier. Present then runs per frame: it tracks wheel travel,
 * settles lean, body follow and steering toward clamped targets, and writes them to the joints.
 * The same angles go to the material through one property block that PoseWheels and
 * WriteBodyFollow share, each reading it back before adding its own values.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The bike on a rider's model object: loads the tier's asset, builds the small joint tree
/// under the model once, and each frame turns the model to the heading, banks it with the lean,
/// steers the front, rolls the wheels by the distance travelled, turns a bicycle's pedals,
/// sways the player's body, picks the near or distant mesh by on-screen size and keeps the
/// nationality flag facing the camera.
/// </summary>
public sealed class OstrandRideVisual : Component
{
    public const float MaximumLean = 60f;
    public const float PlayScale = 0.675f;
    /// <summary>
    /// In degrees, tighter than MaximumLean: at a physical lean of 50 the player's bike aims for
    /// 42, while another rider's aims for 50.
    /// </summary>
    const float PlayerLean = 42f;

    static readonly int WheelRoll = Shader.PropertyToID("_WheelRoll");
    static readonly int SteerPedal = Shader.PropertyToID("_SteerPedal");
    static readonly int BodyFollow = Shader.PropertyToID("_BodyFollow");

    internal float bodyFollow;
    internal float referenceLean;
    internal MaterialPropertyBlock? pose;
    internal Transform? bank, frontFork, frontSpin, rearSpin;
    internal SpriteRenderer? flag, shadow;
    internal MeshFilter? geometry;
    internal MeshRenderer? paint;
    internal float lean;
    internal float steeringAngle;
    /// <summary>
    /// displayedTravel is the distance that turns the wheels; receivedTravel is the last odometer
    /// value passed in, kept to notice when the odometer runs backwards.
    /// </summary>
    internal float displayedTravel, receivedTravel;
    internal Vector3 previousPosition;
    internal bool travelInitialized;
    internal bool distant;
    internal bool focus;
    public int Tier { get; private set; }
    public string Country { get; private set; } = "";
    public OstrandRaceMesh? Asset { get; private set; }

    /// <summary>Fits the model to a tier; <paramref name="localRider"/> marks the player's bike.</summary>
    public void Initialize(int tier, string country, bool localRider)
    {
        focus = localRider;
        Tier = Math.Clamp(tier, 0, GarageProgress.TierCount - 1);
        // Loading throws before any joint is built, so a missing asset leaves no half-made
        // hierarchy behind.
        Asset = OstrandRaceMesh.Load(Tier) ?? throw new InvalidOperationException("Missing race bike " + Tier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The joints are built on the first call only; a later tier change swaps meshes, sprites
        // and wheel positions on the same objects.
        if (bank == null) BuildHierarchy();

        // Must agree with the near mesh assigned next, since ChooseDetail only touches the mesh
        // when this flag changes.
        distant = false;
        geometry!.Mesh = Asset.nearMesh;
        paint!.SharedMaterial = Asset.paint;
        shadow!.Sprite = Asset.contactShadow;
        frontFork!.LocalPosition = new Vector3(0f, Asset.frontHeight, 0.75f);
        rearSpin!.LocalPosition = new Vector3(0f, Asset.rearHeight, -0.75f);
        SetCountry(country);

        // Makes the next continuous frame start from the odometer it is given instead of measuring
        // from a stale position.
        travelInitialized = false;
        bodyFollow = referenceLean = lean = steeringAngle = 0f;
        WriteBodyFollow();
        bank!.LocalPosition = Vector3.Zero;
        bank.LocalRotation = Quaternion.Identity;
        PoseWheels(0f);
    }

    void BuildHierarchy()
    {
        pose = new MaterialPropertyBlock();
        var bankObject = new SceneObject("Bank around wheel contact line", SceneObject);
        bank = bankObject.Transform;
        geometry = bankObject.AddComponent<MeshFilter>();
        paint = bankObject.AddComponent<MeshRenderer>();
        paint.ShadowCastingMode = ShadowCastingMode.Off;
        paint.ReceiveShadows = false;

        frontFork = new SceneObject("Front steering joint", bankObject).Transform;
        frontSpin = new SceneObject("Front wheel spin", frontFork.SceneObject).Transform;
        rearSpin = new SceneObject("Rear wheel spin", bankObject).Transform;

        var cloth = new SceneObject("Nationality cloth", bankObject);
        cloth.Transform.LocalPosition = new Vector3(0.49f, 1.52f, -0.75f);
        cloth.Transform.LocalScale = new Vector3(0.6f);
        flag = cloth.AddComponent<SpriteRenderer>();
        flag.SortingOrder = 3;

        var soft = new SceneObject("Soft contact shadow", SceneObject);
        soft.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        soft.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        soft.Transform.LocalScale = new Vector3(1.8f, 2.8f, 1f);
        shadow = soft.AddComponent<SpriteRenderer>();
    }

    /// <summary>Shows the flag of a country code; before the joints exist only the code is kept.</summary>
    public void SetCountry(string country)
    {
        Country = country ?? "";
        if (flag != null) flag.Sprite = OstrandCountries.Flag(Country);
    }

    /// <summary>Restarts wheel-travel tracking at an odometer value from where the model stands now.</summary>
    public void ResetTravel(float travel)
    {
        displayedTravel = receivedTravel = travel;
        previousPosition = Transform.Position;
        travelInitialized = true;
    }

    /// <summary>Poses the bike for this frame; a negative time step takes the frame's own unscaled time.</summary>
    public void Present(Camera? camera, float heading, bool moving, float physicalLean, float travel, float angularRate,
        float presentationDeltaTime, bool continuousTravel)
    {
        // Zero is a valid step and stays zero, so in continuous mode no wheel travel is added;
        // only a negative value selects the frame clock.
        float dt = presentationDeltaTime < 0f ? Time.UnscaledDeltaTime : presentationDeltaTime;

        // Reads the model's position, so the caller has to place the model before calling Present.
        float wheelTravel = TrackTravel(travel, moving, dt, continuousTravel);

        referenceLean = OstrandMotion.SettleVisual(referenceLean, moving ? Math.Clamp(physicalLean, -MaximumLean, MaximumLean) : 0f, dt, 0.075f);
        if (focus)
        {
            lean = OstrandMotion.SettleVisual(lean, moving ? Math.Clamp(physicalLean, -PlayerLean, PlayerLean) : 0f, dt, 0.11f);
            // The target reaches its limit of 5 degrees at an angular rate of about 4.5.
            bodyFollow = OstrandMotion.SettleVisual(bodyFollow, moving ? Math.Clamp(angularRate * 1.1f, -5f, 5f) : 0f, dt, 0.064f);
        }
        else
        {
            lean = referenceLean;
            bodyFollow = 0f;
        }
        // Steering opposes the sign of the angular rate: a rate of 2 aims for -6 degrees, and the
        // 28 degree limit is reached at about 9.3. It has to be settled before PoseWheels reads
        // it.
        steeringAngle = OstrandMotion.SettleVisual(steeringAngle, moving ? Math.Clamp(-3f * angularRate, -28f, 28f) : 0f, dt, 0.05f);

        // The heading is in radians and runs against the yaw: heading 0 gives a yaw of 90 degrees,
        // and π/2 gives 0.
        Transform.Rotation = Rotations.Euler(0f, 90f - heading * Rotations.Rad2Deg, 0f);
        if (bank != null)
        {
            bank.LocalRotation = Rotations.Euler(0f, 0f, lean);
            // Raises the leaning bike by the same amount on either side: about 0.08 local units at
            // 42 degrees and none when upright.
            bank.LocalPosition = Vector3.UnitY * (0.12f * MathF.Abs(MathF.Sin(lean * Rotations.Deg2Rad)));
        }
        PoseWheels(wheelTravel);
        WriteBodyFollow();

        if (camera == null) return;
        ChooseDetail(camera);
        if (flag != null)
        {
            float sway = 3f * MathF.Sin(5f * Time.UnscaledTime);
            // Setting the world rotation cancels the bank inherited from the parent. The cloth
            // rocks 3 degrees each way, once in about 1.26 seconds.
            flag.Transform.Rotation = camera.Transform.Rotation * Rotations.Euler(0f, 0f, sway);
        }
    }

    float TrackTravel(float travel, bool moving, float dt, bool continuous)
    {
        var position = Transform.Position;
        if (!continuous)
        {
            // Outside continuous mode the odometer is taken as it is, and the tracking state is
            // refreshed so that a later switch starts cleanly.
            ResetTravel(travel);
            return displayedTravel;
        }
        var moved = new Vector2(position.X - previousPosition.X, position.Z - previousPosition.Z);
        // Snaps to the odometer on the first frame, when it drops by more than 0.001, or when the
        // model jumps more than 2 units over the ground (4 squared), so a respawn or teleport
        // doesn't spin the wheels.
        if (!travelInitialized || travel < receivedTravel - 0.001f || moved.LengthSquared() > 4f)
            ResetTravel(travel);
        else if (moving && dt > 0f)
            displayedTravel += moved.Length();
        receivedTravel = travel;
        // Stored even while not moving, so a shift during a pause isn't counted as travel
        // afterwards.
        previousPosition = position;
        return displayedTravel;
    }

    static float Wrap(float angle)
    {
        float tau = 2f * MathF.PI;
        angle %= tau;
        // The remainder keeps the sign of the dividend, so -0.5 becomes about 5.78.
        return angle < 0f ? angle + tau : angle;
    }

    void PoseWheels(float travel)
    {
        var asset = Asset;
        if (asset == null || pose == null) return;
        // Travel is in world units and the radius in model units, hence the scale: a radius of 0.5
        // is 0.3375 in the world, and 0.675 units of travel turn it by 2 radians.
        float front = Wrap(travel / (asset.frontRadius * PlayScale));
        float rear = Wrap(travel / (asset.rearRadius * PlayScale));
        if (frontFork != null) frontFork.LocalRotation = Rotations.Euler(0f, steeringAngle, 0f);
        if (frontSpin != null) frontSpin.LocalRotation = Rotations.Euler(front * Rotations.Rad2Deg, 0f, 0f);
        if (rearSpin != null) rearSpin.LocalRotation = Rotations.Euler(rear * Rotations.Rad2Deg, 0f, 0f);
        // Tiers 0 to 4 have turning pedals; for higher tiers the angle 0 makes both pedal terms
        // below zero.
        float pedal = Tier <= 4 ? Wrap(8f * travel) : 0f;
        float steer = steeringAngle * Rotations.Deg2Rad;
        if (paint == null) return;
        // Fetching the current block first keeps the properties that other writers have set on
        // this renderer.
        paint.GetPropertyBlock(pose);
        pose.SetVector(WheelRoll, new Vector4(MathF.Cos(front), MathF.Sin(front), MathF.Cos(rear), MathF.Sin(rear)));
        pose.SetVector(SteerPedal, new Vector4(MathF.Cos(steer), MathF.Sin(steer), MathF.Sin(pedal), MathF.Cos(pedal) - 1f));
        paint.SetPropertyBlock(pose);
    }

    /// <summary>Writes the body follow through the renderer's current block, keeping what the spawn blink wrote.</summary>
    void WriteBodyFollow()
    {
        if (paint == null || pose == null) return;
        paint.GetPropertyBlock(pose);
        pose.SetFloat(BodyFollow, bodyFollow * Rotations.Deg2Rad);
        paint.SetPropertyBlock(pose);
    }

    /// <summary>The distant mesh below a size on screen, with ±5 pixels per unit of hysteresis.</summary>
    void ChooseDetail(Camera camera)
    {
        if (Asset == null || geometry == null) return;
        // With 1080 pixels and an orthographic size of 10 this gives about 80. A rival then keeps
        // whichever mesh it has, because near switches below 79 and distant switches back at 89;
        // the player's limits are 39 and 49.
        float pixelsPerUnit = camera.PixelHeight * 1.485f / (2f * MathF.Max(camera.OrthographicSize, 0.1f));
        float threshold = (focus ? 44f : 84f) + (distant ? 5f : -5f);
        bool wantDistant = pixelsPerUnit < threshold;
        if (wantDistant == distant) return;
        distant = wantDistant;
        geometry.Mesh = distant ? Asset.distantMesh : Asset.nearMesh;
    }
}
