using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand;

/// <summary>
/// The picture of every vehicle tier and the eight-frame turn sheets of the four 125cc tiers 16
/// to 19, by resource path. The game makes them itself: the generated fleet is photographed
/// once (all 95 pictures into one texture, a row of ten at a time; each sheet into one texture)
/// a step per frame while the intro shows, or at first use, and kept for the run. Main thread only.
/// </summary>
public static class VehicleArtwork
{
    public const int Sport125Level2 = 16, Premium125Level3 = 17, Special125Level4 = 18, Legend125Level5 = 19;
    public const int Sport125TurnSteps = 8;
    public static readonly Vector2 Premium125TurnSize = new(432, 448);

    public const string SpriteFolder = "VehicleSprites/ride_";
    public const string Sport125Lv2Still = "UI/Sport125Lv2";

    /// <summary>Pixels of one tier picture.</summary>
    public const int StillWidth = 256, StillHeight = 224;
    public const int StillColumns = 10;
    /// <summary>Pixels of one turn frame, in the proportions of the turn canvas.</summary>
    public const int FrameWidth = 216, FrameHeight = 224;
    public const float FramePixelsPerUnit = 200f;
    public const float StillPixelsPerUnit = 100f;
    /// <summary>Degrees the bike turns from one frame to the next: half a turn over the sheet.</summary>
    public const float TurnStep = 180f / Sport125TurnSteps;

    static readonly Sprite?[] sprites = new Sprite?[GarageProgress.TierCount];
    static readonly Sprite?[] atlasSprites = new Sprite?[GarageProgress.TierCount];
    static Texture2D? atlas;
    static readonly int AtlasRows = (GarageProgress.TierCount + StillColumns - 1) / StillColumns;
    /// <summary>The pictures' pixels while rows are still to be photographed; none once all are.</summary>
    static Color32[]? atlasPixels;
    static readonly bool[] rowMade = new bool[AtlasRows];
    static int sheetsAsked;
    /// <summary>Where each picture's vehicle meets the ground, as a share of its height from the top; NaN when not known.</summary>
    static readonly float[] stillGround = NewGround(GarageProgress.TierCount);
    /// <summary>The same for each turn sheet: the lowest of its frames, so one floor serves the whole turn.</summary>
    static readonly float[] sheetGround = NewGround(4);

    static float[] NewGround(int count)
    {
        var line = new float[count];
        Array.Fill(line, float.NaN);
        return line;
    }

    /// <summary>Keeps a CPU copy of the pictures made from now on, for a test or a benchmark to look at.</summary>
    internal static bool KeepPixels;

    /// <summary>Pictures made since the process began: each tier's still picture and each turn sheet counts once when it is made.</summary>
    internal static int Made { get; private set; }

    /// <summary>True once every still picture and turn sheet exists.</summary>
    public static bool Prepared { get; private set; }

    /// <summary>The texture that holds all 95 pictures; none before the first is made.</summary>
    internal static Texture2D? Atlas => atlas.Exists() ? atlas : null;

    /// <summary>One tier's turn sheet: 4 columns by 2 rows of frames, frames 1 to 4 in the top row.</summary>
    internal sealed class TurnSheet(string path)
    {
        public readonly string path = path;
        public Sprite?[] frames = [];
        public ResourceRequest? load;

        /// <summary>True once the frames exist; otherwise starts or polls the load.</summary>
        public bool Prepare()
        {
            if (frames.Length > 0 && frames[0].Exists()) return true;
            load ??= Resources.LoadAsync<Texture2D>(path);
            if (!load.IsDone) return false;
            var texture = load.Asset as Texture2D;
            load = null;
            return Slice(texture);
        }

        /// <summary>Frame min(step, 8), loading the sheet now when it is not sliced; none when the sheet or that frame is missing.</summary>
        public Sprite? Frame(int step)
        {
            if (frames.Length == 0 || !frames[0].Exists()) Slice(Resources.Load<Texture2D>(path));
            if (frames.Length == 0) return null;
            var frame = frames[Math.Clamp(step, 1, Sport125TurnSteps) - 1];
            return frame.Exists() && frame!.Texture.Exists() ? frame : null;
        }

