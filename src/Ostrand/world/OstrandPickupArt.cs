/*
 * Assembles the models, shadows, symbols and guide pictures of two pickups from loaded or
 * generated assets. The constructor tries to load each kind's artwork, and `Build` later uses that
 * slot or shapes the dessert from rings and spheres when it is empty. `Preview` runs the same
 * `Build` on a temporary root, photographs it and keeps the picture. The helper objects share one
 * asset list with this class, and `Dispose` empties that list, so models built here should not
 * outlive it.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The dessert pickups (boost donut and cash candy): a loaded mesh when the resources exist, else
/// a procedural donut or candy; a soft ground shadow, the floating effect symbol and the guide
/// thumbnails. Everything it makes is in its own asset list, destroyed by <see cref="Dispose"/>.
/// </summary>
public sealed class OstrandPickupArt
{
    /// <summary>
    /// Scales the dessert, its symbol and the thumbnail camera's view together, so a new value
    /// keeps the dessert's framing in the guide picture.
    /// </summary>
    public const float SizeMultiplier = 1.3f;
    public const float DessertScale = 1.2f * SizeMultiplier;
    public const float MarkerOffset = 0.288f * SizeMultiplier;
    public const int ThumbnailLayer = 30;
    static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");
    static readonly int MetallicId = Shader.PropertyToID("_Metallic");
    /// <summary>
    /// The position here is the kind's slot in `previews`, `models` and `paints` too: 0 for the
    /// donut, 1 for the candy. The colour texture is looked up under the same path with "Color"
    /// appended.
    /// </summary>
    static readonly string[] Paths = { "Pickups/BoostDonut", "Pickups/CashCandy" };

    readonly List<EngineObject> owned = new();
    readonly OstrandArt art;
    readonly OstrandCandyShapes shapes;
    readonly Texture2D?[] previews = new Texture2D?[2];
    readonly Mesh?[] models = new Mesh?[2];
    readonly Material?[] paints = new Material?[2];
    Mesh? ring;
    readonly Sprite shadow;

    public OstrandPickupArt()
    {
        art = new OstrandArt(owned);
        shapes = new OstrandCandyShapes(art, owned);
        for (int kind = 0; kind < 2; kind++)
        {
            var path = Paths[kind];
            var mesh = Resources.Load<Mesh>(path);
            var texture = Resources.Load<Texture2D>(path + "Color");
            var shader = Shader.Find("Standard");
            // All three are needed: a mesh without its texture leaves both slots null, and `Build`
            // then takes the procedural branch for that kind.
            if (mesh == null || texture == null || shader == null)
            {
                Log.Error("Missing pickup artwork: " + path);
                continue;
            }
            // The loaded mesh and texture stay out of `owned`, so `Dispose` leaves them alone;
            // only the material created here is added.
            models[kind] = mesh;
            var paint = new Material(shader, path) { MainTexture = texture, Color = Color.White };
            paint.SetFloat(GlossinessId, 0.31f);
            paint.SetFloat(MetallicId, 0f);
            // The colour texture doubles as the emission map, dimmed to 0.11, so the dessert keeps
            // a little of its own colours in shade. The Standard shader ignores both settings
            // without the keyword.
            paint.SetTexture("_EmissionMap", texture);
            paint.SetColor("_EmissionColor", new Color(0.11f, 0.11f, 0.11f, 0.11f));
            paint.EnableKeyword("_EMISSION");
            paints[kind] = paint;
            owned.Add(paint);
        }
        shadow = ShadowSprite();
    }

    internal OstrandCandyShapes Shapes => shapes;
    internal IReadOnlyList<EngineObject> Owned => owned;

    Sprite ShadowSprite()
    {
        var texture = new Texture2D(64, 64, false, "Soft dessert shadow") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color32[64 * 64];
        for (int i = 0; i < 64; i++)
            for (int j = 0; j < 64; j++)
            {
                // 31.5 is the middle of texels 0 to 63, so the blob is symmetric and r reaches 1
                // at the middle of each side.
                float dx = i - 31.5f, dy = j - 31.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / 31.5f;
                // Clamping keeps the corners empty: there r² is 2 and the raw value -1, which
                // squaring would turn into full opacity. Halfway out, fall is 0.75 and alpha 0.27
                // × 0.5625, about 0.15.
                float fall = MathF.Max(0f, 1f - r * r);
                pixels[j * 64 + i] = new Color(0.08f, 0.12f, 0.17f, 0.27f * fall * fall).ToColor32();
            }
        texture.SetPixels32(pixels);
        texture.Apply(false);
        owned.Add(texture);
        // 64 pixels per unit makes the sprite one unit wide, so the scale set in `Build` is
        // directly the shadow's size.
        var sprite = Sprite.Create(texture, new Vector4(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f, "Soft dessert shadow");
        owned.Add(sprite);
        return sprite;
    }

    public Material Candy(string hex)
    {
        var material = art.Mat(OstrandArt.C(hex));
        material.SetFloat(GlossinessId, 0.45f);
        material.SetFloat(MetallicId, 0f);
        return material;
    }

    public SceneObject Sweet(Transform parent, string name, Vector3 position, Vector3 scale, string hex, Quaternion? rotation = null)
    {
        var part = art.Part(name, PrimitiveType.Sphere, parent, position, scale, OstrandArt.C(hex), rotation);
        part.GetComponent<MeshRenderer>()!.SharedMaterial = Candy(hex);
        return part;
    }

    public Transform Ring(Transform parent, string name, float height, Vector3 scale, string hex)
    {
        var node = art.Group(name, parent, new Vector3(0f, height, 0f));
        node.LocalScale = scale;
        // One mesh serves every ring; callers vary only the node's scale and material, so editing
        // its vertices would change them all.
        if (ring == null)
        {
            ring = MakeRing();
            owned.Add(ring);
        }
        node.SceneObject.AddComponent<MeshFilter>().Mesh = ring;
        node.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = Candy(hex);
        return node;
    }

    /// <summary>The dessert of a kind under a model root, with its ground shadow; returns the dessert node.</summary>
    public Transform Build(Transform root, OstrandItemKind kind)
    {
        var ground = new SceneObject("Soft ground shadow", root.SceneObject);
        // The shadow hangs from the root rather than the dessert, so it stays on the ground when
        // the dessert node moves and is not enlarged by `DessertScale`.
        ground.Transform.LocalPosition = new Vector3(0.12f, 0f, -0.08f);
        ground.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        ground.Transform.LocalScale = new Vector3(2.145f, 1.82f, 1f);
        var sprite = ground.AddComponent<SpriteRenderer>();
        sprite.Sprite = shadow;
        sprite.ShadowCastingMode = ShadowCastingMode.Off;

        var dessert = art.Group("Floating dessert", root, new Vector3(0f, 0.52f, 0f));
        int k = kind == OstrandItemKind.BoostDonut ? 0 : 1;
        if (models[k] is { } mesh && paints[k] is { } paint)
        {
            var shown = new SceneObject(mesh.Name, dessert.SceneObject);
            shown.AddComponent<MeshFilter>().Mesh = mesh;
            shown.AddComponent<MeshRenderer>().SharedMaterial = paint;
        }
        else if (kind == OstrandItemKind.CashCandy) shapes.CashCandy(dessert);
        else
        {
            Ring(dessert, "Baked golden donut", 0f, new Vector3(1.05f, 0.94f, 1.05f), "D89A45");
            // The glaze is a flatter ring set higher: its crown is at 0.11 + 0.17 × 0.64 = 0.219,
            // above the dough's 0.17 × 0.94 = 0.160, while its slightly smaller radius leaves
            // dough showing at the rim.
            Ring(dessert, "Honey glaze", 0.11f, new Vector3(1.02f, 0.64f, 1.02f), "FFCD63");
            string[] sprinkles = { "F497B8", "FFFAE3", "96DCCB" };
            for (int b = 0; b < 9; b++)
            {
                // Nine sprinkles stand 40 degrees apart at radius 0.37, close to the ring's crown,
                // and the colours repeat every third one.
                float angle = 2f * MathF.PI * b / 9f;
                Sweet(dessert, "Sugar sprinkle", new Vector3(0.37f * MathF.Cos(angle), 0.21f, 0.37f * MathF.Sin(angle)), new Vector3(0.12f, 0.045f, 0.055f),
                    sprinkles[b % 3], Rotations.Euler(0f, 67f * b, 0f));
            }
            Sweet(dessert, "Glaze glint", new Vector3(-0.24f, 0.235f, -0.22f), new Vector3(0.15f, 0.035f, 0.075f), "FFF3C7");
        }
        // The parts above are placed in unscaled units; this enlarges them together by 1.56,
        // taking the sprinkle radius from 0.37 to about 0.58.
        dessert.LocalScale = new Vector3(DessertScale);
        foreach (var r in dessert.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.ShadowCastingMode = ShadowCastingMode.On;
            r.ReceiveShadows = true;
        }
        return dessert;
    }

    /// <summary>The floating effect symbol of a kind under a model root; the frame update moves it.</summary>
    public Transform Marker(Transform root, OstrandItemKind kind)
    {
        var node = new SceneObject("Effect symbol", root.SceneObject);
        node.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        node.Transform.LocalScale = new Vector3(0.62f * SizeMultiplier);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = shapes.Symbol(kind);
        sprite.SortingOrder = 4;
        sprite.ShadowCastingMode = ShadowCastingMode.Off;
        sprite.ReceiveShadows = false;
        return node.Transform;
    }

    /// <summary>A torus of 65 × 21 vertices, the ring of every procedural donut.</summary>
    public static Mesh MakeRing()
    {
        // 64 steps round the ring and 20 round the tube, each with its first position repeated at
        // the end, so the texture coordinates can run to 1 without jumping back across the seam.
        var vertices = new Vector3[65 * 21];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int k = 0; k <= 64; k++)
        {
            float theta = 2f * MathF.PI * k / 64f;
            for (int l = 0; l <= 20; l++)
            {
                float phi = 2f * MathF.PI * l / 20f;
                // The distance from the axis runs from 0.18 at the hole to 0.52 at the outer edge.
                float rho = 0.35f + 0.17f * MathF.Cos(phi);
                int i = 21 * k + l;
                vertices[i] = new Vector3(rho * MathF.Cos(theta), 0.17f * MathF.Sin(phi), rho * MathF.Sin(theta));
                normals[i] = new Vector3(MathF.Cos(theta) * MathF.Cos(phi), MathF.Sin(phi), MathF.Sin(theta) * MathF.Cos(phi));
                uv[i] = new Vector2(l / 20f, k / 64f);
            }
        }
        var triangles = new int[64 * 20 * 6];
        int t = 0;
        for (int k = 0; k < 64; k++)
            for (int l = 0; l < 20; l++)
            {
                // r + 1 is the next point round the tube and r + 21 the same point one step round
                // the ring. The last quad starts at 21 × 63 + 19 = 1342, and its far corner 1364
                // is the final vertex.
                int r = 21 * k + l;
                // Both triangles wind the same way; swapping two indices in one would turn its
                // face inwards.
                triangles[t++] = r; triangles[t++] = r + 1; triangles[t++] = r + 21;
                triangles[t++] = r + 1; triangles[t++] = r + 22; triangles[t++] = r + 21;
            }
        var mesh = new Mesh("Smooth shared donut");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(uv);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The 128 × 128 guide thumbnail of a kind, rendered once from above with a camera of its own.</summary>
    public Texture2D Preview(OstrandItemKind kind)
    {
        int k = kind == OstrandItemKind.BoostDonut ? 0 : 1;
        // A picture is reused while it still exists; a destroyed one is rendered again.
        if (previews[k].Exists()) return previews[k]!;
        var root = new SceneObject("Dessert guide thumbnail");
        root.Transform.Position = new Vector3(600f, 1000f, 0f);
        var dessert = Build(root.Transform, k == 0 ? OstrandItemKind.BoostDonut : OstrandItemKind.CashCandy);
        // Cancels the 0.52 lift from `Build`, so the dessert sits where the camera looks. The turn
        // below then points its top along negative z, towards the camera.
        dessert.LocalPosition = Vector3.Zero;
        dessert.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        root.FindChild("Soft ground shadow")?.SetActive(false);
        // Must follow `Build`, since the camera's mask is tested per object and children added
        // later would be missed.
        SetLayer(root, ThumbnailLayer);

        var cameraObject = new SceneObject("Thumbnail camera");
        var camera = cameraObject.AddComponent<Camera>();
        // Disabled, so it draws only in the explicit `Render` call below.
        camera.Enabled = false;
        camera.CullingMask = 1 << ThumbnailLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Orthographic = true;
        // Half the view's height: 1.118 units, against an outer radius of 0.52 × 1.05 × 1.56 =
        // 0.85 for the procedural donut.
        camera.OrthographicSize = 0.86f * SizeMultiplier;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 20f;
        camera.Transform.Position = root.Transform.Position + new Vector3(0.7f, 1.25f, -3f);
        camera.Transform.LookAt(root.Transform.Position);

        var target = new RenderTexture(128, 128, 24, "Dessert thumbnail target") { AntiAliasing = 4 };
        target.Create();
        camera.TargetTexture = target;
        camera.Render();
        // The pixels are copied out before the target is released, so the picture does not depend
        // on it.
        var picture = target.ToTexture2D(kind + " guide icon");
        picture.FilterMode = FilterMode.Bilinear;
        previews[k] = picture;
        owned.Add(picture);

        camera.TargetTexture = null;
        target.Release();
        target.Destroy();
        // Hides the model at once, so another kind's thumbnail taken at the same spot cannot
        // include it even if destruction takes effect later.
        root.SetActive(false);
        Scene.Destroy(cameraObject);
        Scene.Destroy(root);
        return picture;
    }

    static void SetLayer(SceneObject node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Children) SetLayer(child, layer);
    }

    /// <summary>Destroys every object this art made.</summary>
    public void Dispose()
    {
        foreach (var asset in owned)
            if (asset.Exists()) asset.Destroy();
        // With the list emptied, a second call finds nothing to destroy.
        owned.Clear();
    }
}
