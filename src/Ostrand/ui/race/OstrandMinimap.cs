using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The race HUD's map of the whole field: a 140 by 100 picture of the board (one pixel per world
/// unit, coloured by owner), a round marker for every living rider and every living rider's open
/// trail as a thin line to its nose. The picture is repainted only where an owner changed since
/// the board revision it last drew; markers move by translation and the trails by repainting
/// their own layer, never by rebuilding elements.
/// </summary>
public sealed class OstrandMinimap : UiElement
{
    public const int MapWidth = OstrandGame.MapWidth, MapHeight = OstrandGame.MapHeight;
    static readonly Color MarkerOutline = OstrandArt.C("244B65");
    static readonly Color Nobody = OstrandArt.C("E9E6D7");

    readonly OstrandGame game;
    Texture2D? texture;
    readonly UiElement surface;
    readonly UiElement trailSurface;
    readonly UiElement?[] markers = new UiElement?[OstrandVisuals.Colors.Length];
    readonly bool[] markerVisible = new bool[OstrandVisuals.Colors.Length];
    readonly bool[] present = new bool[OstrandVisuals.Colors.Length];
    readonly byte[] sampledOwners = new byte[MapWidth * MapHeight];
    readonly Color32[] pixels = new Color32[MapWidth * MapHeight];
    readonly Color32[] palette = new Color32[OstrandVisuals.Colors.Length];
    readonly int[] columns = new int[MapWidth];
    readonly int[] rows = new int[MapHeight];
    int revision = -1;
    TerritoryBoard? lastBoard;
    bool hadTrails;

    /// <summary>Pixels written by the last repaint (a test and bench figure).</summary>
    public int LastRepaintedPixels { get; private set; }

    public OstrandMinimap(OstrandGame game)
    {
        this.game = game;
        PickingMode = PickingMode.Ignore;
        palette[0] = Nobody.ToColor32();
        for (int k = 1; k < palette.Length; k++)
        {
            var c = OstrandVisuals.Colors[k];
            palette[k] = new Color(c.R + (1 - c.R) * 0.18f, c.G + (1 - c.G) * 0.18f, c.B + (1 - c.B) * 0.18f, c.A + (1 - c.A) * 0.18f).ToColor32();
        }
        texture = new Texture2D(MapWidth, MapHeight, mipChain: false, "Minimap") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };

        surface = new UiElement { PickingMode = PickingMode.Ignore };
        Stretch(surface);
        surface.Style.BackgroundImage = texture;
        Add(surface);

        trailSurface = new UiElement { PickingMode = PickingMode.Ignore };
        Stretch(trailSurface);
        trailSurface.GenerateVisualContent += DrawTrails;
        Add(trailSurface);

