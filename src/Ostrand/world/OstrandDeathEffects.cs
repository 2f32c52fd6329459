/*
 * Plays elimination effects in slots indexed by rider id, one running effect to a slot. Begin
 * captures what the effect needs from the live rider, hides the model, stores the effect and draws
 * its first frame. From then on LateUpdate ages each slot by unscaled time and calls Draw until
 * the duration is reached, then End. Draw takes the fall from the time functions of
 * OstrandDeathMotion or hands the burst to OstrandRivalBurst, then renders the effect's layer by
 * hand into its texture. End is where the resources are freed, and loss of focus, pause, disabling
 * and destruction reach it through Clear.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// Runs the effect of an eliminated rider, at most one per rider id: the player's bike copied
/// and tumbling away over 1.8 seconds beside its frozen trail, or a rival's 0.6-second burst.
/// Each effect draws on a layer of its own with a camera of its own into a texture that a
/// full-screen image under the HUD shows, so a whole model fades evenly by the image's opacity.
/// Steps after every other component.
/// </summary>
public sealed class OstrandDeathEffects : Component
{
    public const float PlayerDuration = OstrandDeathMotion.Duration;
    public const float RivalDuration = OstrandRivalBurst.Duration;
    public const int FirstLayer = 24;
    /// <summary>
    /// Bits 24 to 31, the layers that Begin hands out as 23 + id for ids 1 to 8. The value does not
    /// fit a positive int, hence the unchecked cast. A change to the layer numbering must change
    /// this mask too.
    /// </summary>
    const int EffectLayers = unchecked((int)0xFF000000);
    /// <summary>
    /// Compared with a squared distance, so the threshold is a move of 0.4 units.
    /// </summary>
    const float JumpSquared = 0.16f;
    const float TurnDegrees = 20f;
    const float BlendSeconds = 0.06f;
    const int LongestSide = 1536;

    /// <summary>One running effect.</summary>
    public sealed class Effect
    {
        /// <summary>
        /// Unscaled time, so an effect keeps running while the game's time scale is zero.
        /// </summary>
        public float Started;
        public float Duration;
        public int Layer;
        public SceneObject Root = null!;
        /// <summary>
        /// Set for the player's fall only; a rival's effect has Burst and BurstMaterial instead.
        /// </summary>
        public Transform? Vehicle;
        public Vector3 Origin;
        public Quaternion Heading;
        /// <summary>
        /// The pose to blend from. It counts only while PoseBlend is above zero; otherwise Draw
        /// goes straight to Origin and Heading.
        /// </summary>
        public Vector3 PreviousOrigin;
        public Quaternion PreviousHeading;
        public float PoseBlend;
        public Camera Main = null!;
        public Camera Camera = null!;
        public RenderTexture Target = null!;
        public ImageElement Image = null!;
        /// <summary>
        /// Meshes made for this effect, which End destroys. Meshes shared with the rider's model
        /// must not be added here.
        /// </summary>
        public readonly List<Mesh> Meshes = new();
        public OstrandRivalBurst? Burst;
        public Material? BurstMaterial;
        public LineRenderer? FrozenLine, FrozenLip;
        public OstrandTireTrack? FrozenTread;
        /// <summary>
        /// World X and Z of the copied line, the input from which DrawFall rebuilds the trail.
        /// </summary>
        public readonly List<Vector2> FrozenPoints = new();
        public OstrandTrailPresentation? FrozenTrail;
        /// <summary>
        /// Set once the trail has been built for the final pose; DrawFall then leaves the lines and
        /// tread alone.
        /// </summary>
        public bool TrailSettled;
        public Vector3? StrikePoint;
        public bool PlayerKill;
        /// <summary>
        /// Buffers reused between draws. They only grow, so entries past the current point count
        /// may be stale.
        /// </summary>
        internal Vector3[] line = Array.Empty<Vector3>(), lip = Array.Empty<Vector3>();
        /// <summary>
        /// The last box written to the image, kept so that CoverPanel touches the styles only when
        /// it changes.
        /// </summary>
        internal Rect shownBound;
    }

    /// <summary>
    /// Indexed directly by rider id, so slot 0 stays empty; null means no effect for that id.
    /// </summary>
    internal readonly Effect?[] effects = new Effect?[9];

    /// <summary>
    /// Running late lets Draw copy the game camera after the other components have moved it in this
    /// frame.
    /// </summary>
    protected override int ExecutionOrder => 20000;

    /// <summary>
    /// Starts the effect of the rider's id; nothing when the rider, its model, the camera or the
    /// UI root is missing or the id is outside 1..8. A running effect of that id ends first.
    /// </summary>
    public void Begin(OstrandRider rider, Camera? main, UiElement? uiRoot, bool playerKill, Vector3? previousPosition, Quaternion? previousHeading, Vector3? strikePoint)
    {
        if (rider == null || !rider.Model.Exists() || !main.Exists() || uiRoot == null || rider.Id < 1 || rider.Id > 8) return;
        int id = rider.Id;
        // Must come before the new effect is stored, as overwriting the slot would lose the only
        // reference through which the old texture, image and scene objects are freed.
        End(id);
        var model = rider.Model.Transform;
        var effect = new Effect
        {
            Started = Time.UnscaledTime,
            Duration = id == 1 ? PlayerDuration : RivalDuration,
            Layer = 23 + id,
            Main = main,
            StrikePoint = strikePoint,
            PlayerKill = playerKill,
        };
        effect.Root = new SceneObject("Death motion " + id, SceneObject);
        effect.Origin = model.Position;
        effect.Heading = model.Rotation;
        // Without a previous pose the start equals the end, so the jump test below fails and no
        // blend is made.
        effect.PreviousOrigin = previousPosition ?? effect.Origin;
        effect.PreviousHeading = previousHeading ?? effect.Heading;
        // A move of 0.5 units gives 0.25, above 0.16, and is blended over 0.06 seconds; a move of
        // 0.3 gives 0.09 and is shown at once, unless the heading turned by more than 20 degrees.
        bool jumped = Vector3.DistanceSquared(effect.PreviousOrigin, effect.Origin) > JumpSquared
            || Rotations.Angle(effect.PreviousHeading, effect.Heading) > TurnDegrees;
        effect.PoseBlend = jumped ? BlendSeconds : 0f;

        if (id == 1) BeginFall(effect, rider);
        else BeginBurst(effect, rider, playerKill, strikePoint);

        effect.Target = CreateTarget();
        var cameraObject = new SceneObject("Death fade camera", effect.Root);
        effect.Camera = cameraObject.AddComponent<Camera>();
        // The camera stays disabled because Draw calls Render itself.
        effect.Camera.Enabled = false;

        var image = new ImageElement { Name = "death-fade-" + id, Image = effect.Target, ScaleMode = BackgroundSize.Stretch, PickingMode = PickingMode.Ignore };
        OstrandView.Stretch(image);
        // Index 0 puts the image before its siblings, so the HUD elements are painted over it.
        uiRoot.Insert(0, image);
        effect.Image = image;

        // The game camera never sees the effect layers.
        main.CullingMask &= ~EffectLayers;
        // The victim shows only through its effect from now on.
        rider.Model.SetActive(false);
        // Stored before the first draw, so End can already find and free the effect.
        effects[id] = effect;
        // The model has just been hidden, so the texture is filled now instead of waiting for the
        // next LateUpdate.
        Draw(effect, 0f);
    }

    /// <summary>The player's copy of bike and rider, and its trail frozen beside it.</summary>
    void BeginFall(Effect effect, OstrandRider rider)
    {
        var vehicle = new SceneObject("Falling rider and vehicle", effect.Root) { Layer = effect.Layer };
        // This node carries the world pose that DrawFall moves each frame; the copied model sits
        // below it at local zero.
        vehicle.Transform.Position = effect.Origin;
        vehicle.Transform.Rotation = effect.Heading;
        effect.Vehicle = vehicle.Transform;
        CloneTop(rider.Model!, vehicle, effect.Layer);

        effect.FrozenLine = CopyLine(rider.Line, "Fading colored trail", effect);
        effect.FrozenLip = CopyLine(rider.PaintLip, "Fading trail depth", effect);
        // Without a line of at least two points there is no trail to rebuild, and DrawFall moves
        // the vehicle alone.
        if (effect.FrozenLine == null) return;
        int n = effect.FrozenLine.PositionCount;
        for (int i = 0; i < n; i++)
        {
            var p = effect.FrozenLine.GetPosition(i);
            effect.FrozenPoints.Add(new Vector2(p.X, p.Z));
        }
        effect.FrozenTrail = new OstrandTrailPresentation();
        var tread = rider.Line!.SceneObject.GetComponent<OstrandTireTrack>();
        var treadRenderer = tread?.SceneObject.GetComponentInChildren<MeshRenderer>();
        // A tread is added only if the rider has one with a living material and does not play by
        // the classic rules.
        if (tread != null && !rider.ClassicRules && treadRenderer?.SharedMaterial is { } material && material.Exists())
        {
            effect.FrozenTread = effect.FrozenLine.SceneObject.AddComponent<OstrandTireTrack>();
            effect.FrozenTread.Initialize(material);
            // The effect camera sees a single layer, so renderers below the line must be moved
            // onto it or the tread would not appear. This has to follow Initialize.
            foreach (var r in effect.FrozenLine.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                r.SceneObject.Layer = effect.Layer;
        }
    }

    /// <summary>A rival's burst: one camera-facing quad mesh over the rider and its trail.</summary>
    void BeginBurst(Effect effect, OstrandRider rider, bool playerKill, Vector3? strikePoint)
    {
        var node = new SceneObject("Rival confetti burst", effect.Root) { Layer = effect.Layer };
        node.Transform.Position = effect.Origin + new Vector3(0f, 0.45f, 0f);
        node.Transform.Rotation = Quaternion.Identity;
        var mesh = new Mesh("Rival burst mesh");
        // Registered at once so that End destroys the mesh together with the effect.
        effect.Meshes.Add(mesh);
        node.AddComponent<MeshFilter>().Mesh = mesh;
        effect.BurstMaterial = new Material(Shader.Find("Sprites/Default")!, "Rival burst colors");
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = effect.BurstMaterial;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        // The trail is passed as a snapshot of world points, so the burst does not depend on the
        // rider's trail afterwards.
        effect.Burst = new OstrandRivalBurst(mesh, OstrandVisuals.Colors[rider.Id], rider.Id, TrailSnapshot(rider), node.Transform.Position, playerKill, strikePoint);
    }

    /// <summary>The trail as drawn (its ribbon in world space), or the trail points at 0.08 without a ribbon.</summary>
    static List<Vector3> TrailSnapshot(OstrandRider rider)
    {
        var points = new List<Vector3>();
        var line = rider.Line;
        if (line.Exists() && line.PositionCount >= 2)
        {
            // A line in local space needs its transform applied; a world-space line is taken as it
            // is.
            var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorld;
            for (int i = 0; i < line.PositionCount; i++) points.Add(Vector3.Transform(line.GetPosition(i), toWorld));
            return points;
        }
        foreach (var p in rider.TrailPoints) points.Add(new Vector3(p.X, 0.08f, p.Y));
        return points;
    }

    /// <summary>The texture of an effect: the screen's size, its longer side at most 1536 pixels.</summary>
    internal static RenderTexture CreateTarget()
    {
        var (width, height) = TargetSize(Screen.Width, Screen.Height);
        var target = new RenderTexture(width, height, 24, "Death fade layer") { FilterMode = FilterMode.Bilinear };
        target.Create();
        return target;
    }

    internal static (int Width, int Height) TargetSize(int screenWidth, int screenHeight)
    {
        float longest = Math.Max(screenWidth, screenHeight);
        if (longest < 2f) longest = 1f;
        // Capping at 1 means a small screen is never enlarged. A screen of 1920 by 1080 gives 1536
        // / 1920 = 0.8 and a texture of 1536 by 864.
        float scale = MathF.Min(1f, LongestSide / longest);
        // Each side is at least 1, so even a screen reported as 0 by 0 yields a 1 by 1 texture.
        return (Math.Max(1, (int)Math.Round(scale * screenWidth)), Math.Max(1, (int)Math.Round(scale * screenHeight)));
    }

    /// <summary>The model's tree copied onto the effect layer: shared meshes and materials, no shadows cast, no behaviour.</summary>
    static void CloneTop(SceneObject source, SceneObject parent, int layer)
    {
        var top = CloneNode(source, parent, layer);
        // Replaces the local pose taken over by CloneNode, since the parent already holds the
        // model's world pose. The scale becomes the source's world scale, because the copy no
        // longer sits under the source's scaled parents.
        top.Transform.LocalPosition = Vector3.Zero;
        top.Transform.LocalRotation = Quaternion.Identity;
        top.Transform.LocalScale = source.Transform.LossyScale;
        top.SetActive(true);
    }

    static SceneObject CloneNode(SceneObject source, SceneObject parent, int layer)
    {
        var copy = new SceneObject(source.Name, parent) { Layer = layer };
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (source.GetComponent<MeshFilter>() is { } filter && source.GetComponent<MeshRenderer>() is { } renderer)
        {
            // The mesh and materials are shared with the living model, so nothing in the copy may
            // alter or destroy them.
            copy.AddComponent<MeshFilter>().Mesh = filter.Mesh;
            var drawn = copy.AddComponent<MeshRenderer>();
            drawn.SharedMaterials = renderer.SharedMaterials;
            // Overrides set on the renderer are not part of the material and would be lost without
            // copying the block.
            if (renderer.HasPropertyBlock)
            {
                var block = new MaterialPropertyBlock();
                renderer.GetPropertyBlock(block);
                drawn.SetPropertyBlock(block);
            }
            drawn.Enabled = renderer.Enabled;
            drawn.ReceiveShadows = renderer.ReceiveShadows;
            drawn.ShadowCastingMode = ShadowCastingMode.Off;
        }
        if (source.GetComponent<SpriteRenderer>() is { } sprite)
        {
            var drawn = copy.AddComponent<SpriteRenderer>();
            drawn.Sprite = sprite.Sprite;
            drawn.SharedMaterial = sprite.SharedMaterial;
            drawn.Color = sprite.Color;
            drawn.FlipX = sprite.FlipX;
            drawn.FlipY = sprite.FlipY;
            drawn.SortingOrder = sprite.SortingOrder;
            drawn.Enabled = sprite.Enabled;
        }
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CloneNode(child, copy, layer);
        // Takes the node's own flag, so parts switched off on the model stay hidden in the copy.
        // CloneTop then forces the top node on.
        copy.SetActive(source.ActiveSelf);
        return copy;
    }

    /// <summary>A world-space copy of a line on the effect layer; none for a missing line or one of fewer than 2 points.</summary>
    static LineRenderer? CopyLine(LineRenderer? source, string name, Effect effect)
    {
        if (!source.Exists() || source.PositionCount < 2) return null;
        var obj = new SceneObject(name, effect.Root) { Layer = effect.Layer };
        var line = obj.AddComponent<LineRenderer>();
        line.SharedMaterial = source.SharedMaterial;
        line.Loop = source.Loop;
        line.StartWidth = source.StartWidth;
        line.EndWidth = source.EndWidth;
        line.WidthMultiplier = source.WidthMultiplier;
        line.SetColors(source.StartColor, source.EndColor);
        line.NumCapVertices = source.NumCapVertices;
        line.NumCornerVertices = source.NumCornerVertices;
        line.Alignment = source.Alignment;
        line.TextureMode = source.TextureMode;
        line.SortingOrder = source.SortingOrder;
        line.UseWorldSpace = true;
        line.ShadowCastingMode = ShadowCastingMode.Off;
        line.ReceiveShadows = false;
        // The copy always works in world space, so points of a local-space source are converted as
        // they are copied.
        var toWorld = source.UseWorldSpace ? Matrix4x4.Identity : source.Transform.LocalToWorld;
        line.PositionCount = source.PositionCount;
        for (int i = 0; i < source.PositionCount; i++) line.SetPosition(i, Vector3.Transform(source.GetPosition(i), toWorld));
        return line;
    }

    /// <summary>True while the effect of an id has not yet run its duration.</summary>
    public bool IsActive(int id) =>
        id is >= 1 and <= 8 && effects[id] is { } e && Time.UnscaledTime - e.Started < e.Duration;

    public bool PlayerActive => IsActive(1);

    public bool RivalActive
    {
        get
        {
            for (int id = 2; id <= 8; id++) if (IsActive(id)) return true;
            return false;
        }
    }

    /// <summary>Draws one effect at an age.</summary>
    public void Draw(Effect effect, float time)
    {
        // If either camera is gone the frame is skipped, but LateUpdate still ages the effect and
        // ends it on time.
        if (!effect.Main.Exists() || !effect.Camera.Exists()) return;
        float a = 1f;
        if (effect.PoseBlend > 0f)
        {
            float u = Math.Clamp(time / effect.PoseBlend, 0f, 1f);
            // Smoothstep, which starts and ends without a jolt: 0.03 seconds into a 0.06-second
            // blend, u is 0.5 and so is a. At time 0 the previous pose is shown.
            a = u * u * (3f - 2f * u);
        }
        var position = Vector3.Lerp(effect.PreviousOrigin, effect.Origin, a);
        var rotation = Quaternion.Slerp(effect.PreviousHeading, effect.Heading, a);

        float opacity;
        if (effect.Burst != null)
        {
            // The burst receives only the remaining displacement from its origin, which is zero
            // once the blend is done.
            effect.Burst.Draw(effect.Main, time, position - effect.Origin);
            // The burst stays opaque until 0.46 seconds and is gone at 0.6; at 0.53 its opacity is
            // one half.
            float v = Math.Clamp((time - 0.46f) / 0.14f, 0f, 1f);
            opacity = 1f - v * v * (3f - 2f * v);
        }
        else
        {
            DrawFall(effect, time, position, rotation, a);
            opacity = OstrandDeathMotion.Opacity(time);
        }

        CoverPanel(effect);
        effect.Image.Style.Opacity = opacity;

        var camera = effect.Camera;
        // Has to come before the settings below, which replace the copied target, mask and
        // background with the effect's own.
        camera.CopyFrom(effect.Main);
        camera.Enabled = false;
        camera.TargetTexture = effect.Target;
        camera.CullingMask = 1 << effect.Layer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // A transparent background lets the game show through wherever the effect draws nothing.
        camera.BackgroundColor = Color.Clear;
        camera.Render();
    }

    void DrawFall(Effect effect, float time, Vector3 position, Quaternion rotation, float blend)
    {
        OstrandDeathMotion.Pose(time, out var offset, out var spin);
        // The offset is added along the world axes, whatever the heading, while the spin turns the
        // bike in its own frame before the heading is applied.
        effect.Vehicle?.SetPositionAndRotation(position + offset, rotation * spin);
        if (effect.FrozenLine == null || effect.FrozenTrail == null || effect.TrailSettled) return;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // The rebuilt trail ends half a unit ahead of the rider's position, so it follows the pose
        // while the blend runs.
        var head = position + 0.5f * forward;
        var built = effect.FrozenTrail.Build(effect.FrozenPoints, new Vector2(head.X, head.Z), 0);
        int n = built.Count;
        if (effect.line.Length < n)
        {
            effect.line = new Vector3[n];
            effect.lip = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            var p = built[i];
            effect.line[i] = new Vector3(p.X, OstrandRiderPresenter.RibbonHeight, p.Y);
            effect.lip[i] = new Vector3(p.X + 0.025f, 0.045f, p.Y - 0.025f);
        }
        // Only the first n entries are valid, as the buffers may be longer than this build.
        effect.FrozenLine.SetPositions(effect.line.AsSpan(0, n));
        effect.FrozenLip?.SetPositions(effect.lip.AsSpan(0, n));
        // Old tread is dropped before drawing when the builder reports a reset path.
        if (effect.FrozenTrail.PathReset) effect.FrozenTread?.Clear();
        effect.FrozenTread?.Render(effect.FrozenLine, true);
        // Set after the build, so the trail is drawn once more at the final pose. Without a blend
        // that is the very first draw.
        effect.TrailSettled = blend >= 1f;
    }

    /// <summary>Keeps the image over the whole panel, whatever its parent's box.</summary>
    static void CoverPanel(Effect effect)
    {
        var image = effect.Image;
        var panel = image.Panel;
        var parent = image.Parent;
        if (panel == null || parent == null) return;
        var bound = panel.VisualTree.WorldBound;
        var local = bound;
        // The panel's corner in the parent's coordinates: for an unscaled parent starting 40 to
        // the right of the panel's edge, the left value becomes -40.
        var corner = parent.WorldToLocal(new Vector2(bound.X, bound.Y));
        local = new Rect(corner.X, corner.Y, bound.Width, bound.Height);
        if (local == effect.shownBound) return;
        effect.shownBound = local;
        image.Style.Left = local.X;
        image.Style.Top = local.Y;
        image.Style.Width = local.Width;
        image.Style.Height = local.Height;
        // Left, top, width and height fix the box by themselves, so the opposite edges are
        // released.
        image.Style.Right = Length.Auto;
        image.Style.Bottom = Length.Auto;
    }

    /// <summary>Ends an effect and frees everything it made.</summary>
    public void End(int id)
    {
        if (id is < 1 or > 8 || effects[id] is not { } effect) return;
        // Emptying the slot first makes a repeated call harmless, as when OnDisable and OnDestroy
        // both clear.
        effects[id] = null;
        // The image leaves the UI before its texture is released below.
        effect.Image.RemoveFromHierarchy();
        effect.Root.SetActive(false);
        Scene.Destroy(effect.Root);
        // Meshes, the burst material and the texture are not scene objects, so destroying the root
        // does not cover them.
        foreach (var mesh in effect.Meshes) mesh.Destroy();
        effect.BurstMaterial?.Destroy();
        effect.Target.Release();
        effect.Target.Destroy();
    }

    /// <summary>Ends the effect of one rider (a room rider starting a new life).</summary>
    public void ClearRider(int id) => End(id);

    /// <summary>Ends every effect, and the trail-strike sparks beside them.</summary>
    public void Clear()
    {
        for (int id = 1; id <= 8; id++) End(id);
        GetComponent<OstrandStrikeFeedback>()?.Clear();
    }

    protected override void LateUpdate()
    {
        float now = Time.UnscaledTime;
        for (int id = 1; id <= 8; id++)
        {
            if (effects[id] is not { } e) continue;
            float age = now - e.Started;
            // Uses the same bound as IsActive, so an expired effect is ended without another draw.
            if (age >= e.Duration) End(id);
            else Draw(e, age);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Clear();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Clear();
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();
}

/// <summary>The player's fall: its pose over time and its fade.</summary>
public static class OstrandDeathMotion
{
    public const float Duration = 1.8f;
    public const float FadeStart = 0.6f;

    /// <summary>Full until 0.6 seconds, then a smooth fade to nothing at 1.8.</summary>
    public static float Opacity(float t)
    {
        // Clamped, so times before 0.6 give full opacity and times after 1.8 give none. At 1.2
        // seconds w is 0.5 and the opacity one half.
        float w = Math.Clamp((t - FadeStart) / (Duration - FadeStart), 0f, 1f);
        return 1f - w * w * (3f - 2f * w);
    }

    /// <summary>
    /// A hop of 0.28 while rolling onto the side, a 0.7 arc landing at 0.7 seconds with a light
    /// bounce, a drift along +x and -z, a flip about x and a turn about the vertical.
    /// </summary>
    public static void Pose(float t, out Vector3 offset, out Quaternion spin)
    {
        float a = Math.Clamp(t / Duration, 0f, 1f);
        // Fast at first, then slowing: at 0.9 seconds a is 0.5 and e is already 0.875, so most of
        // the drift and turn happens early.
        float e = 1f - (1f - a) * (1f - a) * (1f - a);
        float h = Math.Clamp(t / 0.26f, 0f, 1f);
        float f = h * h * (3f - 2f * h);
        float d = Math.Clamp(t / 0.7f, 0f, 1f);
        // Peaks at 0.7 after 0.35 seconds. The maximum removes the tiny negative value that the
        // sine of a rounded pi gives at the end.
        float arc = MathF.Max(0f, 0.7f * MathF.Sin(MathF.PI * d));
        float bounce = 0f;
        if (t > 0.7f)
        {
            float r = t - 0.7f;
            // Starts from zero at the landing, so the height has no step, and touches down about
            // every 0.31 seconds while the exponential shrinks each bounce.
            bounce = 0.16f * MathF.Abs(MathF.Sin(10f * r)) * MathF.Exp(-4f * r);
        }
        // f stays at 1 after 0.26 seconds, so the bike comes to rest 0.28 above its starting
        // height, displaced by 0.7 in x and -0.25 in z.
        offset = new Vector3(0.7f * e, 0.28f * f + arc + bounce, -0.25f * e);
        // The flip is one whole turn, so at the end only the 220-degree turn and the 84-degree
        // roll remain visible.
        spin = Rotations.Euler(360f * (a * a * (3f - 2f * a)), 220f * e, -84f * f);
    }
}
