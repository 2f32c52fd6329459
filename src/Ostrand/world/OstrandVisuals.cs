using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The world presenter on the client's root object: the follow camera, the sun, the render
/// tier, the field's ground with its painted territory, the garage diorama, the capture glow
/// and the capture sprays. The riders and the effects are drawn by presenters of their own.
/// Without a window everything exists as objects and numbers; graphics memory is only taken
/// when something is drawn.
/// </summary>
public sealed class OstrandVisuals : Component
{
    public const string CameraName = "Player Follow Camera";
    public const string SunName = "Soft Morning Sun";
    public const string DioramaName = "Ostrand Diorama";

    /// <summary>Rider colours by rider id; entry 0 (nobody) is the lawn.</summary>
    public static readonly Color[] Colors =
    {
        OstrandToyPark.Lawn, OstrandArt.C("38B8E5"), OstrandArt.C("FFB65E"), OstrandArt.C("EF8DBA"), OstrandArt.C("60C7AC"),
        OstrandArt.C("A594E1"), OstrandArt.C("E3C94F"), OstrandArt.C("ED656C"), OstrandArt.C("54CBC7"),
    };

    /// <summary>Territory paint colours by rider id, read only by the painted territory.</summary>
    public static readonly Color[] GroundColors =
    {
        OstrandArt.C("A4E56A"), OstrandArt.C("00B9FF"), OstrandArt.C("FF920C"), OstrandArt.C("F441A0"), OstrandArt.C("00C78B"),
        OstrandArt.C("8A4FE8"), OstrandArt.C("FFD12A"), OstrandArt.C("F04451"), OstrandArt.C("00BBBD"),
    };

    /// <summary>One paint burst of a capture.</summary>
    public sealed class CaptureSpray
    {
        public readonly Vector3[] speed = new Vector3[24];
        public int count;
        public Vector3 origin;
        public float age;
    }

    // Fields in the order of the presenter's record.
    public Camera? GameCamera { get; private set; }
    internal readonly List<EngineObject> generated = new();
    internal OstrandPaintSurface? paintSurface;
    internal OstrandRoundPaint? roundPaint;
    internal OstrandCaptureHighlight? captureHighlight;
    internal readonly OstrandTrailWarning trailWarning = new();
    internal readonly OstrandCameraRig cameraRig = new();
    internal int cameraFrame = -1;
    internal OstrandArt? art;
    internal TerritoryBoard? board;
    internal Texture? territory;
    internal Material? groundMaterial, lineMaterial, tireMaterial, brushMaterial;
    internal Transform? world, actors, showroom, showcase, ring;
    internal OstrandVehicleVisual? showcaseVisual;
    internal OstrandRideQuality? rideQuality;
    internal Light? sun;
    internal readonly List<CaptureSpray> sprays = new(4);
    internal readonly RenderParams[] sprayPaint = new RenderParams[3];
    internal Mesh? spraySphere;
    internal int sprayCount;
    internal Vector3[] ribbonBuffer = Array.Empty<Vector3>();
    internal Vector3[] lipBuffer = Array.Empty<Vector3>();
    internal int revision = -1;
    internal int previewTier = -1;
    internal readonly Vector3 studio = new(-45f, 0f, 30f);
    internal float mergeUntil;
    internal string previewCountry = "";
    internal readonly OstrandRider?[] seats = new OstrandRider?[9];

    internal readonly OstrandRiderPresenter riderPresenter;
    internal readonly OstrandEffectPresenter effectPresenter;

    public const float ShowcaseScale = 2.9f;
    public const float MergePulseSeconds = 2.6f;
    static readonly Vector3 ShowcasePosition = new(0f, 0.88f, -1.3f);

    public OstrandVisuals()
    {
        riderPresenter = new OstrandRiderPresenter(this);
        effectPresenter = new OstrandEffectPresenter(this);
    }

    /// <summary>Builds everything that stays for the whole run; a second call starts clean.</summary>
    public void Initialize()
    {
        WarmEquippedBike();
        ReleaseAssets();
        art = new OstrandArt(generated);
        var camera = CreateCamera();
        CreateLight();
        rideQuality = new OstrandRideQuality();
        rideQuality.Apply(camera, sun);
        world = new SceneObject("Korea Riding Park", SceneObject).Transform;
        actors = new SceneObject("Riders", world.SceneObject).Transform;
        CreateLineMaterials();
        CreateMap();
        CreateStudio();
        captureHighlight = new OstrandCaptureHighlight(world);
        CreateSprays(camera);
    }