        for (int id = 1; id < markers.Length; id++)
        {
            var marker = new UiElement { Name = "map-rider-" + id, PickingMode = PickingMode.Ignore };
            var s = marker.Style;
            s.Position = Position.Absolute;
            s.Left = 0;
            s.Top = 0;
            float size = id == 1 ? 10 : 6;
            s.Width = size;
            s.Height = size;
            s.SetRadii(size / 2);
            s.SetBorderWidths(id == 1 ? 2 : 1);
            s.SetBorderColors(MarkerOutline);
            s.BackgroundColor = id == 1 ? Color.White : OstrandVisuals.Colors[id];
            s.Display = DisplayStyle.None;
            markers[id] = marker;
            Add(marker);
        }
        GeometryChanged += OnGeometry;
    }

    static void Stretch(UiElement e)
    {
        var s = e.Style;
        s.Position = Position.Absolute;
        s.Left = 0;
        s.Top = 0;
        s.Right = 0;
        s.Bottom = 0;
    }

    /// <summary>The map's picture; none after <see cref="Release"/>.</summary>
    public Texture2D? Texture => texture;

    /// <summary>A marker by rider id (1 to 8).</summary>
    public UiElement? Marker(int id) => (uint)id < (uint)markers.Length ? markers[id] : null;

    /// <summary>Repaints what changed on the board and moves the markers; run by the HUD's refresh.</summary>
    public void RefreshMap()
    {
        var board = game.Board;
        if (board == null) return;
        LastRepaintedPixels = 0;
        if (board == lastBoard && board.Revision == revision)
        {
            RefreshRiders();
            return;
        }
        bool full = false;
        if (board != lastBoard)
        {
            for (int i = 0; i < MapWidth; i++) columns[i] = board.Cell(i + 0.5f, 0f);
            for (int j = 0; j < MapHeight; j++) rows[j] = board.Cell(0f, j + 0.5f);
            full = lastBoard == null;
        }
        var owner = board.Owner;
        int changed = 0;
        for (int j = 0; j < MapHeight; j++)
        {
            int rowCell = rows[j], at = j * MapWidth;
            for (int i = 0; i < MapWidth; i++, at++)
            {
                int cell = rowCell + columns[i];
                byte o = (uint)cell < (uint)owner.Length ? owner[cell] : (byte)0;
                if (o >= palette.Length) o = 0;
                if (!full && o == sampledOwners[at]) continue;
                sampledOwners[at] = o;
                pixels[at] = palette[o];
                changed++;
            }
        }
        if (changed > 0 && texture != null)
        {
            texture.SetPixels32(pixels);
            texture.Apply(false);
            surface.MarkDirtyRepaint();
        }
        LastRepaintedPixels = changed;
        lastBoard = board;
        revision = board.Revision;
        RefreshRiders();
    }

    /// <summary>Places, shows and hides the markers and asks for a trail repaint while any trail is open (and once after the last).</summary>
    void RefreshRiders()
    {
        var rect = ContentRect;
        if (game.Board == null || !(rect.Width > 0) || !(rect.Height > 0)) return;
        Array.Clear(present);
        bool trails = false;
        foreach (var rider in game.Riders)
        {
            if (!rider.Alive || rider.Id < 1 || rider.Id >= markers.Length) continue;
            present[rider.Id] = true;
            trails |= rider.TrailPoints.Count > 0;
            var p = Point(rider.Position);
            float r = rider.Id == 1 ? 5 : 3;
            markers[rider.Id]!.Style.Translate = new Translate(p.X - r, p.Y - r);
        }
        for (int id = 1; id < markers.Length; id++)
            if (present[id] != markerVisible[id])
            {
                markerVisible[id] = present[id];
                markers[id]!.Style.Display = present[id] ? DisplayStyle.Flex : DisplayStyle.None;
            }
        if (trails || hadTrails) trailSurface.MarkDirtyRepaint();
        hadTrails = trails;
    }

    void OnGeometry(GeometryChangedEvent e)
    {
        float dw = e.NewRect.Width - e.OldRect.Width, dh = e.NewRect.Height - e.OldRect.Height;
        if (!(dw * dw + dh * dh < 1e-10f)) RefreshRiders();
    }

    /// <summary>A world point in the element's content rectangle: world y grows up, the panel's down.</summary>
    public Vector2 Point(Vector2 world)
    {
        var rect = ContentRect;
        return new Vector2(world.X / MapWidth * rect.Width, (1f - world.Y / MapHeight) * rect.Height);
    }

    void DrawTrails(MeshGenerationContext context)
    {
        if (game.Board == null || !(ContentRect.Width >= 1f)) return;
        var p = context.Painter2D;
        foreach (var rider in game.Riders)
        {
            if (!rider.Alive || (uint)rider.Id >= (uint)OstrandVisuals.Colors.Length) continue;
            var points = rider.TrailPoints;
            if (points.Count == 0) continue;
            p.StrokeColor = OstrandVisuals.Colors[rider.Id];
            p.LineWidth = rider.Id == 1 ? 2 : 1;
            p.BeginPath();
            var last = Point(points[0]);
            p.MoveTo(last);
            for (int i = 1; i < points.Count - 1; i++)
            {
                var q = Point(points[i]);
                if (Vector2.DistanceSquared(q, last) < 0.5625f) continue;
                p.LineTo(q);
                last = q;
            }
            if (points.Count >= 2) p.LineTo(Point(points[^1]));
            p.LineTo(Point(OstrandMotion.ContactPoint(rider)));
            p.Stroke();
        }
    }

    /// <summary>Destroys the map's texture; run when the HUD rebuilds its tree and when it is destroyed.</summary>
    public void Release()
    {
        if (texture != null && texture.Exists()) texture.Destroy();
        texture = null;
        surface.Style.BackgroundImage = (Texture?)null;
    }
}
