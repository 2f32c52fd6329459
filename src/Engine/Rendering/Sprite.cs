using System.Numerics;

namespace Ostrand.Engine.Rendering;

/// <summary>A rectangle of a texture shown at a size of pixels per world unit around a pivot.</summary>
public sealed class Sprite : EngineObject
{
    Mesh? mesh;

    Sprite(Texture texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit, string name) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    /// <summary>Pixels of the texture: x, y (from the bottom-left), width, height.</summary>
    public Vector4 Rect { get; }
    /// <summary>The fixed point, 0..1 across the rectangle from the bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Z / PixelsPerUnit, Rect.W / PixelsPerUnit);

    public static Sprite Create(Texture texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        if (pixelsPerUnit <= 0f || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, name ?? texture.Name);
    }

    /// <summary>A quad in the object's x-y plane facing -z, as sprites show themselves.</summary>
    internal Mesh Quad
    {
        get
        {
            if (mesh.Exists()) return mesh;
            var size = Size;
            float x0 = -Pivot.X * size.X, y0 = -Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
            float u0 = Rect.X / Texture.Width, v0 = Rect.Y / Texture.Height;
            float u1 = (Rect.X + Rect.Z) / Texture.Width, v1 = (Rect.Y + Rect.W) / Texture.Height;
            mesh = new Mesh(Name + " quad");
            mesh.SetVertices(new Vector3[] { new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0) });
            mesh.SetUVs(new Vector2[] { new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0) });
            mesh.SetNormals(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ });
            mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    internal override void ReleaseGpu() => mesh?.Destroy();
}

/// <summary>Draws a sprite with a tint, flips and a sorting order; alpha blended by default.</summary>
public sealed class SpriteRenderer : Renderer
{
    static Material? defaultMaterial;

    public SpriteRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected internal override void Awake()
    {
        if (SharedMaterial == null)
        {
            if (!defaultMaterial.Exists()) defaultMaterial = new Material(Shader.Find("Sprites/Default")!, "Sprites-Default");
            SharedMaterial = defaultMaterial;
        }
    }

    internal override Mesh? LocalMesh => Sprite.Exists() ? Sprite.Quad : null;

    internal override Matrix4x4 DrawMatrix =>
        FlipX || FlipY
            ? Matrix4x4.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f) * Transform.LocalToWorld
            : Transform.LocalToWorld;

    internal override Vector4 Tint => Color.ToVector4();

    internal Texture? SpriteTexture => Sprite.Exists() ? Sprite.Texture : null;
}
