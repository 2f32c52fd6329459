using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// Photographs fleet bikes into pictures: a camera of its own draws one bike at a time into a
/// cell of an offscreen target, from the right side and a little in front and above, framed to
/// the bike's extent; the target is read back once into a texture that keeps no CPU copy. Used
/// for the tier pictures and the turn sheets, only while nobody rides.
/// </summary>
internal sealed class OstrandVehicleStudio : IDisposable
{
    /// <summary>A layer no scene object of the game uses, so that the camera sees only the bike it is given.</summary>
    public const int StudioLayer = 23;

    /// <summary>The viewing direction, from the bike towards the camera: its right side, turned a little to its front, from a little above.</summary>
    static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(1f, 0.24f, 0.38f));

    /// <summary>Room left around the bike, as a share of the picture.</summary>
    const float Margin = 1.07f;

    readonly SceneObject node, stand;
    readonly Camera camera;
    readonly MeshFilter shape;
    readonly MeshRenderer body;

    public OstrandVehicleStudio()
    {
        node = new SceneObject("Vehicle picture studio");
        camera = node.AddComponent<Camera>();
        camera.Enabled = false;
        camera.CullingMask = 1 << StudioLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Orthographic = true;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 40f;
        camera.AllowMsaa = false;
        stand = new SceneObject("Studio bike", node) { Layer = StudioLayer };
        shape = stand.AddComponent<MeshFilter>();
        body = stand.AddComponent<MeshRenderer>();
        body.ShadowCastingMode = ShadowCastingMode.Off;
        body.ReceiveShadows = false;
        stand.SetActive(false);
    }

    /// <summary>
    /// Draws the bikes into a target of columns by rows cells of the cell size and gives the
    /// pixels as a texture. <paramref name="pose"/> gives, for each cell, the bike and its turn
    /// (degrees about the vertical; 0 shows the right side); a cell whose bike is missing stays clear.
    /// Framing is shared by cells that share a bike, so a turning bike keeps its size.
    /// </summary>
    /// <remarks>
    /// <paramref name="ground"/>, when given (one entry per cell), receives where each cell's
    /// vehicle meets the ground: the bottom edge of its lowest opaque pixel row, as a share of the
    /// cell's height from its top; NaN for a cell left clear.
    /// </remarks>
    public Texture2D Shoot(string name, int cellWidth, int cellHeight, int columns, int rows, Func<int, (OstrandRaceMesh? Bike, float Yaw)> pose, int cells, bool readable = false, float[]? ground = null)
    {
        if (ground != null) Array.Fill(ground, float.NaN);
        int width = cellWidth * columns, height = cellHeight * rows;
        var picture = new Texture2D(width, height, false, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        if (!Application.HasGraphics)
        {
            // Without a window there is nothing to draw with: the picture stays clear.
            picture.Apply(false, true);
            return picture;
        }
        var pixels = new Color32[width * height];
        ShootRows(pixels, cellWidth, cellHeight, columns, rows, 0, rows, pose, cells);
        if (ground != null) MeasureGround(pixels, width, cellWidth, cellHeight, columns, rows, 0, Math.Min(cells, ground.Length), ground);
        picture.SetPixels32(pixels);
        picture.Apply(false, !readable);
        return picture;
    }

    /// <summary>
    /// Draws the cells of rows [<paramref name="firstRow"/>, firstRow + rowCount) into
    /// <paramref name="pixels"/>, laid out as the whole picture of columns by rows cells (bottom
    /// row first); the other rows' pixels are left as they are. Needs a window.
    /// </summary>
    public void ShootRows(Color32[] pixels, int cellWidth, int cellHeight, int columns, int rows, int firstRow, int rowCount, Func<int, (OstrandRaceMesh? Bike, float Yaw)> pose, int cells)
    {
        int width = cellWidth * columns;
        // One row of cells at a time: a small target instead of one the size of the whole picture.
        var target = new RenderTexture(width, cellHeight, 24, "Vehicle picture target");
        target.Create();
        camera.TargetTexture = target;
        float aspect = cellWidth / (float)cellHeight;
        OstrandRaceMesh? framed = null;
        (Vector3 Centre, float Size) frame = default;
        stand.SetActive(true);
        for (int row = firstRow; row < Math.Min(rows, firstRow + rowCount); row++)
        {
            // A cleared row: cells without a bike stay clear.
            camera.Rect = new Vector4(0, 0, 1, 1);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            stand.SetActive(false);
            camera.Render();
            stand.SetActive(true);
            for (int column = 0; column < columns; column++)
            {
                int i = row * columns + column;
                if (i >= cells) break;
                var (bike, yaw) = pose(i);
                if (bike == null || !bike.nearMesh.Exists()) continue;
                if (bike != framed)
                {
                    framed = bike;
                    frame = Framing(bike.nearMesh.Bounds, aspect, yaw, pose, i, cells);
                }
                camera.Rect = new Vector4(column / (float)columns, 0f, 1f / columns, 1f);
                camera.Transform.Position = frame.Centre + ViewFrom * 12f;
                camera.Transform.LookAt(frame.Centre);
                camera.OrthographicSize = frame.Size;
                shape.Mesh = bike.nearMesh;
                body.SharedMaterial = bike.paint;
                var pivot = Pivot(bike.nearMesh.Bounds);
                stand.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
                stand.Transform.Position = pivot - Vector3.Transform(pivot, stand.Transform.Rotation);
                camera.Render();
            }
            // Rows are counted from the top of the picture; the picture's pixel rows from its bottom.
            target.ReadPixels().CopyTo(pixels, (rows - 1 - row) * cellHeight * width);
        }
        stand.SetActive(false);
        shape.Mesh = null;
        body.SharedMaterial = null;
        camera.TargetTexture = null;
        target.Release();
        target.Destroy();
    }

    /// <summary>Cells [from, to): each one's lowest row holding a clearly opaque pixel, from the bottom up; rows are counted from the picture's bottom.</summary>
    public static void MeasureGround(Color32[] pixels, int width, int cellWidth, int cellHeight, int columns, int rows, int from, int to, float[] ground)
    {
        for (int i = from; i < to; i++)
        {
            int column = i % columns, row = i / columns;
            int x0 = column * cellWidth, y0 = (rows - 1 - row) * cellHeight;
            ground[i] = float.NaN;
            for (int y = 0; y < cellHeight && float.IsNaN(ground[i]); y++)
            {
                int at = (y0 + y) * width + x0;
                for (int x = 0; x < cellWidth; x++)
                    if (pixels[at + x].A >= 128)
                    {
                        ground[i] = 1f - y / (float)cellHeight;
                        break;
                    }
            }
        }
    }

    /// <summary>The middle of the bike's footprint, which a turn keeps in place.</summary>
    static Vector3 Pivot(Bounds bounds) => new(bounds.Center.X, 0f, bounds.Center.Z);

    static Matrix4x4 Turn(Bounds bounds, float yaw)
    {
        var pivot = Pivot(bounds);
        return Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(pivot);
    }

    /// <summary>The centre and half height that frame the bike in every turn the following cells give it.</summary>
    (Vector3 Centre, float Size) Framing(Bounds bounds, float aspect, float firstYaw, Func<int, (OstrandRaceMesh? Bike, float Yaw)> pose, int from, int cells)
    {
        var look = Matrix4x4.CreateLookAt(Vector3.Zero, -ViewFrom, Vector3.UnitY);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var bike = pose(from).Bike;
        for (int i = from; i < cells; i++)
        {
            var (other, yaw) = i == from ? (bike, firstYaw) : pose(i);
            if (other != bike) break;
            var turn = Turn(bounds, yaw);
            var min = bounds.Center - bounds.Size / 2;
            var max = bounds.Center + bounds.Size / 2;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                var seen = Vector3.Transform(Vector3.Transform(corner, turn), look);
                minX = MathF.Min(minX, seen.X);
                maxX = MathF.Max(maxX, seen.X);
                minY = MathF.Min(minY, seen.Y);
                maxY = MathF.Max(maxY, seen.Y);
            }
        }
        Matrix4x4.Invert(look, out var back);
        var centre = Vector3.Transform(new Vector3((minX + maxX) / 2, (minY + maxY) / 2, 0f), back);
        float size = MathF.Max((maxY - minY) / 2, (maxX - minX) / 2 / aspect) * Margin;
        return (centre, MathF.Max(size, 0.01f));
    }

    public void Dispose()
    {
        camera.TargetTexture = null;
        node.SetActive(false);
        // Gone at once: the studio leaves nothing in the scene for the frame to find.
        Scene.DestroyImmediate(node);
    }
}
