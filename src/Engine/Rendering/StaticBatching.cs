using System.Numerics;

namespace Ostrand.Engine.Rendering;

/// <summary>
/// Merges the meshes of still objects under a root, at set-up, into one mesh per material, so
/// that a scene of many small parts costs a few draws. Each batch is drawn by a renderer on a new
/// child of the root, in the root's space: moving the root moves its batches, but the merged
/// objects must no longer move against it. Their own renderers are disabled, not destroyed.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices per batch: one indexed draw of the graphics layer's 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue;
    /// <summary>Draws up to this queue are merged; later ones are sorted by distance one by one.</summary>
    const int LastOpaqueQueue = 2500;

    readonly record struct Key(Material Material, int Layer, bool CastShadows, bool ReceiveShadows, int SortingOrder);

    /// <summary>
    /// Merges the enabled mesh renderers on active objects under <paramref name="root"/> (its own
    /// too) that share a material, layer, shadow flags and sorting order and carry no property
    /// block. Subtrees for which <paramref name="keepApart"/> is true (things that move) are left
    /// alone. A material with a single renderer is left as it is. Returns the batches' meshes,
    /// which the caller owns.
    /// </summary>
    public static List<Mesh> Combine(SceneObject root, Predicate<Transform>? keepApart = null)
    {
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        var order = new List<Key>();
        Collect(root, root, keepApart, groups, order);
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        var made = new List<Mesh>();
        foreach (var key in order)
        {
            var members = groups[key];
            if (members.Count < 2) continue;
            int first = 0;
            while (first < members.Count)
            {
                // As many members as fit in one batch, in the order they were found.
                int vertices = 0, end = first;
                while (end < members.Count && (end == first || vertices + members[end].LocalMesh!.VertexCount <= MaxVertices))
                    vertices += members[end++].LocalMesh!.VertexCount;
                if (end - first > 1)
                {
                    made.Add(Build(root, key, members, first, end, vertices, toRoot));
                }
                first = end;
            }
        }
        return made;
    }

    static void Collect(SceneObject node, SceneObject root, Predicate<Transform>? keepApart,
        Dictionary<Key, List<MeshRenderer>> groups, List<Key> order)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (node != root && keepApart != null && keepApart(node.Transform)) return;
        foreach (var component in node.Components)
        {
            if (component is not MeshRenderer r || !r.Enabled || r.IsDestroyed || r.HasPropertyBlock) continue;
            var material = r.SharedMaterial;
            var mesh = r.LocalMesh;
            if (!material.Exists() || mesh == null || mesh.IndexCount == 0 || mesh.VertexCount > MaxVertices) continue;
            if (material.RenderQueue > LastOpaqueQueue) continue;
            var key = new Key(material, node.Layer, r.ShadowCastingMode == ShadowCastingMode.On, r.ReceiveShadows, r.SortingOrder);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        foreach (var child in node.Children) Collect(child, root, keepApart, groups, order);
    }

    static Mesh Build(SceneObject root, Key key, List<MeshRenderer> members, int first, int end, int vertexCount, Matrix4x4 toRoot)
    {
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color32[vertexCount];
        int indexCount = 0;
        for (int m = first; m < end; m++) indexCount += members[m].LocalMesh!.IndexCount;
        var triangles = new int[indexCount];
        var white = new Color32(255, 255, 255, 255);
        int v0 = 0, i0 = 0;
        for (int m = first; m < end; m++)
        {
            var renderer = members[m];
            var mesh = renderer.LocalMesh!;
            var place = renderer.DrawMatrix * toRoot;
            Matrix4x4.Invert(place, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var sourcePositions = mesh.Vertices;
            var sourceNormals = mesh.Normals;
            var sourceUvs = mesh.UV;
            var sourceColors = mesh.Colors32;
            int n = sourcePositions.Length;
            for (int k = 0; k < n; k++)
            {
                positions[v0 + k] = Vector3.Transform(sourcePositions[k], place);
                // A mesh without normals draws with up as its normal; keep that, placed.
                var normal = Vector3.TransformNormal(sourceNormals.Length == n ? sourceNormals[k] : Vector3.UnitY, normalMatrix);
                float length = normal.Length();
                normals[v0 + k] = length > 1e-12f ? normal / length : Vector3.UnitY;
                uvs[v0 + k] = sourceUvs.Length == n ? sourceUvs[k] : Vector2.Zero;
                colors[v0 + k] = sourceColors.Length == n ? sourceColors[k] : white;
            }
            // A mirroring placement turns the winding over; turn it back so front faces stay front.
            bool mirrored = place.GetDeterminant() < 0f;
            var sourceTriangles = mesh.Triangles;
            for (int t = 0; t < sourceTriangles.Length; t += 3)
            {
                triangles[i0 + t] = v0 + sourceTriangles[t];
                triangles[i0 + t + 1] = v0 + sourceTriangles[mirrored ? t + 2 : t + 1];
                triangles[i0 + t + 2] = v0 + sourceTriangles[mirrored ? t + 1 : t + 2];
            }
            v0 += n;
            i0 += sourceTriangles.Length;
            renderer.Enabled = false;
        }

        var batch = new Mesh("Static batch " + key.Material.Name);
        batch.SetVertices(positions);
        batch.SetNormals(normals);
        batch.SetUVs(uvs);
        batch.SetColors(colors);
        batch.SetTrianglesTrusted(triangles);
        batch.RecalculateBounds();
        var holder = new SceneObject("Static batch " + key.Material.Name, root) { Layer = key.Layer };
        holder.AddComponent<MeshFilter>().Mesh = batch;
        var drawn = holder.AddComponent<MeshRenderer>();
        drawn.SharedMaterial = key.Material;
        drawn.ShadowCastingMode = key.CastShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
        drawn.ReceiveShadows = key.ReceiveShadows;
        drawn.SortingOrder = key.SortingOrder;
        return batch;
    }
}