        bool Slice(Texture2D? texture)
        {
            int w = texture == null ? 0 : texture.Width / 4, h = texture == null ? 0 : texture.Height / 2;
            if (texture == null || w < 1 || h < 1)
            {
                frames = [];
                return false;
            }
            var cut = new Sprite?[Sport125TurnSteps];
            for (int i = 0; i < cut.Length; i++)
                cut[i] = Sprite.Create(texture, new Vector4(w * (i % 4), h * (1 - i / 4), w, h), new Vector2(0.5f, 0f), FramePixelsPerUnit,
                    path + " " + (i + 1).ToString(CultureInfo.InvariantCulture));
            frames = cut;
            return true;
        }

        public void Forget()
        {
            foreach (var frame in frames)
                if (frame.Exists()) frame!.Destroy();
            frames = [];
            load = null;
        }
    }

    internal static readonly TurnSheet sportTurn = new("UI/Sport125Lv2Turn");
    internal static readonly TurnSheet premiumTurn = new("UI/Sport125Lv3Turn");
    internal static readonly TurnSheet specialTurn = new("UI/Sport125Lv4Turn");
    internal static readonly TurnSheet legendTurn = new("UI/Sport125Lv5Turn");
    static readonly Texture2D?[] sheetTextures = new Texture2D?[4];

    /// <summary>"VehicleSprites/ride_" and the tier in three digits.</summary>
    public static string SpritePath(int tier) => SpriteFolder + Math.Clamp(tier, 0, GarageProgress.TopTier).ToString("000", CultureInfo.InvariantCulture);

    static TurnSheet? SheetOf(int tier) => tier switch
    {
        Sport125Level2 => sportTurn,
        Premium125Level3 => premiumTurn,
        Special125Level4 => specialTurn,
        Legend125Level5 => legendTurn,
        _ => null,
    };

    /// <summary>The still picture of a tier (clamped to 0..94); none when it cannot be made, and the next call tries again.</summary>
    public static Sprite? Get(int tier)
    {
        int t = Math.Clamp(tier, 0, GarageProgress.TopTier);
        if (sprites[t].Exists()) return sprites[t];
        sprites[t] = null;
        if (t == Sport125Level2) sprites[t] = Resources.Load<Sprite>(Sport125Lv2Still);
        if (sprites[t] == null) sprites[t] = Resources.Load<Sprite>(SpritePath(t));
        return sprites[t];
    }

    public static bool HasShowcaseTurn(int tier) => SheetOf(tier) != null;

    /// <summary>Starts or polls the load of the tier's turn sheet; true once its frames exist; false for a tier without one.</summary>
    public static bool PrepareShowcaseTurn(int tier) => SheetOf(tier)?.Prepare() ?? false;

    /// <summary>Frame step (1 to 8) of the tier's turn for a step above 0; the still picture otherwise, and in place of any frame that is missing.</summary>
    public static Sprite? ShowcaseFrame(int tier, int step)
    {
        if (step > 0 && SheetOf(tier) is { } sheet && sheet.Frame(step) is { } frame) return frame;
        return Get(tier);
    }

    /// <summary>The pixel canvas of the result preview's turn: 432 x 448 for tiers 17 to 19, else zero.</summary>
    public static Vector2 ForgeTurnCanvas(int tier) => tier is Premium125Level3 or Special125Level4 or Legend125Level5 ? Premium125TurnSize : Vector2.Zero;

    /// <summary>
    /// Where the vehicle in a tier's shown picture (its still picture or a frame of its turn)
    /// meets the ground, as a share of the picture's height from its top; NaN for a picture
    /// the game did not make or has not measured.
    /// </summary>
    public static float GroundLine(int tier, Sprite? shown)
    {
        int t = Math.Clamp(tier, 0, GarageProgress.TopTier);
        if (shown == null || !shown.Exists()) return float.NaN;
        if (atlas.Exists() && ReferenceEquals(shown, atlasSprites[t])) return stillGround[t];
        int k = t - Sport125Level2;
        if (SheetOf(t) != null && sheetTextures[k].Exists() && ReferenceEquals(shown.Texture, sheetTextures[k])) return sheetGround[k];
        return float.NaN;
    }

