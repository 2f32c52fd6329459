using System.Numerics;

namespace Ostrand.Engine.Rendering;

public enum ShadowCastingMode { Off, On }

/// <summary>
/// Something a camera draws: a mesh with a material at a place. Renderers on active objects
/// whose layer a camera's culling mask holds are drawn by that camera.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> active = new();
    static long nextSequence;

    internal long sequence = nextSequence++;
    internal PropertyStore? block;
    // The scene renderer's last normal matrix and the world matrix it came from.
    internal Matrix4x4 normalMatrixWorld, normalMatrix;
    internal bool normalMatrixValid;
    Material?[] materials = new Material?[1];

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    /// <summary>The same material as <see cref="SharedMaterial"/>: materials are never copied behind the caller's back.</summary>
    public Material? Material { get => SharedMaterial; set => SharedMaterial = value; }

    public Material?[] SharedMaterials { get => (Material?[])materials.Clone(); set => materials = value?.ToArray() ?? new Material?[1]; }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Among transparent draws of one queue, higher orders draw later (on top).</summary>
    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => block != null && !block.IsEmpty;

    /// <summary>Copies the renderer's own values into <paramref name="target"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock target)
    {
        if (block == null) target.Clear();
        else target.store.CopyFrom(block);
    }

    /// <summary>Keeps a copy of <paramref name="source"/>; null or empty drops the renderer's values.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? source)
    {
        if (source == null || source.IsEmpty) { block = null; return; }
        block ??= new PropertyStore();
        block.CopyFrom(source.store);
    }

    /// <summary>World bounds of what is drawn.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = LocalMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(DrawMatrix);
        }
    }

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    /// <summary>A clone draws with its own list of the same materials and its own copy of the property block.</summary>
    protected internal override void OnCloned(Component source)
    {
        sequence = nextSequence++;
        materials = (Material?[])materials.Clone();
        if (block != null)
        {
            var own = new PropertyStore();
            own.CopyFrom(block);
            block = own;
        }
        normalMatrixValid = false;
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>The mesh as last built, without rebuilding.</summary>
    internal abstract Mesh? LocalMesh { get; }

    /// <summary>The mesh to draw for a camera, rebuilt when needed; null draws nothing.</summary>
    internal virtual Mesh? PrepareMesh(Camera camera) => LocalMesh;

    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;

    /// <summary>A colour multiplied into the shader's output (sprite tint).</summary>
    internal virtual Vector4 Tint => Vector4.One;
}

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the object's mesh filter.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        filter = null;
    }

    internal override Mesh? LocalMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            var mesh = filter?.Mesh;
            return mesh.Exists() ? mesh : null;
        }
    }
}
