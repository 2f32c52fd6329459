/*
 * Gives the pickups of a round their scene models and keeps them posed. Build takes a model from
 * the pool that PoolIndex picks, or makes one, and Return puts it back, so a model passes between
 * items of the same look. Present, meant for each frame, culls against the camera, builds missing
 * treasure models within a budget, then sets height, turn and marker from the game's clock. The
 * lightning parts and quick-round icons are made on first use and listed in treasureAssets, which
 * OstrandTreasureArt shares and Dispose empties.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The pickups' models on the field, pooled by look and reused across rounds, posed and shown
/// each frame while active and in view, and the item guide's icons. The room server has none.
/// </summary>
public sealed class OstrandPickupPresenter
{
    public const float VisualScale = 0.6f;
    /// <summary>
    /// Multiplied by SpinDegreesPerSecond this must stay a whole number of turns (8 × 45 = 360
    /// degrees), or ItemRotation jumps each time its clock wraps.
    /// </summary>
    public const float RotationPeriod = 8f;
    public const float SpinDegreesPerSecond = 45f;
    /// <summary>
    /// Slot 2 is lightning, 3 to 8 are varied coins and 9 to 14 treasure, so each variant range has
    /// room for six looks; more variants need new offsets in PoolIndex as well.
    /// </summary>
    public const int PoolCount = 15;
    /// <summary>
    /// Present spends one unit per Build call, whether the model is new or pooled; treasure left
    /// over waits for a later frame.
    /// </summary>
    public const int BuildBudget = 8;
    /// <summary>
    /// World units added to each half-extent of the view, so a model whose centre is just off
    /// screen stays shown while its edge may still be visible.
    /// </summary>
    const float ViewMargin = 2f;

    /// <summary>The lightning outline, its 4 triangles, and the plain outline of a broken one.</summary>
    public static readonly Vector2[] LightningOutline =
    {
        new(0.24f, 0.99f), new(-0.66f, -0.03f), new(-0.05f, -0.03f), new(-0.32f, -0.98f), new(0.67f, 0.19f), new(0.09f, 0.19f),
    };
    /// <summary>
    /// Indexes into LightningOutline, so adding or reordering points there means redoing this list;
    /// six points take 6 - 2 = 4 triangles.
    /// </summary>
    public static readonly int[] LightningTriangles = { 0, 1, 2, 0, 2, 5, 2, 3, 4, 2, 4, 5 };
    static readonly Vector2[] PlainOutline = { new(0f, -0.9f), new(0.6f, 0f), new(0f, 0.9f), new(-0.6f, 0f) };
    static readonly int[] PlainTriangles = { 0, 2, 1, 0, 3, 2 };
    /// <summary>
    /// One mesh drawn three times: the larger scales leave a dark and a bright border around the
    /// yellow face, the offsets shift the borders right and down, and Order draws the face last.
    /// </summary>
    static readonly (string Name, Vector3 At, float Scale, string Hex, int Order)[] LightningLayers =
    {
        ("Lightning dark outline", new(0.075f, -0.045f, 0.06f), 1.26f, "372611", 2),
        ("Lightning bright rim", new(0.03f, -0.018f, 0.03f), 1.13f, "FFFBD6", 3),
        ("Lightning yellow face", Vector3.Zero, 1f, "FFD51D", 4),
    };

    readonly OstrandPickups owner;
    /// <summary>
    /// Each entry is a carrier that holds only Model, Body and Marker; its kind and position are
    /// left at their defaults and mean nothing.
    /// </summary>
    internal readonly Stack<OstrandItem>[] artwork = CreateArtworkPools();
    internal readonly OstrandPickupArt dessertArt;
    internal readonly List<EngineObject> treasureAssets = new();
    internal readonly OstrandTreasureArt treasure;
    Texture2D? lightningIcon, coinIcon;
    Mesh? lightningShape;
    /// <summary>
    /// Indexed like LightningLayers, so the length has to follow that table.
    /// </summary>
    readonly Material?[] lightningPaint = new Material?[3];
    /// <summary>
    /// Set before the first attempt, so missing resources are looked up once and later bolts go
    /// straight to the flat silhouette.
    /// </summary>
    bool triedPolishedLightning;
    SceneObject? polishedBolt;
    Material? polishedLightningMaterial, polishedBoltRim;
    /// <summary>
    /// Set only by a successful measurement; after a failed one the next bolt is measured again.
    /// </summary>
    bool polishedBoltRotationKnown;
    Quaternion polishedBoltRotation = Quaternion.Identity;
    bool refusalLogged;

    public OstrandPickupPresenter(OstrandPickups owner)
    {
        this.owner = owner;
        dessertArt = new OstrandPickupArt();
        treasure = new OstrandTreasureArt(treasureAssets);
    }

    /// <summary>Models made so far (a new one adds to this; a reused one does not).</summary>
    public int ModelsMade { get; private set; }

    public static Stack<OstrandItem>[] CreateArtworkPools()
    {
        var pools = new Stack<OstrandItem>[PoolCount];
        for (int i = 0; i < pools.Length; i++) pools[i] = new Stack<OstrandItem>();
        return pools;
    }

    /// <summary>
    /// The pool of an item's look: treasure 9 + variant, a varied coin 3 + variant, lightning 2,
    /// else the kind. -1 for a kind or variant outside its table, which is then never drawn.
    /// </summary>
    public static int PoolIndex(OstrandItem item)
    {
        var kind = item.Kind;
        if (kind is < OstrandItemKind.BoostDonut or > OstrandItemKind.TreasureGem) return -1;
        bool variantLook = item.IsTreasure || item.IsVariedCashCoin;
        // The cast turns a negative variant into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if (variantLook && (uint)item.TreasureVariant >= OstrandTreasureArt.VariantCount) return -1;
        // Treasure is tested first, so an item that also answers to a later test still gets its
        // treasure pool. Variant 2 gives 11 for treasure and 5 for a coin.
        if (item.IsTreasure) return 9 + item.TreasureVariant;
        if (item.IsVariedCashCoin) return 3 + item.TreasureVariant;
        if (item.IsLightningBoost) return 2;
        return (int)kind;
    }

    /// <summary>The body's height over the model root: a 4-second bob.</summary>
    public static float ItemHeight(float elapsed, float phase) =>
        1.05f + 0.075f * MathF.Sin(phase * MathF.PI / 180f + elapsed * MathF.PI / 2f);

    /// <summary>One turn about the vertical per 8 seconds, with a slower wobble about the other axes.</summary>
    public static Quaternion ItemRotation(float elapsed, float phase)
    {
        // Wrapping to 0 to 8 keeps the angles small however long the round lasts. Nothing jumps at
        // the wrap, where Y and X have turned 360 degrees and Z 720. A time of 10 wraps to 2, so s
        // is 90.
        float wrapped = elapsed - RotationPeriod * MathF.Floor(elapsed / RotationPeriod);
        float s = SpinDegreesPerSecond * wrapped;
        // The rightmost factor acts first: the model is tipped by -90 degrees about X, then the
        // animated turns follow. The phase has a different weight on each axis, which varies the
        // tilt between items as well as the heading.
        return Rotations.AngleAxis(s + phase, Vector3.UnitY)
            * Rotations.AngleAxis(0.37f * phase + 2f * s, Vector3.UnitZ)
            * Rotations.AngleAxis(0.19f * phase + s, Vector3.UnitX)
            * Rotations.AngleAxis(-90f, Vector3.UnitX);
    }

    /// <summary>The lightning body's uniform scale, a quick pulse.</summary>
    public static float LightningPulse(float elapsed, float phase) =>
        1.23f + 0.08f * (0.5f + 0.5f * MathF.Sin(6.3f * elapsed + phase * 0.0174533f));

    /// <summary>
    /// Degrees taken from the position alone, so Build and Present agree without storing anything
    /// and items at different places move out of step: (2, 3) gives 22 + 21 = 43.
    /// </summary>
    static float Phase(OstrandItem item) => item.Position.X * 11f + item.Position.Y * 7f;

    /// <summary>Sends an item's model back to the pool of its look and clears the item's references.</summary>
    public void Return(OstrandItem item)
    {
        if (!item.Model.Exists()) return;
        // Hidden before pooling, because Present only works through items and would not reach a
        // model that no item refers to.
        item.Model.SetActive(false);
        // The look is read from the item as it is now, so Return has to come before a change of
        // kind or variant; otherwise the model lands in another look's pool.
        int pool = PoolIndex(item);
        // A separate carrier is pushed so that clearing the item's references below does not empty
        // the pooled entry.
        if (pool >= 0) artwork[pool].Push(new OstrandItem { Model = item.Model, Body = item.Body, Marker = item.Marker });
        else Scene.Destroy(item.Model);
        item.Model = item.Body = item.Marker = null;
    }

    /// <summary>Gives an item a model: one from the pool of its look, or a new one.</summary>
    public void Build(OstrandItem item)
    {
        // Expects an item without a model: existing references are overwritten, not sent back to a
        // pool.
        int pool = PoolIndex(item);
        if (pool < 0)
        {
            Refuse(item);
            return;
        }
        var container = owner.container;
        if (!container.Exists()) return;
        // A pooled model that was destroyed in the meantime is dropped from the stack here, and a
        // new one is made in its place.
        if (artwork[pool].TryPop(out var carrier) && carrier.Model.Exists())
        {
            item.Model = carrier.Model;
            item.Body = carrier.Body;
            item.Marker = carrier.Marker;
        }
        else
        {
            var root = new SceneObject(item.Kind + " pickup", container);
            root.Transform.LocalScale = new Vector3(VisualScale);
            // Starts hidden, as a pooled model does, so that Present reveals it once it is posed
            // and in view.
            root.SetActive(false);
            item.Model = root;
            ModelsMade++;
            if (item.IsTreasure)
            {
                item.Body = treasure.BuildBody(root.Transform, item.TreasureVariant, dropped: true).SceneObject;
                treasure.AddDroppedShadow(root.Transform, item.TreasureVariant);
            }
            else if (item.IsVariedCashCoin) item.Body = treasure.BuildBody(root.Transform, item.TreasureVariant, dropped: false).SceneObject;
            else if (item.IsLightningBoost) item.Body = BuildLightning(root.Transform).SceneObject;
            else
            {
                // Only this branch makes a marker, which is why Present tests for one before
                // placing it.
                item.Body = dessertArt.Build(root.Transform, item.Kind).SceneObject;
                item.Marker = dessertArt.Marker(root.Transform, item.Kind).SceneObject;
            }
        }
        // Uses the same formulas as Present, with time 0 when there is no game. A bolt gets the
        // item rotation too, until Present turns it to the camera.
        float elapsed = owner.Game?.Elapsed ?? 0f;
        float phase = Phase(item);
        if (item.Body.Exists()) item.Body.Transform.SetLocalPositionAndRotation(new Vector3(0f, ItemHeight(elapsed, phase), 0f), ItemRotation(elapsed, phase));
        // Field positions are 2D: their X and Y become world X and Z, with the root just above
        // height zero.
        item.Model.Transform.Position = new Vector3(item.Position.X, 0.025f, item.Position.Y);
    }

    /// <summary>
    /// One warning per presenter rather than per look, so repeated Build calls for a bad item do
    /// not flood the log. Present filters such items beforehand and does not get here.
    /// </summary>
    void Refuse(OstrandItem item)
    {
        if (refusalLogged) return;
        refusalLogged = true;
        Log.Warning($"Pickup not drawn: kind {(int)item.Kind}, variant {item.TreasureVariant} is outside the looks");
    }

    /// <summary>Poses, animates and shows the models of the active items in view and hides the rest.</summary>
    public void Present()
    {
        var game = owner.Game;
        var container = owner.container;
        if (!container.Exists() || game == null || game.IsServer) return;
        bool playing = game.State == OstrandState.Playing;
        // Switching the container hides the models together outside play and leaves each model's
        // own flag alone.
        container.SetActive(playing);
        var camera = game.GameCamera;
        if (!playing || !camera.Exists()) return;
        var view = camera.Transform;
        float elapsed = game.Elapsed;
        treasure.AnimateGlints(view, elapsed);

        var eye = view.Position;
        var right = view.Right;
        var up = view.Up;
        var facing = view.Rotation;
        // With an orthographic size of 10 and an aspect of 1.5 the half-extents are 15 + 2 = 17
        // and 10 + 2 = 12.
        float halfWidth = camera.OrthographicSize * camera.Aspect + ViewMargin;
        float halfHeight = camera.OrthographicSize + ViewMargin;
        // Built from the camera's axes, so the marker keeps the same direction from the body on
        // screen whichever way the camera is turned.
        var markerOffset = (right + up) * OstrandPickupArt.MarkerOffset;
        int budget = BuildBudget;
        var items = owner.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool hasModel = item.Model.Exists();
            // Only treasure is built on demand here; another item without a model stays undrawn
            // until Build is called for it elsewhere.
            if (!hasModel && !item.IsTreasure) continue;
            bool inView = item.Active;
            // Under a perspective camera this test is skipped and an active item counts as in
            // view. The height 0.675 is close to the body's mean height, 0.025 + 0.6 × 1.05 =
            // 0.655.
            if (inView && camera.Orthographic)
            {
                var d = new Vector3(item.Position.X, 0.675f, item.Position.Y) - eye;
                inView = MathF.Abs(Vector3.Dot(d, right)) <= halfWidth && MathF.Abs(Vector3.Dot(d, up)) <= halfHeight;
            }
            if (!inView)
            {
                if (hasModel && item.Model!.ActiveSelf) item.Model.SetActive(false);
                continue;
            }
            if (!hasModel)
            {
                // The look is checked before Build, so an item that cannot be drawn does not use
                // up the budget on every frame.
                if (budget == 0 || PoolIndex(item) < 0) continue;
                Build(item);
                budget--;
                if (!item.Model.Exists()) continue;
            }
            var root = item.Model!.Transform;
            // Placed before the marker, whose TransformPoint call below depends on the root's
            // position.
            root.Position = new Vector3(item.Position.X, 0.025f, item.Position.Y);
            float phase = Phase(item);
            // Runs between 0.975 and 1.125: phase 0 gives 1.05 at time 0 and 1.125 one second
            // later.
            float h = ItemHeight(elapsed, phase);
            if (item.Body.Exists())
            {
                var body = item.Body.Transform;
                body.LocalPosition = new Vector3(0f, h, 0f);
                if (item.IsLightningBoost && !item.IsTreasure)
                {
                    // A world rotation, so the bolt faces the camera and its flat form is not seen
                    // edge-on. The pulse below runs from 1.23 to 1.31 about once a second (2π /
                    // 6.3).
                    body.Rotation = facing;
                    body.LocalScale = new Vector3(LightningPulse(elapsed, phase));
                }
                else body.LocalRotation = ItemRotation(elapsed, phase);
            }
            // The height goes through the root's 0.6 scale, while the offset is added afterwards
            // in world units.
            if (item.Marker.Exists())
                item.Marker.Transform.SetPositionAndRotation(root.TransformPoint(new Vector3(0f, h, 0f)) + markerOffset, facing);
            // Shown last, so a reused model does not appear in the pose and place of its former
            // item.
            if (!item.Model.ActiveSelf) item.Model.SetActive(true);
        }
    }

    /// <summary>Gold glints over a treasure the player claimed.</summary>
    public void ShowTreasureGlint(Vector2 point)
    {
        var game = owner.Game;
        // Started on the same clock that Present hands to AnimateGlints, so the glint's age can be
        // told from the two times.
        if (game != null) treasure.ShowGlint(owner.container, game.GameCamera, point, game.Elapsed);
    }

    public void ClearTreasureGlints() => treasure.ClearGlints();

    // ---- lightning booster ----

    /// <summary>The quick round's booster: the polished bolt when its resources exist, else the flat three-layer silhouette.</summary>
    public Transform BuildLightning(Transform root)
    {
        var kit = treasure.Kit;
        var body = kit.Group("Standalone yellow lightning booster", root, new Vector3(0f, 1f, 0f));
        if (TryBuildPolishedLightning(body)) return body;
        // Made once and shared by the three layers of each flat bolt.
        if (lightningShape == null)
        {
            lightningShape = Silhouette(LightningOutline, LightningTriangles);
            treasureAssets.Add(lightningShape);
        }
        for (int layer = 0; layer < LightningLayers.Length; layer++)
        {
            var (name, at, scale, hex, order) = LightningLayers[layer];
            if (!lightningPaint[layer].Exists())
            {
                lightningPaint[layer] = new Material(Shader.Find("Sprites/Default")!, name) { Color = OstrandArt.C(hex) };
                treasureAssets.Add(lightningPaint[layer]!);
            }
            var node = kit.Group(name, body, at);
            node.LocalScale = new Vector3(scale);
            node.SceneObject.AddComponent<MeshFilter>().Mesh = lightningShape;
            var renderer = node.SceneObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = lightningPaint[layer];
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            renderer.SortingOrder = order;
        }
        return body;
    }

    /// <summary>
    /// A flat white mesh of an outline in the x-y plane; an outline with too few points, no area or
    /// triangles outside it gives a plain diamond instead of an empty or broken mesh.
    /// </summary>
    internal static Mesh Silhouette(IReadOnlyList<Vector2> outline, IReadOnlyList<int> triangles)
    {
        bool usable = outline.Count >= 3 && triangles.Count >= 3 && triangles.Count % 3 == 0
            && MathF.Abs(OstrandCandyShapes.SignedArea2(outline)) > 1e-6f;
        // The cast rejects negative indexes along with those past the end; a single bad one is
        // enough to switch to the diamond.
        foreach (int t in triangles) usable &= (uint)t < (uint)outline.Count;
        if (!usable)
        {
            outline = PlainOutline;
            triangles = PlainTriangles;
        }
        var vertices = new Vector3[outline.Count];
        var colors = new Color32[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            vertices[i] = new Vector3(outline[i].X, outline[i].Y, 0f);
            colors[i] = new Color32(255, 255, 255, 255);
        }
        var mesh = new Mesh("Race lightning silhouette");
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    public static bool InsideLightning(Vector2 p) => OstrandCandyShapes.Inside(LightningOutline, p);

    /// <summary>The loaded polished bolt under the body, turned face-on and sized to 1.88 units; false leaves nothing behind.</summary>
    public bool TryBuildPolishedLightning(Transform body)
    {
        if (!triedPolishedLightning)
        {
            triedPolishedLightning = true;
            polishedBolt = Resources.Load<SceneObject>("Treasure/PolishedBolt/Treasure00");
            var albedo = Resources.Load<Texture2D>("Treasure/PolishedBolt/BoostBolt_albedo");
            var shader = Shader.Find("Standard");
            // All three are needed: if one is missing the material stays null, and this and later
            // calls return false below.
            if (polishedBolt != null && albedo != null && shader != null)
            {
                polishedLightningMaterial = new Material(shader, "Polished boost bolt") { Color = Color.White, MainTexture = albedo };
                polishedLightningMaterial.SetFloat("_Metallic", 0.06f);
                polishedLightningMaterial.SetFloat("_Glossiness", 0.62f);
                polishedLightningMaterial.SetTexture("_EmissionMap", albedo);
                polishedLightningMaterial.SetColor("_EmissionColor", new Color(0.2f, 0.2f, 0.2f, 1f));
                polishedLightningMaterial.EnableKeyword("_EMISSION");
                treasureAssets.Add(polishedLightningMaterial);
            }
        }
        if (!polishedBolt.Exists() || polishedLightningMaterial == null) return false;
        var instance = Scene.Instantiate(polishedBolt, body.SceneObject);
        instance.Transform.LocalPosition = Vector3.Zero;
        // Cleared first, because MeasureBolt's result becomes the local rotation and holds only
        // when measured on an unturned instance.
        instance.Transform.LocalRotation = Quaternion.Identity;
        var renderers = instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Count == 0 || (!polishedBoltRotationKnown && !MeasureBolt(renderers, body)))
        {
            Scene.DestroyImmediate(instance);
            return false;
        }
        instance.Transform.LocalRotation = polishedBoltRotation;
        // Taken after the turn, since an axis-aligned box changes with rotation.
        var bounds = OstrandTreasureArt.WorldBounds(renderers);
        float largest = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (largest < 0.001f)
        {
            Scene.DestroyImmediate(instance);
            return false;
        }
        // The size is measured in the world, with the root's scale already in it. A largest side
        // of 0.94 gives k = 2; the pulse later enlarges the result.
        float k = 1.88f / largest;
        instance.Transform.LocalScale *= k;
        // Scaling about the instance's origin moves the centre from c to c × k, so shifting by -c
        // × k brings it onto the body's origin, which the bolt then turns and pulses about.
        instance.Transform.LocalPosition = -body.InverseTransformPoint(bounds.Center) * k;
        foreach (var r in renderers)
        {
            r.SharedMaterial = polishedLightningMaterial;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
        }
        if (polishedBoltRim == null)
        {
            polishedBoltRim = new Material(Shader.Find("Standard")!, "Polished bolt rim") { Color = OstrandArt.C("2B1C15") };
            polishedBoltRim.SetFloat("_Glossiness", 0f);
            treasureAssets.Add(polishedBoltRim);
        }
        // A 9 percent larger dark copy forms the rim. Its position is scaled too, which keeps both
        // centres together, and then moved along Z in the same direction as the flat bolt's dark
        // outline.
        var outline = Scene.Instantiate(instance, body.SceneObject);
        outline.Transform.LocalRotation = instance.Transform.LocalRotation;
        outline.Transform.LocalPosition = instance.Transform.LocalPosition * 1.09f + new Vector3(0f, 0f, 0.34f);
        outline.Transform.LocalScale = instance.Transform.LocalScale * 1.09f;
        foreach (var r in outline.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.SharedMaterial = polishedBoltRim;
        return true;
    }

    /// <summary>The bolt's face normal as the direction of least spread of its vertices, measured once.</summary>
    bool MeasureBolt(List<MeshRenderer> renderers, Transform body)
    {
        // Vertices of the separate meshes are gathered in body space, so the parts' own transforms
        // count and the body's place in the world does not.
        var points = new List<Vector3>();
        var toBody = body.WorldToLocal;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            var toWorld = r.Transform.LocalToWorld;
            foreach (var v in mesh.Vertices) points.Add(Vector3.Transform(Vector3.Transform(v, toWorld), toBody));
        }
        if (points.Count <= 7) return false;
        var m = Vector3.Zero;
        foreach (var p in points) m += p;
        m /= points.Count;
        // Sums of the products of deviations from the mean, forming a symmetric 3 × 3 matrix. They
        // are not divided by the count, as only their ratios matter below.
        float sxx = 0, syy = 0, szz = 0, sxy = 0, sxz = 0, syz = 0;
        foreach (var p in points)
        {
            var d = p - m;
            sxx += d.X * d.X; syy += d.Y * d.Y; szz += d.Z * d.Z;
            sxy += d.X * d.Y; sxz += d.X * d.Z; syz += d.Y * d.Z;
        }
        float trace = sxx + syy + szz;
        if (trace < 0.0001f) return false;
        // An uneven start, so that it is unlikely to be at right angles to the wanted direction,
        // which the loop could then not find.
        var v0 = Vector3.Normalize(new Vector3(1f, 0.2f, 0.13f));
        for (int i = 0; i < 90; i++)
        {
            var sv = new Vector3(sxx * v0.X + sxy * v0.Y + sxz * v0.Z, sxy * v0.X + syy * v0.Y + syz * v0.Z, sxz * v0.X + syz * v0.Y + szz * v0.Z);
            // Each step shrinks a principal direction by 1 - spread / trace, so the one with least
            // spread outlasts the others. Spreads of 6, 3 and 1 give factors 0.4, 0.7 and 0.9;
            // after 90 steps the second is about 1e-10 of the third.
            v0 -= sv / trace;
            float length = v0.Length();
            v0 = length <= 0.00001f ? Vector3.Zero : v0 / length;
        }
        // The direction comes without a definite sign, so the one with negative X is taken to make
        // the choice repeatable.
        var facing = v0.X < 0f ? v0 : -v0;
        // The look rotation turns forward onto the normal; its inverse turns the normal onto
        // forward.
        polishedBoltRotation = Quaternion.Inverse(Rotations.LookRotation(facing, Vector3.UnitY));
        polishedBoltRotationKnown = true;
        return true;
    }

    // ---- guide icons ----

    /// <summary>The guide icon of a kind: lightning or coin in a quick round, the dessert thumbnail in a room.</summary>
    public Texture? Icon(OstrandItemKind kind)
    {
        var game = owner.Game;
        // In a quick round a kind other than BoostDonut shares the one coin icon. Without a game
        // the dessert preview is used.
        if (game != null && !game.OnlineSelected)
            return kind == OstrandItemKind.BoostDonut ? lightningIcon ??= MakeIcon(lightning: true) : coinIcon ??= MakeIcon(lightning: false);
        return dessertArt.Preview(kind);
    }

    Texture2D MakeIcon(bool lightning)
    {
        var texture = new Texture2D(64, 64, false, lightning ? "General lightning boost icon" : "Varied coin item icon") { FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(IconPixels(lightning));
        texture.Apply(false, true);
        treasureAssets.Add(texture);
        return texture;
    }

    internal static Color32[] IconPixels(bool lightning)
    {
        var pixels = new Color32[64 * 64];
        var face = OstrandArt.C(lightning ? "FFF052" : "FFCE3E").ToColor32();
        var dark = OstrandArt.C(lightning ? "563516" : "93530E").ToColor32();
        var light = OstrandArt.C("FFF6D0").ToColor32();
        for (int i = 0; i < 64; i++)
            for (int j = 0; j < 64; j++)
            {
                // Offsets of the pixel's centre from the middle of the icon, a by row and b by
                // column, from -31.5 to 31.5.
                float a = i + 0.5f - 32f, b = j + 0.5f - 32f;
                Color32 c = default;
                if (lightning)
                {
                    var p = new Vector2(b / 28.16f, a / 28.16f);
                    // The face wins; the dark border is the same outline enlarged 1.12 times and
                    // shifted by (0.04, -0.035), tested by mapping the point back into the plain
                    // outline.
                    if (InsideLightning(p)) c = face;
                    else if (InsideLightning(new Vector2((p.X - 0.04f) / 1.12f, (p.Y + 0.035f) / 1.12f))) c = dark;
                }
                else
                {
                    float q = a * a + b * b;
                    // Squared radii save a root: clear beyond 29, dark rim from 24 to 29, and a
                    // light diamond in the middle. Offsets 0.5 and 25.5 give 650.5, which is rim;
                    // 0.5 and 8.5 add up to 9, which is diamond.
                    c = q > 841f ? default : q > 576f ? dark : MathF.Abs(a) + MathF.Abs(b) < 11f ? light : face;
                }
                pixels[i * 64 + j] = c;
            }
        return pixels;
    }

    /// <summary>Destroys the dessert art and every generated treasure and lightning asset.</summary>
    public void Dispose()
    {
        dessertArt.Dispose();
        // Some entries may already have been destroyed elsewhere, hence the test. Models under the
        // owner's container are not touched here.
        foreach (var asset in treasureAssets)
            if (asset.Exists()) asset.Destroy();
        treasureAssets.Clear();
    }
}
