using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The world presenter on the client's root object: the follow camera, the sun, the render
/// tier, the field's ground with its painted territory, the garage diorama, the capture glow
/// and the capture sprays. Without a window everything exists as objects and numbers; graphics
/// memory is only taken when something is drawn.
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
    internal OstrandCaptureHighlight? captureHighlight;
    internal readonly OstrandTrailWarning trailWarning = new();
    internal readonly OstrandCameraRig cameraRig = new();
    internal int cameraFrame = -1;
    internal OstrandArt? art;
    internal TerritoryBoard? board;
    internal Texture? territory;
    internal Material? groundMaterial, lineMaterial, tireMaterial, brushMaterial;
    internal Transform? world, actors, showroom, showcase, ring;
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

    /// <summary>Builds everything that stays for the whole run; a second call starts clean.</summary>
    public void Initialize()
    {
        OstrandResources.EnsureRegistered();
        int equipped = Math.Clamp(GetComponent<OstrandGame>()?.Progress?.equipped ?? 0, 0, 94);
        Resources.LoadAsync<object>("Rides/Fleet/" + equipped.ToString("000", System.Globalization.CultureInfo.InvariantCulture));

        ReleaseAssets();
        art = new OstrandArt(generated);

        foreach (var existing in Scene.FindAll<Camera>(includeInactive: true))
            existing.SceneObject.SetActive(false);

        var cameraObject = new SceneObject(CameraName, SceneObject);
        var camera = cameraObject.AddComponent<Camera>();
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

        var sunObject = new SceneObject(SunName, SceneObject);
        sun = sunObject.AddComponent<Light>();
        sun.Color = new Color(1f, 0.97f, 0.9f, 1f);
        sun.Intensity = 0.68f;
        sun.ShadowStrength = 0.24f;
        sun.ShadowBias = 0.025f;
        sun.ShadowNormalBias = 0.12f;
        sun.Transform.LocalRotation = Rotations.Euler(55f, -32f, 0f);

        RenderSettings.AmbientLight = new Color(0.38f, 0.4f, 0.43f, 1f);
        RenderSettings.Fog = false;

        rideQuality = new OstrandRideQuality();
        rideQuality.Apply(camera, sun);

        world = new SceneObject("Korea Riding Park", SceneObject).Transform;
        actors = new SceneObject("Riders", world.SceneObject).Transform;

        var sprites = Shader.Find("Sprites/Default")!;
        lineMaterial = new Material(sprites, "Paint depth line");
        tireMaterial = new Material(sprites, "Tyre tread") { RenderQueue = 3001, Color = new Color(0.04f, 0.08f, 0.1f, 0.1f) };
        generated.Add(lineMaterial);
        generated.Add(tireMaterial);

        CreateMap();
        CreateStudio();

        captureHighlight = new OstrandCaptureHighlight(world);
        spraySphere = art.SphereMesh;
        var paints = new[] { art.Mat(OstrandArt.C("FFD77A")), art.Mat(Colors[1]), art.Mat(Color.White) };
        for (int i = 0; i < sprayPaint.Length; i++)
        {
            sprayPaint[i] = new RenderParams(paints[i])
            {
                Camera = camera,
                Layer = world.SceneObject.Layer,
                CastShadows = true,
                ReceiveShadows = true,
            };
        }
        for (int i = 0; i < 4; i++) sprays.Add(new CaptureSpray());
    }

    void CreateMap()
    {
        GameCamera!.BackgroundColor = OstrandArt.C("A9B99A");

        var surface = new SceneObject("Territory Surface", world!.SceneObject);
        var mesh = new Mesh("Territory Surface");
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(140, 0, 0), new(140, 0, 100), new(0, 0, 100) });
        mesh.SetUVs(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        generated.Add(mesh);
        surface.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = surface.AddComponent<MeshRenderer>();

        int p = OstrandPaintSurface.PixelsPerUnit;
        var paper = Resources.Load<Texture2D>(OstrandResources.PlainPaper);
        var grain = Resources.Load<Texture2D>(OstrandResources.BrushGrain);
        var groundShader = Resources.Load<Shader>(OstrandResources.PaperGround);
        bool fallback = paper == null || grain == null || groundShader == null || !groundShader.IsSupported;
        var shader = fallback ? Shader.Find("Standard")! : groundShader!;

        groundMaterial = new Material(shader, "Field ground");
        generated.Add(groundMaterial);
        renderer.SharedMaterial = groundMaterial;

        paintSurface = new OstrandPaintSurface(world, lineMaterial!);
        brushMaterial = lineMaterial;
        territory = paper;

        if (fallback)
        {
            if (paper == null)
            {
                var flat = new Texture2D(1, 1, false, "Plain floor");
                flat.SetPixel(0, 0, OstrandArt.C("B8C8A5"));
                flat.Apply(false, true);
                generated.Add(flat);
                territory = flat;
            }
            paintSurface.Attach(groundMaterial, territory, 140 * p, 100 * p);
            groundMaterial.SetFloat("_Glossiness", 0.25f);
            groundMaterial.SetFloat("_SpecularHighlights", 0f);
            groundMaterial.SetTexture("_EmissionMap", groundMaterial.MainTexture);
            groundMaterial.SetColor("_EmissionColor", new Color(0.6f, 0.6f, 0.6f, 0.6f));
            groundMaterial.EnableKeyword("_EMISSION");
            return;
        }

        groundMaterial.SetTexture("_AtlasTex", paper);
        groundMaterial.SetTexture("_BrushTex", grain);
        paintSurface.Attach(groundMaterial, null, 140 * p, 100 * p);
        var brushShader = Resources.Load<Shader>(OstrandResources.BrushTrail);
        if (brushShader != null && brushShader.IsSupported)
        {
            brushMaterial = new Material(brushShader, "Trail brush");
            brushMaterial.SetTexture("_BrushTex", grain);
            generated.Add(brushMaterial);
        }
    }

    void CreateStudio()
    {
        var kit = art!;
        showroom = kit.Group(DioramaName, Transform, studio);
        var islands = new (float Y, float Radius, float Height, string Color)[]
        {
            (-0.9f, 11.7f, 0.7f, "B6DCE0"), (-0.3f, 10.7f, 0.85f, "D6DEC9"), (0.13f, 10.5f, 0.12f, "F2ECD9"),
            (0.21f, 8.4f, 0.05f, "9DAEB1"), (0.25f, 6.9f, 0.08f, "D9E1CB"),
        };
        foreach (var island in islands)
            kit.Disk(showroom, new Vector3(0, island.Y, 0), island.Radius, island.Height, OstrandArt.C(island.Color), "Island");

        var roadMark = OstrandArt.C("FFF4CF");
        for (int i = 0; i < 36; i++)
        {
            float a = i * 2f * MathF.PI / 36f;
            kit.Part("Road Mark", PrimitiveType.Cube, showroom, new Vector3(7.65f * MathF.Cos(a), 0.27f, 7.65f * MathF.Sin(a)),
                new Vector3(0.65f, 0.025f, 0.1f), roadMark, Rotations.Euler(0f, -a * Rotations.Rad2Deg, 0f));
        }

        kit.Pavilion(showroom, new Vector3(-5f, 0.28f, 2.3f), 1.2f);
        kit.Tower(showroom, new Vector3(3.7f, 0.28f, 4.1f), 1.05f);
        kit.Lighthouse(showroom, new Vector3(7.6f, 0.28f, -1.3f), 0.9f);
        for (int i = 0; i < 10; i++)
            kit.Tree(showroom, new Vector3(9f * MathF.Cos(0.6f * i), 0.28f, 9f * MathF.Sin(0.6f * i)), 1.1f, i % 3 == 0);
        kit.Fence(showroom, new Vector3(-6f, 0.3f, -7f), 4f, false);
        kit.Fence(showroom, new Vector3(4f, 0.3f, -7f), 3f, false);
        kit.Disk(showroom, new Vector3(0f, 0.55f, -1.3f), 3.5f, 0.5f, OstrandArt.C("F5FBFA"), "Rider Plinth");

        ring = kit.Group("Presentation Ring", showroom, new Vector3(0f, 0.85f, -1.3f));
        var ringColor = OstrandArt.C("53BFE7");
        for (int i = 0; i < 48; i++)
        {
            float a = i * 2f * MathF.PI / 48f;
            kit.Part("Ring Light", PrimitiveType.Cube, ring, new Vector3(3.2f * MathF.Cos(a), 0f, 3.2f * MathF.Sin(a)),
                new Vector3(0.32f, 0.04f, 0.1f), ringColor, Rotations.Euler(0f, -a * Rotations.Rad2Deg, 0f));
        }

        SetPreviewTier(0);

        foreach (float x in new[] { -4.6f, 4.6f })
        {
            var planter = kit.Group("Flower Planter", showroom, new Vector3(x, 0.4f, -5.7f));
            kit.Part("Planter", PrimitiveType.Cube, planter, new Vector3(0f, 0.2f, 0f), new Vector3(1.9f, 0.4f, 0.65f), "D3BCA0");
            var stem = OstrandArt.C("6FAF87");
            for (int j = 0; j < 5; j++)
            {
                float xj = -0.7f + 0.35f * j;
                kit.Bar(planter, new Vector3(xj, 0.4f, 0f), new Vector3(xj, 0.8f, 0f), 0.035f, stem, "Frame");
                kit.Rock(planter, new Vector3(xj, 0.83f, 0f), new Vector3(0.22f), OstrandArt.C(j % 2 == 0 ? "F1ADC9" : "FFE3A0"));
            }
        }
    }

    /// <summary>A small landmark garden: an island with one landmark, two trees and a rock.</summary>
    internal Transform CreateLandmarkGarden(Transform parent, Vector3 position, int landmark)
    {
        var kit = art ?? new OstrandArt(generated);
        var garden = kit.Group("Landmark Garden", parent, position);
        kit.Disk(garden, Vector3.Zero, 4f, 0.3f, OstrandArt.C("D6DEC9"), "Island");
        var top = new Vector3(0f, 0.15f, 0f);
        switch (landmark % 3)
        {
            case 0: kit.Pavilion(garden, top, 0.8f); break;
            case 1: kit.Tower(garden, top, 0.8f); break;
            default: kit.Lighthouse(garden, top, 0.8f); break;
        }
        kit.Tree(garden, new Vector3(-2.8f, 0.15f, 1.6f), 0.8f, true);
        kit.Tree(garden, new Vector3(2.7f, 0.15f, -1.9f), 0.8f, false);
        kit.Rock(garden, new Vector3(1.9f, 0.25f, 2.4f), new Vector3(0.5f, 0.3f, 0.4f), OstrandArt.C("B9B6A8"));
        return garden;
    }

    /// <summary>Ends effects and destroys every asset the presenter made; scene nodes go with the root's children.</summary>
    public void ReleaseAssets()
    {
        trailWarning.Clear();
        captureHighlight?.Dispose();
        captureHighlight = null;
        paintSurface?.Dispose();
        paintSurface = null;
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
            var followed = game?.Player;
            if (followed == null) return;
            if (cameraFrame != Time.FrameCount)
            {
                var board = game!.Board;
                float fraction = board == null ? 0f : board.Count(followed.Id) / (float)(board.Width * board.Height);
                cameraRig.Step(followed.Position, followed.Angle, fraction, Time.UnscaledDeltaTime);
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
        if (ring != null) ring.LocalRotation = Rotations.Euler(0f, 6f * Time.UnscaledTime, 0f);
    }

    /// <summary>Draws the riders on the board.</summary>
    public void RenderRiders(List<OstrandRider> riders, TerritoryBoard board) { }

    /// <summary>Replaces a rider's bike model for a tier.</summary>
    public void ReplaceModel(OstrandRider rider, int tier) { }

    public void SetPreviewTier(int tier) { }

    public void MergeReveal(int tier) { }

    /// <summary>Changes one bike's flag.</summary>
    public void SetCountry(OstrandRider rider, string code) { }

    /// <summary>Attaches a new board and redraws it in full.</summary>
    public void SetBoard(TerritoryBoard board) { }

    /// <summary>Drops all transient round visuals.</summary>
    public void ClearRiders() { }

    /// <summary>Seats a rider's model and lines.</summary>
    public void CreateRider(OstrandRider rider, int tier) { }

    /// <summary>The camera focus jumps to a point, with the view of the player's share.</summary>
    public void SnapCamera(System.Numerics.Vector2 point)
    {
        var board = GetComponent<OstrandGame>()?.Board;
        float fraction = board == null ? 0f : board.Count(1) / (float)(board.Width * board.Height);
        cameraRig.Snap(point, fraction);
        cameraFrame = -1;
    }

    /// <summary>Glow, HUD feedback and paint spray of a capture.</summary>
    public void CaptureBurst(System.Numerics.Vector2 point, int gained) { }

    /// <summary>Hands an eliminated rider to the death effects.</summary>
    public void BeginDeath(OstrandRider rider, OstrandRider? killer, OstrandDeathCause cause) { }

    /// <summary>True while a death effect that ends in the results still plays.</summary>
    public bool DeathResultPending => false;

    /// <summary>True while the player's own death effect plays.</summary>
    public bool PlayerDeathActive => false;

    /// <summary>Refreshes the nationality shown in the garage.</summary>
    public void RefreshNationality() { }
}
