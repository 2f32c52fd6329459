/*
 * Tests which picture or turn frame VehicleArtwork hands out for a tier, what it falls back to
 * when one is missing, and how OstrandVehicleIcon lays its flag over the picture. VehicleArtwork
 * is static and keeps what it has made, so the tests compare sprites by reference: the same object
 * means a shared or fallback picture, another object a frame of its own. The timing tests at the
 * end follow its Prepared flag and Made counter through the client's start and into a round.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.world;

/// <summary>The tier pictures, the turn sheets and the vehicle icon's flag, on the headless host.</summary>
public sealed class VehicleArtworkTests : SceneTest
{
    [Fact]
    public void Tiers_out_of_range_take_the_nearest_tier_picture()
    {
        Assert.NotNull(VehicleArtwork.Get(0));
        Assert.Same(VehicleArtwork.Get(0), VehicleArtwork.Get(-5));
        Assert.Same(VehicleArtwork.Get(94), VehicleArtwork.Get(200));
        // Without this check the clamping asserts would also pass if all tiers shared one picture.
        Assert.NotSame(VehicleArtwork.Get(0), VehicleArtwork.Get(94));
    }

    [Theory]
    [InlineData(17, 0, false)]
    [InlineData(5, 3, false)]
    [InlineData(17, 12, true)]
    [InlineData(16, 1, true)]
    public void A_showcase_frame_is_a_sheet_frame_only_for_a_step_of_a_tier_with_a_sheet(int tier, int step, bool frame)
    {
        // The rows cover step 0, a tier without a sheet, a step beyond the last frame, and the
        // first step of the lowest turning tier. The first two must give the still picture itself.
        var shown = VehicleArtwork.ShowcaseFrame(tier, step);
        Assert.NotNull(shown);
        if (frame) Assert.NotSame(VehicleArtwork.Get(tier), shown);
        else Assert.Same(VehicleArtwork.Get(tier), shown);
    }

    [Fact]
    public void Step_twelve_is_the_eighth_frame_and_frames_come_from_the_top_row_first()
    {
        Assert.True(VehicleArtwork.PrepareShowcaseTurn(17));
        var last = VehicleArtwork.ShowcaseFrame(17, 12)!;
        Assert.Same(VehicleArtwork.ShowcaseFrame(17, 8), last);
        var first = VehicleArtwork.ShowcaseFrame(17, 1)!;
        var sheet = first.Texture;
        // Rect holds x, y, width and height, with y counted from the bottom. The sheet is four
        // columns by two rows, so frame 1 starts at half the height and frame 8 sits in the last
        // column at y 0.
        Assert.Equal(new Vector4(0, sheet.Height / 2, sheet.Width / 4, sheet.Height / 2), first.Rect);
        Assert.Equal(new Vector4(3 * (sheet.Width / 4), 0, sheet.Width / 4, sheet.Height / 2), last.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), last.Pivot);
        Assert.Equal(200f, last.PixelsPerUnit);
        // The frames keep the proportions of the result preview's canvas.
        Assert.Equal(432f / 448f, last.Rect.Z / last.Rect.W, 3);
    }

    [Fact]
    public void Only_the_four_125cc_tiers_from_level_2_turn_and_three_of_them_have_the_result_canvas()
    {
        var turning = Enumerable.Range(0, GarageProgress.TierCount).Where(VehicleArtwork.HasShowcaseTurn);
        Assert.Equal([16, 17, 18, 19], turning);
        Assert.False(VehicleArtwork.PrepareShowcaseTurn(20));
        // Tier 16 turns but has no result canvas, so a zero size is a valid answer for a turning
        // tier.
        Assert.Equal(Vector2.Zero, VehicleArtwork.ForgeTurnCanvas(16));
        Assert.Equal(new Vector2(432, 448), VehicleArtwork.ForgeTurnCanvas(19));
    }

    [Fact]
    public void A_sheet_that_cannot_be_made_or_a_lost_frame_shows_the_still_picture_not_an_empty_image()
    {
        // The resource is hidden only inside this block. The same tier succeeds right after it,
        // which shows that a failed attempt is not remembered.
        using (Resources.Hide("UI/Sport125Lv4Turn"))
        {
            Assert.False(VehicleArtwork.PrepareShowcaseTurn(18));
            Assert.Same(VehicleArtwork.Get(18), VehicleArtwork.ShowcaseFrame(18, 4));
        }
        Assert.True(VehicleArtwork.PrepareShowcaseTurn(18));
        var frame = VehicleArtwork.ShowcaseFrame(18, 4)!;
        Assert.NotSame(VehicleArtwork.Get(18), frame);
        // A frame destroyed under the sheet (the rest still stand) falls back too.
        frame.Destroy();
        Assert.Same(VehicleArtwork.Get(18), VehicleArtwork.ShowcaseFrame(18, 4));
        Assert.NotSame(VehicleArtwork.Get(18), VehicleArtwork.ShowcaseFrame(18, 5));
    }

    [Fact]
    public void A_missing_picture_gives_none_and_is_tried_again_on_the_next_request()
    {
        using (Resources.Hide(VehicleArtwork.SpritePath(40)))
        {
            Assert.Null(VehicleArtwork.Get(40));
            var icon = new OstrandVehicleIcon(40);
            Assert.Null(icon.Sprite);
        }
        // The icon starts on tier 41 so that setting 40 is a real change and looks the picture up
        // again.
        var again = new OstrandVehicleIcon(41);
        again.Tier = 40;
        Assert.NotNull(again.Sprite);
        Assert.Same(VehicleArtwork.Get(40), again.Sprite);
    }

    [Theory]
    [InlineData(16, false, 15f, 18f)]
    [InlineData(18, true, 17.5f, 17f)]
    [InlineData(18, false, 4f, 24f)]
    [InlineData(20, true, 4f, 24f)]
    [InlineData(16, true, 15f, 18f)]
    public void The_flag_sits_where_the_tier_and_the_workshop_result_put_it(int tier, bool forgeResult, float left, float width)
    {
        // Tier 18 is the one whose flag moves with the workshop result: left 17.5 and width 17
        // there, 4 and 24 elsewhere. Tier 16 gives the same layout both ways, and top and height
        // are the same in all rows.
        var icon = new OstrandVehicleIcon(tier, forgeResult);
        Assert.Equal(Length.Percent(left), icon.Flag.Style.Left.Value);
        Assert.Equal(Length.Percent(width), icon.Flag.Style.Width.Value);
        Assert.Equal(Length.Percent(10), icon.Flag.Style.Top.Value);
        Assert.Equal(Length.Percent(24), icon.Flag.Style.Height.Value);
        Assert.Equal(tier, icon.Tier);
    }

    [Fact]
    public void Reassigning_the_same_tier_keeps_the_flag_layout_and_a_new_tier_lays_it_out_again()
    {
        var icon = new OstrandVehicleIcon(16);
        // The 50 is a marker no layout in these tests uses: if it survives the assignment, the
        // flag was not laid out again.
        icon.Flag.Style.Left = Length.Percent(50);
        icon.Tier = 16;
        Assert.Equal(Length.Percent(50), icon.Flag.Style.Left.Value);
        // Tier 300 is clamped to 94 before it is stored, and as that differs from 16 the flag goes
        // back to left 4.
        icon.Tier = 300;
        Assert.Equal(94, icon.Tier);
        Assert.Equal(Length.Percent(4), icon.Flag.Style.Left.Value);
    }

    [Fact]
    public void The_neutral_code_shows_the_built_in_flag_and_a_country_without_a_flag_picture_an_empty_overlay()
    {
        var icon = new OstrandVehicleIcon(3) { Country = "UN" };
        Assert.NotNull(icon.Flag.Sprite);
        icon.Country = "FR";
        Assert.Null(icon.Flag.Sprite);
        // Text that is no country code is handled like a country without a picture: no sprite and
        // no exception.
        icon.Country = "not a code";
        Assert.Null(icon.Flag.Sprite);
    }
}

/// <summary>When the pictures are made in the client's life: a step a frame from its start, before any round, and never again while a round is ridden.</summary>
public sealed class VehicleArtworkTimingTests : Ostrand.Tests.ui.framework.HudTest
{
    /// <summary>
    /// 95 still pictures plus 4 turn sheets make 99. A sheet counts once, not once for each of its
    /// eight frames.
    /// </summary>
    const int Everything = GarageProgress.TierCount + 4;

    [Fact]
    public void The_client_makes_every_picture_over_its_first_frames_and_none_while_a_round_is_ridden()
    {
        var (game, hud) = Boot();
        // The limit of 40 frames makes a stalled preparation fail at the assert below instead of
        // looping forever.
        for (int i = 0; i < 40 && !VehicleArtwork.Prepared; i++) Frames(1);
        // The 95 pictures and each of the four turn sheets, once.
        Assert.True(VehicleArtwork.Prepared);
        Assert.Equal(Everything, VehicleArtwork.Made);
        game.State = OstrandState.Playing;
        Frames(30);
        // Every picture and frame asked for on ridden frames is already there.
        for (int tier = 0; tier < GarageProgress.TierCount; tier++)
        {
            game.Player!.VehicleTier = tier;
            Assert.NotNull(new OstrandVehicleIcon(tier).Sprite);
            // The step runs through 1 to 8, so the turning tiers 16 to 19 ask for frames 1 to 4.
            // The other tiers answer with their still picture, which is why no result may be null.
            Assert.NotNull(VehicleArtwork.ShowcaseFrame(tier, 1 + tier % 8));
            hud.Refresh();
            Frames(1);
        }
        // An unchanged count proves that the requests above were met from pictures already made.
        Assert.Equal(Everything, VehicleArtwork.Made);
    }

    [Fact]
    public void A_round_that_starts_before_the_pictures_are_all_made_makes_the_rest_before_its_first_ridden_frame()
    {
        TestBoot.Client();
        var game = Scene.FindFirst<OstrandGame>()!;
        Assert.False(VehicleArtwork.Prepared);
        // No frame runs between this call and the asserts, so starting the round must itself
        // finish the remaining pictures.
        game.BeginOnlineRound();
        Assert.Equal(OstrandState.Playing, game.State);
        Assert.True(VehicleArtwork.Prepared);
        Assert.Equal(Everything, VehicleArtwork.Made);
        Frames(3);
        Assert.Equal(Everything, VehicleArtwork.Made);
    }
}
