/*
 * Serves two separate needs: building the treasure bodies and showing the short glints of a claim.
 * BuildBody makes a new body on each call, but the model it copies and the finishes it wears are
 * cached per variant, so bodies of one variant share their materials. Shadows and glints share one
 * quad and differ in material and scale. ShowGlint only fills slots of a ring with a centre and a
 * start time; AnimateGlints, given times from the same clock, does the moving and hiding.
 * Materials, textures and the quad go into the caller's list, and nothing here destroys them.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The six treasure looks (dropped treasure and a quick round's varied coins): a loaded model
/// normalised in size with a polished finish, brighter when dropped, or a small model of
/// primitives; the soft contact shadow of dropped treasure; and the gold glints of a claim, from
/// a ring of 12 reusable sprites. Everything generated goes into the pickups' treasure assets.
/// </summary>
public sealed class OstrandTreasureArt
{
    /// <summary>
    /// The tables below are indexed directly by variant, so each needs this many entries, and a
    /// variant outside 0 to 5 throws.
    /// </summary>
    public const int VariantCount = 6;
    /// <summary>
    /// The life of one glint, in the unit of the now values passed to ShowGlint and AnimateGlints.
    /// </summary>
    public const float GlintTime = 0.28f;
    /// <summary>
    /// Keep this a multiple of 3: a burst takes three slots in a row, and AnimateGlints reads a
    /// glint's place in its burst from the slot number. Twelve slots hold four bursts, one more
    /// than a single frame may start.
    /// </summary>
    public const int GlintCount = 12;
    static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");
    static readonly int MetallicId = Shader.PropertyToID("_Metallic");
    static readonly string[] Digits = { "00", "01", "02", "03", "04", "05" };
    public static readonly string[] Palette = { "FFD94A", "EE4167", "29D6A5", "3095EF", "BD7247", "FFB857" };
    static readonly float[] PolishedMetallic = { 0.18f, 0.03f, 0.03f, 0.03f, 0.03f, 0.18f };
    static readonly float[] PolishedGloss = { 0.63f, 0.63f, 0.63f, 0.63f, 0.38f, 0.63f };
    /// <summary>
    /// Against the polished values, a dropped treasure is less metallic, glossier and lit by
    /// itself: variant 0 goes from 0.18 to 0.12 metallic and from 0.63 to 0.72 gloss.
    /// </summary>
    static readonly float[] DroppedMetallic = { 0.12f, 0.02f, 0.02f, 0.02f, 0.02f, 0.12f };
    static readonly float[] DroppedGloss = { 0.72f, 0.72f, 0.72f, 0.72f, 0.45f, 0.72f };
    static readonly float[] DroppedEmission = { 0.16f, 0.16f, 0.16f, 0.16f, 0.2f, 0.16f };
    /// <summary>
    /// Width and depth on the ground: the quad is laid flat, so its Y runs along the root's Z.
    /// </summary>
    static readonly Vector2[] ShadowScale = { new(1.84f, 1.62f), new(1.84f, 1.62f), new(1.84f, 1.62f), new(1.84f, 1.62f), new(2.2f, 1.68f), new(2.2f, 1.68f) };

    /// <summary>
    /// Belongs to the caller; this class only adds to it.
    /// </summary>
    readonly List<EngineObject> assets;
    OstrandArt? kit;
    readonly SceneObject?[] models = new SceneObject?[VariantCount];
    /// <summary>
    /// Marks that the search was made, not that it succeeded, so a missing model costs one search
    /// and then goes straight to the primitives.
    /// </summary>
    readonly bool[] lookedFor = new bool[VariantCount];
    readonly Material?[] polishedPaint = new Material?[VariantCount];
    readonly Material?[] droppedPaint = new Material?[VariantCount];
    Mesh? fxQuad;
    Material? contactPaint, glintPaint;
    /// <summary>
    /// The three glint arrays are parallel, one entry per slot; a slot's sprite is made on its
    /// first use and then reused.
    /// </summary>
    internal readonly SceneObject?[] glints = new SceneObject?[GlintCount];
    internal readonly Vector3[] glintCentres = new Vector3[GlintCount];
    internal readonly float[] glintStarts = new float[GlintCount];
    /// <summary>
    /// Counts the glints handed out; its remainder by GlintCount is the next slot, which holds the
    /// oldest glint.
    /// </summary>
    internal uint glintHead;
    int glintFrame = -1, glintBursts;

    public OstrandTreasureArt(List<EngineObject> assets) => this.assets = assets;

    /// <summary>The treasure kit, made on first need.</summary>
    public OstrandArt Kit => kit ??= new OstrandArt(assets);

    /// <summary>The body of a variant under a model root: a loaded model or the primitive one; no shadows, no colliders.</summary>
    public Transform BuildBody(Transform root, int variant, bool dropped)
    {
        var body = Kit.Group("Treasure body", root, new Vector3(0f, 1f, 0f));
        if (!lookedFor[variant])
        {
            // Set before loading, so that a failed load is remembered too.
            lookedFor[variant] = true;
            models[variant] = Resources.Load<SceneObject>("Treasure/Polished/Treasure" + Digits[variant])
                ?? Resources.Load<SceneObject>("Treasure/Treasure" + Digits[variant]);
        }
        if (models[variant] is { } model && model.Exists())
        {
            var instance = Scene.Instantiate(model, body.SceneObject);
            instance.Name = "Treasure model " + variant;
            // Normalize overwrites the position with an offset that is only right when the model
            // starts at its parent's origin, so this reset must come first.
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
            Normalize(instance);
            var polished = PolishedPaint(variant);
            // The dropped finish is a copy of the polished one, so without polished paint a
            // dropped and an undropped model both get the plain palette colour.
            var finish = polished == null ? Kit.Mat(OstrandArt.C(Palette[variant])) : dropped ? DroppedFinish(variant, polished) ?? polished : polished;
            foreach (var r in instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.SharedMaterial = finish;
        }
        else BuildFallback(body, variant);
        // Runs after both branches, so it covers the loaded model's renderers and the primitives
        // alike.
        foreach (var r in body.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
        }
        return body;
    }

    /// <summary>Scales a model so that its largest side is 1.35 units and centres its bounds on its parent's origin.</summary>
    internal static void Normalize(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        var bounds = WorldBounds(renderers);
        var parent = model.Transform.Parent;
        // The bounds are in world space but the position to set is in the parent's, so centre and
        // size are converted first.
        var toLocal = parent?.WorldToLocal ?? Matrix4x4.Identity;
        var centre = Vector3.Transform(bounds.Center, toLocal);
        // A size is a direction, not a point, so the parent's translation is left out; a turned
        // parent can make components negative, hence the absolute value.
        var size = Vector3.Abs(Vector3.TransformNormal(bounds.Size, toLocal));
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // Avoids dividing by almost zero; such a model keeps its scale and position.
        if (largest < 0.001f) return;
        float k = 1.35f / largest;
        model.Transform.LocalScale *= k;
        // Scaling about the model's origin moves the centre to centre * k, which this cancels.
        // With a largest side of 2.7, k is 0.5, and a centre at x = 0.4 gives a position of x =
        // -0.2.
        model.Transform.LocalPosition = -centre * k;
    }

    /// <summary>The union of the renderers' world bounds (at least one renderer).</summary>
    internal static Bounds WorldBounds<T>(List<T> renderers) where T : Renderer
    {
        // Starts from a real renderer, since empty bounds would pull the world origin into the
        // union.
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers)
        {
            bounds.Encapsulate(r.Bounds.Min);
            bounds.Encapsulate(r.Bounds.Max);
        }
        return bounds;
    }

    Material? PolishedPaint(int variant)
    {
        // Tests for existence, not just null, so a paint destroyed along with the assets is made
        // again.
        if (polishedPaint[variant].Exists()) return polishedPaint[variant];
        var albedo = Resources.Load<Texture2D>("Treasure/Polished/Treasure" + Digits[variant] + "_albedo");
        var shader = Shader.Find("Standard");
        // A failure is not cached, so the next body of this variant tries again.
        if (albedo == null || shader == null) return null;
        var paint = new Material(shader, "Polished treasure " + variant) { Color = Color.White, MainTexture = albedo };
        paint.SetFloat(MetallicId, PolishedMetallic[variant]);
        paint.SetFloat(GlossinessId, PolishedGloss[variant]);
        assets.Add(paint);
        return polishedPaint[variant] = paint;
    }

    Material? DroppedFinish(int variant, Material polished)
    {
        if (droppedPaint[variant].Exists()) return droppedPaint[variant];
        float e = DroppedEmission[variant];
        var paint = new Material(polished);
        paint.SetFloat(MetallicId, DroppedMetallic[variant]);
        paint.SetFloat(GlossinessId, DroppedGloss[variant]);
        // The treasure's own picture is the emission map, so it glows in its own colours at the
        // strength of the grey e.
        paint.SetTexture("_EmissionMap", polished.MainTexture);
        paint.SetColor("_EmissionColor", new Color(e, e, e, 1f));
        // The standard shader ignores the emission map and colour unless this keyword is on.
        paint.EnableKeyword("_EMISSION");
        assets.Add(paint);
        return droppedPaint[variant] = paint;
    }

    /// <summary>
    /// These sizes are final: the primitives do not go through Normalize.
    /// </summary>
    void BuildFallback(Transform body, int variant)
    {
        var kit = Kit;
        switch (variant)
        {
            case 0:
                kit.Part("Crown gold coin", PrimitiveType.Cylinder, body, Vector3.Zero, new(1.55f, 0.15f, 1.55f), "C4810D");
                kit.Part("Gold stamp", PrimitiveType.Cube, body, new(0f, 0.16f, 0f), new(0.56f, 0.12f, 0.56f), "FFE37E", Rotations.Euler(0f, 45f, 0f));
                break;
            case 1:
                kit.Part("Silver coin", PrimitiveType.Cylinder, body, Vector3.Zero, new(1.33f, 0.12f, 1.33f), "BAC9D9");
                kit.Part("Silver cap", PrimitiveType.Cylinder, body, new(0f, 0.19f, 0f), new(1.01f, 0.1f, 1.01f), "F1F9FF");
                break;
            case 2:
            case 3:
                // Variants 2 and 3 share one shape and differ only in colour; both cubes take the
                // same turn so that their faces stay parallel.
                var turn = Rotations.Euler(35f, 45f, 35f);
                kit.Part("Jewel", PrimitiveType.Cube, body, Vector3.Zero, new(0.94f), variant == 2 ? "3FEBC6" : "FA576C", turn);
                kit.Part("Jewel glint", PrimitiveType.Cube, body, new(0f, 0.48f, 0f), new(0.34f), variant == 2 ? "C5FFF5" : "FFD0DC", turn);
                break;
            case 4:
                kit.Part("Gold ingot", PrimitiveType.Cube, body, Vector3.Zero, new(1.48f, 0.6f, 0.84f), "D9931C");
                kit.Part("Bright ingot face", PrimitiveType.Cube, body, new(0f, 0.32f, 0f), new(1.27f, 0.12f, 0.67f), "FFEB89");
                break;
            default:
                kit.Part("Coin chest", PrimitiveType.Cube, body, Vector3.Zero, new(1.35f, 0.8f, 0.88f), "733C32");
                kit.Part("Chest gold band", PrimitiveType.Cube, body, new(0f, 0.06f, 0f), new(0.23f, 0.91f, 0.98f), "FFD268");
                break;
        }
    }

    /// <summary>The soft contact shadow of a dropped treasure, flat on the ground; none without the sprite shader.</summary>
    public void AddDroppedShadow(Transform root, int variant)
    {
        contactPaint ??= FxMaterial(glint: false);
        if (contactPaint == null) return;
        var shadow = FxObject("Treasure contact shadow", root.SceneObject, contactPaint);
        // Raised slightly so that it does not flicker against ground at the root's height.
        shadow.Transform.LocalPosition = new Vector3(0.14f, 0.012f, 0.13f);
        // Turns the quad's face from -z to straight up.
        shadow.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        shadow.Transform.LocalScale = new Vector3(ShadowScale[variant].X, ShadowScale[variant].Y, 1f);
    }

    /// <summary>The unit quad of the shadows and glints, facing -z.</summary>
    Mesh FxQuad()
    {
        if (fxQuad != null) return fxQuad;
        fxQuad = new Mesh("Shared treasure effect quad");
        fxQuad.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f) });
        fxQuad.SetUVs(new Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) });
        fxQuad.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        fxQuad.RecalculateBounds();
        assets.Add(fxQuad);
        return fxQuad;
    }

    internal SceneObject FxObject(string name, SceneObject parent, Material material)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<MeshFilter>().Mesh = FxQuad();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        return obj;
    }

    /// <summary>A four-pointed gold star with a near-white core, or a soft round contact shadow.</summary>
    Material? FxMaterial(bool glint)
    {
        var shader = Shader.Find("Sprites/Default");
        if (shader == null) return null;
        var texture = new Texture2D(64, 64, false, glint ? "Treasure gold glint" : "Treasure soft contact shadow")
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };
        texture.SetPixels32(FxPixels(glint));
        // Uploads without mipmaps and gives up the CPU copy, so the pixels must be set before
        // this.
        texture.Apply(false, true);
        var material = new Material(shader, texture.Name) { MainTexture = texture };
        assets.Add(texture);
        assets.Add(material);
        return material;
    }

    /// <summary>
    /// The shadow's opacity falls from 0.4 at the centre to 0 at distance 1, so the corners are
    /// clear; halfway out it is about 0.13.
    /// </summary>
    internal static Color32[] FxPixels(bool glint)
    {
        var pixels = new Color32[64 * 64];
        for (int i = 0; i < 64; i++)
            for (int j = 0; j < 64; j++)
            {
                // Pixel centres mapped to -1..1: column 0 gives about -0.98.
                float x = (j + 0.5f - 32f) / 32f, y = (i + 0.5f - 32f) / 32f;
                float d = MathF.Sqrt(x * x + y * y);
                Color c;
                if (glint)
                {
                    // Here h is 1 on either axis and 0 from 0.16 away, which draws the cross; l
                    // fades its arms towards the edge; o is the round core. At (0.5, 0) the
                    // opacity is 0.5 to the power 0.8, about 0.57; at (0.5, 0.5) h is 0, so it is
                    // clear.
                    float h = Math.Clamp(1f - MathF.Min(MathF.Abs(x), MathF.Abs(y)) / 0.16f, 0f, 1f);
                    float l = MathF.Pow(Math.Clamp(1f - MathF.Max(MathF.Abs(x), MathF.Abs(y)), 0f, 1f), 0.8f);
                    float o = Math.Clamp(1f - d / 0.28f, 0f, 1f);
                    c = new Color(1f, 0.7f + 0.29f * o, 0.19f + 0.68f * o, MathF.Max(h * h * l, o));
                }
                else c = new Color(0.052f, 0.069f, 0.045f, 0.4f * MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.65f));
                pixels[i * 64 + j] = c.ToColor32();
            }
        return pixels;
    }

    /// <summary>Three gold glints rising over a claimed treasure; at most three bursts a frame.</summary>
    public void ShowGlint(SceneObject? container, Camera? camera, Vector2 point, float now)
    {
        if (!container.Exists() || !camera.Exists()) return;
        if (glintFrame == Time.FrameCount)
        {
            // Three bursts use 9 of the 12 slots, so bursts of one frame cannot overwrite each
            // other.
            if (++glintBursts > 3) return;
        }
        else
        {
            glintFrame = Time.FrameCount;
            glintBursts = 1;
        }
        glintPaint ??= FxMaterial(glint: true);
        if (glintPaint == null) return;
        // The camera's own axes spread the three glints across the screen, whatever way it is
        // turned.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (int i = -1; i <= 1; i++)
        {
            int slot = (int)(glintHead % GlintCount);
            glintHead++;
            // The container counts only when the slot is first used; later bursts reuse the sprite
            // where it already hangs.
            glints[slot] ??= FxObject("Treasure pickup glint", container, glintPaint);
            // The point's Y is the world's Z.
            glintCentres[slot] = new Vector3(point.X, 0.62f, point.Y) + right * (0.26f * i) + up * (i == 0 ? 0.25f : 0.03f);
            // The side glints start 0.017 ahead, so they are already growing while the middle one
            // is still at size 0.
            glintStarts[slot] = i == 0 ? now : now - 0.017f;
            glints[slot]!.SetActive(true);
        }
    }

    /// <summary>Moves and fades the live glints, facing the camera; a finished one is hidden.</summary>
    public void AnimateGlints(Transform camera, float now)
    {
        for (int s = 0; s < GlintCount; s++)
        {
            var node = glints[s];
            if (node == null || !node.ActiveSelf) continue;
            float t = (now - glintStarts[s]) / GlintTime;
            if (t >= 1f)
            {
                node.SetActive(false);
                continue;
            }
            // Gives back the i of ShowGlint: slots 0, 1 and 2 become -1, 0 and 1, so the middle
            // glint is larger and the outer two tilt 15 degrees either way.
            int e = s % 3 - 1;
            // Computed from the stored centre, not added up frame by frame, so the path does not
            // depend on the frame rate.
            node.Transform.Position = glintCentres[s] + camera.Up * (0.31f * t);
            node.Transform.Rotation = camera.Rotation * Rotations.AngleAxis(15f * e, Vector3.UnitZ);
            // The fade is in size, not opacity: a half sine from 0 through full size at t = 0.5
            // back to 0. At t = 0.25 the middle glint is about 0.37 wide. The clamp keeps a start
            // time ahead of now at size 0.
            node.Transform.LocalScale = new Vector3((e == 0 ? 0.53f : 0.38f) * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)));
        }
    }

    /// <summary>
    /// Only hides the sprites, so the next burst can reuse them; those destroyed with their parent
    /// are skipped.
    /// </summary>
    public void ClearGlints()
    {
        foreach (var node in glints)
            if (node.Exists()) node.SetActive(false);
    }
}
