/*
 * Renders the vehicle pictures in a real window and judges them by their pixels. The first test
 * boots the client, lets the frames finish the atlas and the turn sheets, then cuts out single
 * pictures with Cell and measures them with Covered and Difference. The second skips the client
 * and asks for one picture directly, to see that just its row is made. Both reset the graphics,
 * open the window and set KeepPixels before any picture is made, and both rely on the static Made
 * counter starting from zero.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>The pictures photographed from the fleet in the real window: every tier has one, and they differ by class and level.</summary>
public sealed class VehicleArtworkWindowTests : SceneTest
{
    readonly string shots = Path.Combine(Path.GetTempPath(), "ostrand-shots", "artwork");

    /// <summary>
    /// Cuts a sprite's rectangle out of its texture's pixels. The pixels and width must belong to
    /// the texture the sprite lies on.
    /// </summary>
    static Color32[] Cell(Color32[] pixels, int width, Sprite sprite)
    {
        var r = sprite.Rect;
        var cell = new Color32[(int)r.Z * (int)r.W];
        // Copies row by row, because the rows of a cell are not adjacent in the texture. For a
        // rectangle at (10, 20) that is 4 wide in a texture 100 wide, row 1 starts at 21 * 100 +
        // 10 = 2110 and goes to index 4 of the cell.
        for (int y = 0; y < (int)r.W; y++)
            Array.Copy(pixels, ((int)r.Y + y) * width + (int)r.X, cell, y * (int)r.Z, (int)r.Z);
        return cell;
    }

    /// <summary>
    /// Counts the pixels that are more than half opaque, so that faint edges do not count as bike.
    /// </summary>
    static int Covered(Color32[] cell) => cell.Count(p => p.A > 128);

    /// <summary>The share of pixels whose colours differ by more than the step (summed over red, green and blue) between two pictures.</summary>
    static double Difference(Color32[] a, Color32[] b, int step = 60)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var q = b[i];
            // A change in alpha above 64 counts by itself. Otherwise the colour differences are
            // added up: 20, 20 and 21 give 61, which is just over the default step of 60.
            if (Math.Abs(p.A - q.A) > 64 || Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > step) n++;
        }
        // The share is taken of the first picture's length, so both must have the same size.
        return n / (double)a.Length;
    }

    void Save(Texture2D texture, string name)
    {
        Directory.CreateDirectory(shots);
        var path = Path.Combine(shots, name);
        File.WriteAllBytes(path, texture.EncodeToPng());
        TestWindow.KeepShot(path);
    }

    [Fact]
    public void The_client_start_photographs_95_pictures_that_differ_by_class_and_level_and_four_turn_sheets()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        Screen.SetSize(1280, 720);
        // Set before the client starts, since the start itself already makes the first row of
        // pictures.
        VehicleArtwork.KeepPixels = true;
        TestBoot.Client();
        // The garage's showcase needed the first row at once; the rest come a row or a sheet a frame.
        Assert.Equal(VehicleArtwork.StillColumns, VehicleArtwork.Made);
        for (int i = 0; i < 100 && !VehicleArtwork.Prepared; i++) TestWindow.Frame();
        Assert.True(VehicleArtwork.Prepared);
        Assert.Equal(GarageProgress.TierCount + 4, VehicleArtwork.Made);

        var atlas = VehicleArtwork.Atlas;
        Assert.NotNull(atlas);
        Save(atlas, "vehicle-pictures.png");
        var pixels = atlas.GetPixels32();
        var cells = new Color32[GarageProgress.TierCount][];
        for (int tier = 0; tier < GarageProgress.TierCount; tier++)
        {
            var sprite = VehicleArtwork.Get(tier);
            Assert.NotNull(sprite);
            Assert.Same(sprite, new OstrandVehicleIcon(tier).Sprite);
            cells[tier] = Cell(pixels, atlas.Width, sprite);
            // The bike fills a fair share of its picture and leaves the corners clear.
            Assert.InRange(Covered(cells[tier]), cells[tier].Length / 12, cells[tier].Length * 2 / 3);
            // Index 0 is the pixel at the rectangle's own x and y, so this looks at one corner.
            Assert.Equal(0, cells[tier][0].A);
        }
        // A tier is class * 5 + level, with the level counted from 0: tier 15 is the first level
        // of class 3 and tier 16 its second. Classes are compared by their first levels and must
        // differ in over 2% of the pixels. Levels need only 0.1%, at the finer step of 15, as they
        // differ in less than the shape.
        for (int a = 0; a < GarageProgress.ClassCount; a++)
            for (int b = a + 1; b < GarageProgress.ClassCount; b++)
                Assert.True(Difference(cells[a * 5], cells[b * 5]) > 0.02, $"classes {a} and {b} look alike");
        // The levels of a class share the shape and change paint, stripes and rims.
        for (int c = 0; c < GarageProgress.ClassCount; c++)
            for (int level = 1; level < GarageProgress.LevelsPerClass; level++)
                Assert.True(Difference(cells[c * 5], cells[c * 5 + level], 15) > 0.001, $"class {c} level {level + 1} looks like level 1: {Difference(cells[c * 5], cells[c * 5 + level], 15)}");

        for (int tier = VehicleArtwork.Sport125Level2; tier <= VehicleArtwork.Legend125Level5; tier++)
        {
            Assert.True(VehicleArtwork.PrepareShowcaseTurn(tier));
            var first = VehicleArtwork.ShowcaseFrame(tier, 1)!;
            var sheet = (Texture2D)first.Texture;
            Save(sheet, "turn-" + tier + ".png");
            var sheetPixels = sheet.GetPixels32();
            // Steps count from 1, so index 0 of the array holds frame 1; the messages below add 1
            // to match.
            var frames = Enumerable.Range(1, 8).Select(step => Cell(sheetPixels, sheet.Width, VehicleArtwork.ShowcaseFrame(tier, step)!)).ToArray();
            foreach (var frame in frames) Assert.True(Covered(frame) > frame.Length / 20, "an empty turn frame of tier " + tier);
            // Each frame turns the bike further: neighbours differ.
            for (int i = 1; i < frames.Length; i++) Assert.True(Difference(frames[i - 1], frames[i]) > 0.01, $"tier {tier} frames {i} and {i + 1} are alike");
        }
    }

    [Fact]
    public void A_picture_asked_for_before_its_row_came_is_made_then_with_its_row_and_never_again()
    {
        Graphics.ResetForTests();
        TestWindow.Open();
        VehicleArtwork.KeepPixels = true;
        Assert.Equal(0, VehicleArtwork.Made);
        // With ten pictures to a row, 37 / 10 gives row 3, and asking for one tier makes that
        // whole row.
        var asked = VehicleArtwork.Get(37);
        Assert.NotNull(asked);
        // Row 3 (tiers 30 to 39) is in the texture; the rows before it are still clear.
        Assert.Equal(VehicleArtwork.StillColumns, VehicleArtwork.Made);
        var atlas = VehicleArtwork.Atlas!;
        Assert.True(Covered(Cell(atlas.GetPixels32(), atlas.Width, asked)) > StillArea / 12);
        int rows = atlas.Height / VehicleArtwork.StillHeight;
        // Tiers 5 and 45 lie in rows 0 and 4, one before and one after the row that was made.
        foreach (int tier in new[] { 5, 45 })
        {
            // Row 0 is at the top of the atlas while y counts from the bottom, hence rows - 1 -
            // row. Tier 45 is in column 5 of row 4.
            int x = tier % VehicleArtwork.StillColumns * VehicleArtwork.StillWidth, y = (rows - 1 - tier / VehicleArtwork.StillColumns) * VehicleArtwork.StillHeight;
            // A flat index i stands for x = i % width and y = i / width; the filter keeps the
            // pixels inside the tier's cell, and none may be opaque.
            Assert.Equal(0, atlas.GetPixels32().Where((p, i) => i % atlas.Width >= x && i % atlas.Width < x + VehicleArtwork.StillWidth && i / atlas.Width >= y && i / atlas.Width < y + VehicleArtwork.StillHeight).Count(p => p.A > 128));
        }
        Assert.False(float.IsNaN(VehicleArtwork.GroundLine(37, asked)));

        // Prepare makes everything still missing in one call. The total stays at one count per
        // picture and sheet, so row 3 is not made twice, and the sprite handed out earlier stays
        // the valid one.
        VehicleArtwork.Prepare();
        Assert.Equal(GarageProgress.TierCount + 4, VehicleArtwork.Made);
        Assert.Same(asked, VehicleArtwork.Get(37));
        Assert.Same(asked, new OstrandVehicleIcon(37).Sprite);
        VehicleArtwork.Prepare();
        Assert.Equal(GarageProgress.TierCount + 4, VehicleArtwork.Made);
    }

    const int StillArea = VehicleArtwork.StillWidth * VehicleArtwork.StillHeight;
}