    /// <summary>Adds a vehicle visual of a tier and a country's flag to the root's object and sets it up.</summary>
    public static OstrandVehicleVisual Build(Transform root, int tier, string country)
    {
        var visual = root.SceneObject.AddComponent<OstrandVehicleVisual>();
        visual.Initialize(tier, country);
        return visual;
    }

    /// <summary>Registers the pictures' and sheets' generators under their paths.</summary>
    internal static void Register()
    {
        for (int tier = 0; tier < GarageProgress.TierCount; tier++)
        {
            int t = tier;
            Resources.Register(SpritePath(t), () => AtlasSprite(t));
        }
        for (int k = 0; k < sheetTextures.Length; k++)
        {
            int tier = Sport125Level2 + k;
            Resources.Register(SheetOf(tier)!.path, () => Sheet(tier));
        }
    }

    /// <summary>
    /// Makes every picture and every turn sheet still missing now, so that no later frame (above
    /// all no ridden one) pays for them. Nothing is made twice.
    /// </summary>
    public static void Prepare()
    {
        while (!PrepareStep()) { }
    }

    /// <summary>
    /// Makes the next missing row of ten pictures or the next missing turn sheet; true when
    /// nothing is left to make. A frame that calls it pays for one row or one sheet at most.
    /// </summary>
    public static bool PrepareStep()
    {
        if (Prepared) return true;
        OstrandResources.EnsureRegistered();
        for (int row = 0; row < AtlasRows; row++)
            if (!atlas.Exists() || !rowMade[row])
            {
                MakeRow(row);
                return false;
            }
        // Each sheet is asked for once here: one that cannot be made is tried again only at its use.
        if (sheetsAsked < sheetTextures.Length)
        {
            PrepareShowcaseTurn(Sport125Level2 + sheetsAsked++);
            return false;
        }
        for (int tier = 0; tier < GarageProgress.TierCount; tier++) Get(tier);
        Prepared = true;
        return true;
    }

    static Sprite? AtlasSprite(int tier)
    {
        MakeRow(tier / StillColumns);
        return atlasSprites[tier];
    }

    /// <summary>
    /// The texture of all 95 pictures, 10 to a row from the top, and every picture's sprite, with
    /// no row photographed yet; one clear cell for all of them without a window.
    /// </summary>
    static void EnsureAtlas()
    {
        if (atlas.Exists()) return;
        ForgetAtlas();
        if (!Application.HasGraphics)
        {
            atlas = new Texture2D(StillWidth, StillHeight, false, "Vehicle pictures");
            atlas.Apply(false, true);
            for (int t = 0; t < atlasSprites.Length; t++)
                atlasSprites[t] = Sprite.Create(atlas, new Vector4(0, 0, StillWidth, StillHeight), new Vector2(0.5f, 0.5f), StillPixelsPerUnit, SpritePath(t));
            Made += GarageProgress.TierCount;
            Array.Fill(rowMade, true);
            return;
        }
        atlas = new Texture2D(StillWidth * StillColumns, StillHeight * AtlasRows, false, "Vehicle pictures") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        atlasPixels = new Color32[atlas.Width * atlas.Height];
        for (int t = 0; t < atlasSprites.Length; t++)
        {
            int column = t % StillColumns, row = t / StillColumns;
            var rect = new Vector4(column * StillWidth, (AtlasRows - 1 - row) * StillHeight, StillWidth, StillHeight);
            atlasSprites[t] = Sprite.Create(atlas, rect, new Vector2(0.5f, 0.5f), StillPixelsPerUnit, SpritePath(t));
        }
    }