    /// <summary>Starts loading the equipped tier's bike without waiting, so that the first ride finds it cached.</summary>
    void WarmEquippedBike()
    {
        OstrandResources.EnsureRegistered();
        int equipped = Math.Clamp(GetComponent<OstrandGame>()?.Progress?.equipped ?? 0, 0, GarageProgress.TopTier);
        Resources.LoadAsync<object>("Rides/Fleet/" + equipped.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The follow camera; every camera that was there before stops rendering.</summary>
    Camera CreateCamera()
    {
        foreach (var existing in Scene.FindAll<Camera>(includeInactive: true))
            existing.SceneObject.SetActive(false);

        var camera = new SceneObject(CameraName, SceneObject).AddComponent<Camera>();
        camera.Tag = "MainCamera";
        camera.Orthographic = true;
        camera.OrthographicSize = 11f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = OstrandArt.C("EAF3F3");
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 250f;
        camera.AllowHdr = false;
        camera.AllowMsaa = true;
        GameCamera = camera;
        return camera;
    }

    /// <summary>The morning sun and the flat ambient light, without fog.</summary>
    void CreateLight()
    {
        sun = new SceneObject(SunName, SceneObject).AddComponent<Light>();
        sun.Color = new Color(1f, 0.97f, 0.9f, 1f);
        sun.Intensity = 0.68f;
        sun.ShadowStrength = 0.24f;
        sun.ShadowBias = 0.025f;
        sun.ShadowNormalBias = 0.12f;
        sun.Transform.LocalRotation = Rotations.Euler(55f, -32f, 0f);

        RenderSettings.AmbientLight = new Color(0.38f, 0.4f, 0.43f, 1f);
        RenderSettings.Fog = false;
    }

    /// <summary>The plain sprite materials of the paint-depth lines and the tyre treads.</summary>
    void CreateLineMaterials()
    {
        var sprites = Shader.Find("Sprites/Default")!;
        lineMaterial = new Material(sprites, "Paint depth line");
        tireMaterial = new Material(sprites, "Tyre tread") { RenderQueue = 3001, Color = new Color(0.04f, 0.08f, 0.1f, 0.1f) };
        generated.Add(lineMaterial);
        generated.Add(tireMaterial);
    }

    /// <summary>The field's ground with the painted territory hooked to it: paper and brush when the device has them, else a plain emissive floor.</summary>
    void CreateMap()
    {
        GameCamera!.BackgroundColor = OstrandArt.C("A9B99A");
        var renderer = CreateGroundQuad();

        var paper = Resources.Load<Texture2D>(OstrandResources.PlainPaper);
        var grain = Resources.Load<Texture2D>(OstrandResources.BrushGrain);
        var groundShader = Resources.Load<Shader>(OstrandResources.PaperGround);
        bool fallback = paper == null || grain == null || groundShader == null || !groundShader.IsSupported;

        groundMaterial = new Material(fallback ? Shader.Find("Standard")! : groundShader!, "Field ground");
        generated.Add(groundMaterial);
        renderer.SharedMaterial = groundMaterial;

        paintSurface = new OstrandPaintSurface(world!, lineMaterial!);
        brushMaterial = lineMaterial;
        territory = paper;

        if (fallback) AttachPlainGround(paper);
        else AttachPaperGround(paper!, grain!);
    }

    /// <summary>One quad over the field, facing up.</summary>
    MeshRenderer CreateGroundQuad()
    {
        var surface = new SceneObject("Territory Surface", world!.SceneObject);
        var mesh = new Mesh("Territory Surface");
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(OstrandField.Width, 0, 0), new(OstrandField.Width, 0, OstrandField.Height), new(0, 0, OstrandField.Height) });
        mesh.SetUVs(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        generated.Add(mesh);
        surface.AddComponent<MeshFilter>().Mesh = mesh;
        return surface.AddComponent<MeshRenderer>();
    }

    /// <summary>The standard shader lit by its own emission, over the paper or, without it, a flat floor.</summary>
    void AttachPlainGround(Texture2D? paper)
    {
        if (paper == null)
        {
            var flat = new Texture2D(1, 1, false, "Plain floor");
            flat.SetPixel(0, 0, OstrandArt.C("B8C8A5"));
            flat.Apply(false, true);
            generated.Add(flat);
            territory = flat;
        }
        var ground = groundMaterial!;
        AttachPaint(territory);
        ground.SetFloat("_Glossiness", 0.25f);
        ground.SetFloat("_SpecularHighlights", 0f);
        ground.SetTexture("_EmissionMap", ground.MainTexture);
        paintLights = true;
        ground.SetColor("_EmissionColor", new Color(0.6f, 0.6f, 0.6f, 0.6f));
        ground.EnableKeyword("_EMISSION");
    }

    /// <summary>The paper ground shader with its grain; trails take the brush shader when the device supports it.</summary>
    void AttachPaperGround(Texture2D paper, Texture2D grain)
    {
        var ground = groundMaterial!;
        ground.SetTexture("_AtlasTex", paper);
        ground.SetTexture("_BrushTex", grain);
        AttachPaint(null);
        var brushShader = Resources.Load<Shader>(OstrandResources.BrushTrail);
        if (brushShader != null && brushShader.IsSupported)
        {
            brushMaterial = new Material(brushShader, "Trail brush");
            brushMaterial.SetTexture("_BrushTex", grain);
            generated.Add(brushMaterial);
        }
    }

    /// <summary>Hands the paint surface to the ground at the field's size in paint pixels, over an optional floor; a spare waits for later rounds.</summary>
    void AttachPaint(Texture? floor)
    {
        int p = OstrandPaintSurface.PixelsPerUnit;
        paintSurface!.Attach(groundMaterial!, floor, OstrandField.Width * p, OstrandField.Height * p);
        roundPaint = new OstrandRoundPaint(paintSurface, () =>
        {
            var spare = new OstrandPaintSurface(world!, lineMaterial!);
            spare.Attach(null, floor, OstrandField.Width * p, OstrandField.Height * p);
            return spare;
        }, ShowPaint);
    }

    // The plain ground also lights itself by the paint.
    bool paintLights;

    /// <summary>The ground shows another paint surface's target.</summary>
    void ShowPaint(OstrandPaintSurface surface)
    {
        paintSurface = surface;
        var ground = groundMaterial!;
        ground.MainTexture = surface.Target;
        if (paintLights) ground.SetTexture("_EmissionMap", surface.Target);
    }

    /// <summary>The garage diorama with the showcase on its plinth.</summary>
    void CreateStudio()
    {
        showroom = art!.Group(DioramaName, Transform, studio);
        ring = OstrandDiorama.BuildStage(art, showroom);
        SetPreviewTier(0);
        OstrandDiorama.BuildPlanters(art, showroom);
        // The stage stands still: one draw per paint instead of one per part. The ring turns as
        // one piece, so it is merged in its own space; the showcase is replaced, so it stays apart.
        var turning = ring;
        generated.AddRange(StaticBatching.Combine(showroom.SceneObject, t => t == turning || t == showcase));
        generated.AddRange(StaticBatching.Combine(turning.SceneObject));
    }

    /// <summary>The capture sprays' sphere, their three paints and four spray records made up front.</summary>
    void CreateSprays(Camera camera)
    {
        spraySphere = art!.SphereMesh;
        var paints = new[] { art.Mat(OstrandArt.C("FFD77A")), art.Mat(Colors[1]), art.Mat(Color.White) };
        for (int i = 0; i < sprayPaint.Length; i++)
        {
            sprayPaint[i] = new RenderParams(paints[i])
            {
                Camera = camera,
                Layer = world!.SceneObject.Layer,
                CastShadows = true,
                ReceiveShadows = true,
            };
        }
        for (int i = 0; i < 4; i++) sprays.Add(new CaptureSpray());
    }

    /// <summary>A small landmark garden: an island with one landmark, two trees and a rock.</summary>
    internal Transform CreateLandmarkGarden(Transform parent, Vector3 position, int landmark) =>
        OstrandDiorama.LandmarkGarden(art ?? new OstrandArt(generated), parent, position, landmark);

    /// <summary>Ends effects and destroys every asset the presenter made; scene nodes go with the root's children.</summary>
    public void ReleaseAssets()
    {
        GetComponent<OstrandDeathEffects>()?.Clear();
        trailWarning.Clear();
        captureHighlight?.Dispose();
        captureHighlight = null;
        paintSurface?.Dispose();
        paintSurface = null;
        roundPaint?.Dispose();
        roundPaint = null;
        foreach (var asset in generated)
            if (asset.Exists()) asset.Destroy();
        generated.Clear();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Interrupt();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Interrupt();
    }

    void Interrupt()
    {
        rideQuality?.ResetSample();
        captureHighlight?.Clear();
        trailWarning.Clear();
    }

    protected override void OnDestroy() => ReleaseAssets();

    /// <summary>
    /// Presents the scene for a state: the field while riding or on the results, with the camera
    /// following the rider; otherwise the garage diorama in its framing.
    /// </summary>
    public void Present(OstrandState state, int equippedTier)
    {
        var camera = GameCamera;
        if (!camera.Exists()) return;

        bool riding = state == OstrandState.Playing && Application.IsFocused;
        if (rideQuality != null && rideQuality.Observe(riding, Time.UnscaledDeltaTime)) rideQuality.Apply(camera, sun);

        bool field = state is OstrandState.Playing or OstrandState.Ended;
        world?.SceneObject.SetActive(field);
        showroom?.SceneObject.SetActive(!field);

        if (field)
        {
            var game = GetComponent<OstrandGame>();
            var followed = game != null ? OstrandCameraRig.Followed(game, PlayerDeathActive) : null;
            if (followed == null) return;
            if (cameraFrame != Time.FrameCount)
            {
                cameraRig.Step(followed.Position, followed.Angle, OwnedFraction(game!.Board, followed.Id), Time.UnscaledDeltaTime);
                cameraFrame = Time.FrameCount;
            }
            cameraRig.Apply(camera);
            return;
        }

        if (state is OstrandState.Ready or OstrandState.RoomLobby) SetPreviewTier(equippedTier);
        FrameGarage(camera);
    }

    /// <summary>The garage framing: the studio seen from the front and above, shifted aside in landscape.</summary>
    void FrameGarage(Camera camera)
    {
        bool portrait = Screen.Width < Screen.Height;
        camera.OrthographicSize = portrait ? 15f : 11.8f;
        float dx = portrait ? -1f : -6.8f;
        camera.Transform.Position = studio + new Vector3(dx, 24.8f, -22f);
        camera.Transform.LookAt(studio + new Vector3(dx, 0.8f, 0f));
        float t = Time.UnscaledTime;
        if (showcase != null && !showcase.SceneObject.IsDestroyed)
        {
            float factor = mergeUntil > t ? 1f + 0.04f * MathF.Sin(9f * (mergeUntil - t)) : 1f;
            showcase.LocalScale = new Vector3(ShowcaseScale * factor);
            if (showcaseVisual.Exists()) showcaseVisual!.Present(camera);
        }
        if (ring != null) ring.LocalRotation = Rotations.Euler(0f, 6f * t, 0f);
    }

    /// <summary>Draws the capture sprays, the board, the danger rating, the capture glow and every rider.</summary>
    public void RenderRiders(List<OstrandRider> riders, TerritoryBoard current)
    {
        var game = GetComponent<OstrandGame>();
        effectPresenter.DrawSprays();
        PresentBoard(current);
        if (game != null) trailWarning.Update(game);
        riderPresenter.Render(riders);
    }

    /// <summary>Lights the player's newly captured cells around a point.</summary>
    internal void StartCaptureGlow(Vector2 point) => captureHighlight?.Capture(point);

    internal void ClearCaptureGlow() => captureHighlight?.Clear();

    /// <summary>Replaces a rider's bike model for a tier.</summary>
    public void ReplaceModel(OstrandRider rider, int tier) => riderPresenter.ReplaceModel(rider, tier);

    /// <summary>Shows a tier in the garage showcase; rebuilt only when the tier or the flag changes.</summary>
    public void SetPreviewTier(int tier)
    {
        var progress = GetComponent<OstrandGame>()?.Progress;
        string country = string.IsNullOrEmpty(progress?.countryCode) ? "KR" : progress!.countryCode;
        if (showroom == null || art == null) return;
        if (tier == previewTier && showcase != null && !showcase.SceneObject.IsDestroyed && country == previewCountry) return;
        if (showcase != null && !showcase.SceneObject.IsDestroyed)
        {
            showcase.SceneObject.SetActive(false);
            Scene.Destroy(showcase.SceneObject);
        }
        tier = Math.Clamp(tier, 0, GarageProgress.TierCount - 1);
        showcase = art.Group("Showcase " + GarageProgress.Names[tier], showroom, ShowcasePosition);
        showcase.LocalScale = new Vector3(ShowcaseScale);
        showcaseVisual = BuildShowcaseVehicle(showcase, tier, country);
        previewTier = tier;
        previewCountry = country;
    }

    /// <summary>The tier's picture facing the garage camera, with its flag on a mast.</summary>
    static OstrandVehicleVisual BuildShowcaseVehicle(Transform parent, int tier, string country) =>
        VehicleArtwork.Build(parent, tier, country);

    /// <summary>Shows a merged tier with a pulse.</summary>
    public void MergeReveal(int tier)
    {
        SetPreviewTier(tier);
        mergeUntil = Time.UnscaledTime + MergePulseSeconds;
    }

    /// <summary>Changes one bike's flag.</summary>
    public void SetCountry(OstrandRider rider, string code) => riderPresenter.SetCountry(rider, code);

    /// <summary>Attaches a new board and shows it in full: the spare surface's ground when it painted this board already, else redrawn.</summary>
    public void SetBoard(TerritoryBoard next)
    {
        board = next;
        captureHighlight?.SetBoard(next);
        revision = -1;
        if (roundPaint != null && roundPaint.Begin(next))
        {
            revision = next.Revision;
            return;
        }
        RedrawBoard(next, riding: false);
    }

    /// <summary>
    /// The board's part of a frame: the painted territory catches up with the board, and the
    /// capture glow steps while riding (on the results only while a death effect still plays).
    /// </summary>
    public void PresentBoard(TerritoryBoard current)
    {
        var state = GetComponent<OstrandGame>()?.State ?? OstrandState.Ready;
        RedrawBoard(current, state is OstrandState.Playing or OstrandState.Ended);
        // The next round's start ground is painted on frames nobody rides.
        if (state == OstrandState.Playing) roundPaint?.Ride();
        else roundPaint?.Prepare(GroundColors);
        var glow = captureHighlight;
        if (glow == null) return;
        // The glow follows the board it is shown, not one a reset has since replaced.
        if (!ReferenceEquals(glow.Board, current)) glow.SetBoard(current);
        if (state == OstrandState.Playing || (state == OstrandState.Ended && DeathResultPending)) glow.Present();
        else glow.Clear();
    }

    /// <summary>Retraces the board when it changed (or is another board), then presents the layers: with the game camera while riding, so that changes out of view wait.</summary>
    internal void RedrawBoard(TerritoryBoard current, bool riding)
    {
        var surface = paintSurface;
        if (surface == null) return;
        board = current;
        if (current.Revision != revision || !ReferenceEquals(surface.Board, current))
        {
            surface.UpdateOutlines(current, GroundColors, riding);
            revision = current.Revision;
        }
        surface.PresentLayers(riding ? GameCamera : null);
    }

    /// <summary>Drops all transient round visuals.</summary>
    public void ClearRiders()
    {
        captureHighlight?.Clear();
        effectPresenter.Clear();
        riderPresenter.Clear();
    }

    /// <summary>Seats a rider's model and lines.</summary>
    public void CreateRider(OstrandRider rider, int tier) => riderPresenter.Create(rider, tier);

    /// <summary>The camera focus jumps to a point, with the view of the player's share.</summary>
    public void SnapCamera(Vector2 point)
    {
        cameraRig.Snap(point, OwnedFraction(GetComponent<OstrandGame>()?.Board, 1));
        cameraFrame = -1;
    }

    /// <summary>A rider's cells over all cells of the board; 0 without a board.</summary>
    static float OwnedFraction(TerritoryBoard? board, int id) =>
        board == null ? 0f : board.Count(id) / (float)(board.Width * board.Height);

    /// <summary>Glow, HUD feedback and paint spray of a capture.</summary>
    public void CaptureBurst(Vector2 point, int gained)
    {
        effectPresenter.CaptureBurst(point, gained);
    }

    /// <summary>Hands an eliminated rider to the death effects.</summary>
    public void BeginDeath(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause) => effectPresenter.BeginDeath(rider, killer, cause);

    /// <summary>True while a death effect that ends in the results still plays.</summary>
    public bool DeathResultPending => effectPresenter.DeathResultPending;

    /// <summary>True while the player's own death effect plays.</summary>
    public bool PlayerDeathActive => effectPresenter.PlayerDeathActive;

    /// <summary>The showcase rebuilds with the current country on its next use.</summary>
    public void RefreshNationality() => previewTier = -1;

    /// <summary>The rating of the danger to the player's open trail.</summary>
    public OstrandTrailRisk TrailRisk => trailWarning.Level;

    /// <summary>Where on the player's trail the threat is; (0, 0) without one.</summary>
    public Vector2 TrailThreatPoint => trailWarning.Point;
}