    /// <summary>Photographs one row of ten pictures into the pictures' texture unless it already was; the texture drops its memory copy once the last row is in.</summary>
    static void MakeRow(int row)
    {
        EnsureAtlas();
        if (rowMade[row]) return;
        rowMade[row] = true;
        int first = row * StillColumns, end = Math.Min(first + StillColumns, GarageProgress.TierCount);
        Made += end - first;
        var bikes = new OstrandRaceMesh?[end - first];
        try
        {
            for (int t = first; t < end; t++) bikes[t - first] = OstrandFleet.Build(t);
            using var studio = new OstrandVehicleStudio();
            studio.ShootRows(atlasPixels!, StillWidth, StillHeight, StillColumns, AtlasRows, row, 1, i => (i >= first && i < end ? bikes[i - first] : null, 0f), end);
        }
        finally
        {
            foreach (var bike in bikes) Release(bike);
        }
        OstrandVehicleStudio.MeasureGround(atlasPixels!, atlas!.Width, StillWidth, StillHeight, StillColumns, AtlasRows, first, end, stillGround);
        atlas.SetPixels32(atlasPixels);
        if (Array.IndexOf(rowMade, false) >= 0)
        {
            atlas.ApplyRows((AtlasRows - 1 - row) * StillHeight, StillHeight);
            return;
        }
        atlas.Apply(false, !KeepPixels);
        atlasPixels = null;
    }

    /// <summary>The turn sheet of a tier: eight frames turning the bike from its right side through its front to its left.</summary>
    static Texture2D Sheet(int tier)
    {
        int k = tier - Sport125Level2;
        if (sheetTextures[k].Exists()) return sheetTextures[k]!;
        string name = SheetOf(tier)!.path;
        Made++;
        Prepared = false;
        if (!Application.HasGraphics)
        {
            var clear = new Texture2D(FrameWidth * 4, FrameHeight * 2, false, name);
            clear.Apply(false, true);
            return sheetTextures[k] = clear;
        }
        var bike = OstrandFleet.Build(tier);
        try
        {
            using var studio = new OstrandVehicleStudio();
            var frames = new float[Sport125TurnSteps];
            sheetTextures[k] = studio.Shoot(name, FrameWidth, FrameHeight, 4, 2, i => (bike, i * TurnStep), Sport125TurnSteps, KeepPixels, frames);
            sheetGround[k] = float.NaN;
            foreach (float line in frames)
                if (!float.IsNaN(line) && !(line <= sheetGround[k])) sheetGround[k] = line;
            return sheetTextures[k]!;
        }
        finally { Release(bike); }
    }

    /// <summary>A bike made only to be photographed; the shared contact shadow stays.</summary>
    static void Release(OstrandRaceMesh? bike)
    {
        if (bike == null) return;
        if (bike.nearMesh.Exists()) bike.nearMesh.Destroy();
        if (bike.distantMesh.Exists()) bike.distantMesh.Destroy();
        if (bike.paint.Exists()) bike.paint.Destroy();
    }

    static void ForgetAtlas()
    {
        Array.Fill(stillGround, float.NaN);
        Array.Fill(rowMade, false);
        atlasPixels = null;
        Prepared = false;
        for (int t = 0; t < atlasSprites.Length; t++)
        {
            if (atlasSprites[t].Exists()) atlasSprites[t]!.Destroy();
            atlasSprites[t] = null;
        }
        if (atlas.Exists()) atlas!.Destroy();
        atlas = null;
    }

    /// <summary>Bytes of picture memory held: the pictures' texture and the sheets made so far.</summary>
    public static long HeldBytes
    {
        get
        {
            long bytes = atlas.Exists() ? 4L * atlas!.Width * atlas.Height : 0;
            foreach (var sheet in sheetTextures)
                if (sheet.Exists()) bytes += 4L * sheet!.Width * sheet.Height;
            return bytes;
        }
    }

    /// <summary>Destroys every picture, frame and sheet (a fresh process has none).</summary>
    internal static void Reset()
    {
        KeepPixels = false;
        Made = 0;
        sheetsAsked = 0;
        ForgetAtlas();
        Array.Clear(sprites);
        Array.Fill(sheetGround, float.NaN);
        foreach (var sheet in new[] { sportTurn, premiumTurn, specialTurn, legendTurn }) sheet.Forget();
        for (int k = 0; k < sheetTextures.Length; k++)
        {
            if (sheetTextures[k].Exists()) sheetTextures[k]!.Destroy();
            sheetTextures[k] = null;
        }
    }
}
