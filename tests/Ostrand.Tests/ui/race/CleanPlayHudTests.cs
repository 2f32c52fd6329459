/*
 * Drives the clean-play race screen on a headless HUD and checks which pieces show, where they
 * stand, what the menu and its notes say and what the minimap paints. Most tests start from
 * Settled, change the game's state directly, then call Refresh or run a frame with Frames so that
 * the interface catches up before it is read. Positions and resolved styles depend on such a
 * frame, while texts and inline styles set by a click or a direct call are read at once. Expected
 * panel sizes are built from the HUD's own ReadingFactor and UiUnits, so they follow the scale in
 * use.
 */
using Ostrand.Engine;
using Ostrand.Engine.UI;
using Ostrand.Tests.ui.framework;

namespace Ostrand.Tests.ui.race;

/// <summary>The clean-play race screen, the race menu's texts and the minimap on the headless host.</summary>
public sealed class CleanPlayHudTests : HudTest
{
    /// <summary>A still quick round, refreshed once more after its first frames.</summary>
    (OstrandGame Game, OstrandHud Hud) Settled(int width = 1280, int height = 720)
    {
        var (game, hud) = Riding(width, height);
        hud.Refresh();
        Frames(1);
        return (game, hud);
    }

    /// <summary>
    /// Null counts as not shown, so a missing element and one with its display off read alike.
    /// </summary>
    static bool Shown(UiElement? e) => e != null && e.ResolvedStyle.Display == DisplayStyle.Flex;

    [Fact]
    public void In_portrait_the_menu_button_sits_under_the_leaderboard_on_the_right()
    {
        var (_, hud) = Settled(720, 1280);
        float W = hud.root!.Layout.Width;
        var board = hud.raceHud.Leaderboard!.Layout;
        var menu = hud.raceHud.MenuButton!.Layout;
        Assert.True(menu.XMax > W * 0.8f && menu.Y > board.YMax, $"menu {menu} under leaderboard {board}");
        // The card takes the smaller of a scaled 270 and 39 % of the root's width. On a root 720
        // wide the share is 280.8, so a reading factor of 1 leaves the 270 in force.
        Assert.Equal(MathF.Min(270f * hud.ReadingFactor, W * 0.39f), hud.raceHud.MinimapCard!.Layout.Width, 1);
    }

    [Fact]
    public void Riding_shows_only_the_minimap_the_leaderboard_the_menu_button_and_the_thumb_boost()
    {
        var (_, hud) = Settled();
        var race = hud.raceHud.Element!;
        var shown = race.Children.Where(Shown).ToList();
        // Comparing sets ignores the order of the children but fails on an extra shown piece as
        // well as on a missing one.
        Assert.Equal(new UiElement[] { hud.raceHud.Leaderboard!, hud.raceHud.MinimapCard!, hud.raceHud.MenuButton!, hud.raceHud.ThumbBoost! }.ToHashSet(), shown.ToHashSet());
        // Landscape: the minimap at the top left, the leaderboard at the top right, the menu button under the map.
        float W = hud.root!.Layout.Width;
        var map = hud.raceHud.MinimapCard!.Layout;
        var board = hud.raceHud.Leaderboard!.Layout;
        var menu = hud.raceHud.MenuButton!.Layout;
        Assert.True(map.X < W / 4 && board.XMax > W * 0.75f, $"map {map}, leaderboard {board}");
        Assert.True(menu.X < W / 4 && menu.Y > map.YMax, $"menu {menu} under map {map}");
        var thumb = hud.raceHud.ThumbBoost!.Layout;
        Assert.True(thumb.XMax > W * 0.8f && thumb.YMax > hud.root.Layout.Height * 0.7f, $"thumb {thumb}");
        // The thumb button must be square in layout, whatever size the root gives it.
        Assert.Equal(thumb.Width, thumb.Height, 3);
    }

    [Fact]
    public void Eight_riders_with_the_player_sixth_show_the_top_three_and_the_player_tinted_fourth()
    {
        var (game, hud) = Settled();
        // The first count is the player's: five riders own more than 100 cells, which makes the
        // player sixth.
        Own(game, 100, 800, 700, 600, 500, 400, 50, 40);
        hud.Refresh();
        Frames(1);
        var rows = hud.rankViews.Take(hud.rank.Count).ToList();
        Assert.Equal(new[] { true, true, true, true, false, false, false, false }, rows.Select(r => Shown(r.root)));
        // The fourth row holds the player but keeps the real place, so the texts jump from 3 to 6.
        Assert.Equal(new[] { "1", "2", "3", "6" }, rows.Take(4).Select(r => r.place.Text));
        Assert.True(rows[3].mine);
        // Only the background's alpha is compared: 0.25 marks the player's row, and 0 leaves an
        // ordinary row clear.
        Assert.Equal(0.25f, rows[3].root.ResolvedStyle.BackgroundColor.A, 3);
        Assert.Equal(0f, rows[0].root.ResolvedStyle.BackgroundColor.A, 3);
        // The panel's height counts four rows.
        float c = hud.ReadingFactor, rh = hud.UiUnits(23);
        // The panel is 14 scaled units of padding plus, for each shown row, its height and a gap
        // of 2. With a factor of 1 and rows of 23, four rows give 14 + 25 * 4 = 114.
        Assert.Equal(14 * c + (2 * c + rh) * 4, hud.raceHud.Leaderboard!.Layout.Height, 2);

        // The player climbs to first: three rows show and the panel shrinks without a full pass.
        Own(game, 900, 800, 700, 600, 500, 400, 50, 40);
        hud.Refresh();
        Frames(1);
        // A player inside the top three needs no extra row, so the fourth is hidden too. The list
        // taken earlier still serves, because the row views are reused from one refresh to the
        // next.
        Assert.Equal(3, rows.Count(r => Shown(r.root)));
        Assert.Equal(14 * c + (2 * c + rh) * 3, hud.raceHud.Leaderboard.Layout.Height, 2);
    }

    [Fact]
    public void The_riding_leaderboard_shows_no_vehicle_icon_in_any_row()
    {
        var (game, hud) = Settled();
        Own(game, 100, 800, 700, 600, 500, 400, 50, 40);
        hud.Refresh();
        Frames(1);
        // The fixed race layout gives the rows their icons before the clean-play pass runs.
        var icons = hud.rankViews.SelectMany(r => r.root.Query<OstrandVehicleIcon>()).ToList();
        // Without this the check below would pass on an empty list and prove nothing.
        Assert.NotEmpty(icons);
        Assert.All(icons, icon => Assert.False(OstrandHud.IsFitVisible(icon), "a vehicle icon shows in a leaderboard row"));
        Assert.All(hud.rankViews.Take(4), r => Assert.True(Shown(r.name)));
    }

    [Fact]
    public void The_thumb_boost_reads_recharging_and_empties_its_fill_with_the_energy()
    {
        var (game, hud) = Settled();
        var menu = hud.raceHud;
        game.Energy = 40f;
        // A frame alone carries the new energy to the button; no Refresh call is needed.
        Frames(1);
        Assert.Equal("부스터", menu.ThumbCaption!.Text);
        Assert.Equal(0.4f, menu.ThumbFill!.Style.Scale.Value.Value.X, 4);
        Assert.True(menu.ThumbBoost!.EnabledSelf);
        // Recharging disables the button although 40 energy is left.
        game.BoostRecharging = true;
        Frames(1);
        Assert.Equal("충전 중", menu.ThumbCaption.Text);
        Assert.False(menu.ThumbBoost.EnabledSelf);
        game.BoostRecharging = false;
        // An empty store also disables the button, but the caption stays the ordinary one because
        // nothing is recharging.
        game.Energy = 0f;
        Frames(1);
        Assert.Equal("부스터", menu.ThumbCaption.Text);
        Assert.False(menu.ThumbBoost.EnabledSelf);
    }

    [Fact]
    public void The_map_toggle_flips_the_card_the_garage_shortcut_only_posts_a_notice_and_the_disabled_garage_entry_does_nothing()
    {
        var (game, hud) = Boot();
        var race = hud.raceHud;
        Assert.False(race.MapOpen);
        race.MapToggle!.Click();
        Assert.True(race.MapOpen);
        // The click writes the inline style at once, so Style is read here without running a frame
        // for the resolved one.
        Assert.Equal(DisplayStyle.Flex, race.MinimapCard!.Style.Display.Value);
        race.MapToggle.Click();
        Assert.Equal(DisplayStyle.None, race.MinimapCard.Style.Display.Value);

        // Boot is used in place of Riding, so the test sets the playing state itself before
        // pressing the shortcut.
        game.State = OstrandState.Playing;
        var shortcut = race.Element!.Q<Button>(className: "garage-shortcut")!;
        shortcut.Click();
        Assert.Equal("차고는 경기 후 이용할 수 있습니다.", game.Message);
        Assert.Equal(OstrandState.Playing, game.State);
        // Single throws when the text is missing or appears on two buttons, so the entry's wording
        // is checked here as well.
        var garageEntry = hud.raceMenu.Scroll!.Query<Button>().Single(b => b.Text == "차고 · 합성은 경기 후 이용");
        Assert.False(garageEntry.EnabledSelf);
        Assert.Equal(OstrandState.Playing, game.State);
    }

    /// <summary>
    /// Minutes are padded to two digits but never carried into hours: 6000 seconds read 100:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(6000, "100:00")]
    public void Ride_time_has_two_digit_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, OstrandHud.FormatRideTime(seconds));

    [Fact]
    public void The_menu_opens_only_while_riding_and_reads_the_players_race()
    {
        var (game, hud) = Settled();
        // One rider owns more than the player's 2,688 cells, hence second place in the text below.
        Own(game, 2688, 4480, 0, 0, 0, 0, 0, 0);
        // The clock rounds a started second up, so 64.2 seconds read 01:05.
        game.Elapsed = 64.2f;
        game.Energy = 55.5f;
        hud.OpenRaceMenu();
        Frames(1);
        Assert.True(hud.RaceMenuVisible);
        var stats = hud.raceMenu.Stats!.Text;
        // 2,688 of 896,000 cells is 0.3 %: the share is worked out in floating point, not whole percents.
        Assert.StartsWith("시간  01:05\n순위  2위 · 처치 0명\n점령률  0.3%\n경기 보상  +", stats);
        // The start and the end are matched separately, which leaves the amount of the reward
        // between them open.
        Assert.EndsWith("\n차량  자전거 Lv.1\n에너지  56%", stats);
        Assert.StartsWith("영토 확장  ·  최고 점령률 증가 1%p당 10코인 (최대 100코인)\n", hud.raceMenu.Items!.Text);
        Assert.Equal(OstrandHud.OnlineRaceMenuNote, hud.raceMenu.Notice!.Text);
        Assert.Equal("경기 나가기", hud.raceMenu.ExitButton!.Text);
        // The sheet sits inside the root, centred.
        var sheet = hud.raceMenu.Element!.Layout;
        // Only the horizontal centre is compared; vertically the sheet just has to be no taller
        // than the root.
        Assert.Equal(hud.root!.Layout.Width / 2, sheet.X + sheet.Width / 2, 1);
        Assert.True(sheet.Height <= hud.root.Layout.Height);

        // The menu's leave button opens the race's leave prompt over the ride; it says the race goes on, as the menu does.
        hud.raceMenu.ExitButton.Click();
        Frames(1);
        Assert.True(hud.LeaveVisible);
        // The HUD keeps its own reference to the prompt's note, and it must be the label on screen
        // or later countdown texts would go to the wrong element.
        Assert.Same(hud.leavePrompt.Note, hud.leaveRaceNote);
        Assert.Equal(OstrandHud.OnlineLeaveNote, hud.leaveRaceNote!.Text);

        // A quick round held for its lost connection counts down in both instead.
        const string countdown = "주행이 일시 정지됐습니다. 연결 복구까지 25초 남았습니다.";
        game.QuickGuard.guarding = true;
        // Starting the block at the present moment gives the full countdown of 25 seconds.
        game.QuickGuard.blockedAt = Time.RealTimeSinceStartup;
        // The notes are updated by a direct call, with no frame in between that could take time
        // off the countdown.
        hud.UpdateRaceConnectionNotes();
        Assert.Equal(countdown, hud.raceMenu.Notice.Text);
        Assert.Equal(countdown, hud.leaveRaceNote.Text);
        hud.CloseLeavePrompt();

        // The menu's settings button puts the settings sheet in the menu's place with the same countdown;
        // once the connection is back the note says the race goes on, and closing the sheet gives the menu back.
        var settingsButton = hud.raceMenu.Scroll!.Query<Button>().Single(b => b.Text == "설정 · 음량");
        settingsButton.Click();
        Assert.True(hud.SettingsVisible);
        Assert.False(hud.RaceMenuVisible);
        Assert.True(hud.settingsFromRace);
        Assert.Same(hud.settings.LiveNote, hud.liveNote);
        Assert.Equal(countdown, hud.liveNote!.Text);
        // Both guard fields are put back together, and the frame that follows has to change the
        // note without a direct update call.
        game.QuickGuard.guarding = false;
        game.QuickGuard.blockedAt = -1;
        Frames(1);
        Assert.Equal(OstrandHud.OnlineSettingsNote, hud.liveNote.Text);
        hud.CloseSettings();
        Assert.False(hud.SettingsVisible);
        Assert.True(hud.RaceMenuVisible);
        Assert.False(hud.settingsFromRace);

        // The menu is closed first, so that the last check shows the request to open it being
        // refused once the round has ended.
        hud.SetCleanPlayMenu(false);
        game.State = OstrandState.Ended;
        hud.SetCleanPlayMenu(true);
        Assert.False(hud.RaceMenuVisible);
    }

    [Fact]
    public void The_minimap_repaints_only_changed_owners_and_a_new_board_only_where_it_differs()
    {
        var (game, hud) = Settled();
        var map = hud.minimap!;
        map.RefreshMap();
        // The map was already painted while the HUD settled, so a refresh with no change of owner
        // must touch no pixel.
        Assert.Equal(0, map.LastRepaintedPixels);
        var board = game.Board!;
        // One world unit is 8 x 8 cells; the map samples the cell at the unit's centre.
        int before = board.Revision;
        board.Seed(70, 50, 3, 2);
        Assert.NotEqual(before, board.Revision);
        map.RefreshMap();
        // The lower bound proves that the change was noticed, and the upper one that far fewer
        // than the map's 14,000 pixels were redrawn.
        Assert.InRange(map.LastRepaintedPixels, 1, 60);
        var texture = map.Texture!;
        var c3 = OstrandVisuals.Colors[3];
        // An owned pixel is the rider's colour moved 18 % of the way to white: a channel of 0.5
        // becomes 0.5 + 0.5 * 0.18 = 0.59. The tolerance is a little wider than one 8-bit step,
        // about 0.004.
        Assert.InRange(texture.GetPixel(70, 50).R - (c3.R + (1 - c3.R) * 0.18f), -0.006f, 0.006f);
        map.RefreshMap();
        Assert.Equal(0, map.LastRepaintedPixels);

        // The next round's board repaints only where its owners differ from the picture.
        game.ResetRound();
        game.State = OstrandState.Playing;
        map.RefreshMap();
        // The picture has 140 x 100 = 14,000 pixels, so this upper bound means that at least one
        // was left alone.
        Assert.InRange(map.LastRepaintedPixels, 1, 14000 - 1);
        // Steps of 7 sample 20 columns and 15 rows, 300 pixels spread over the field, to show that
        // the partial repaint left no old colour at those points.
        for (int x = 0; x < 140; x += 7)
            for (int y = 0; y < 100; y += 7)
            {
                byte owner = game.Board!.Owner[game.Board.Cell(x + 0.5f, y + 0.5f)];
                var tone = owner == 0 ? OstrandArt.C("E9E6D7") : OstrandVisuals.Colors[owner];
                // Ground without an owner keeps its plain tone; only riders' colours are
                // lightened.
                float expected = owner == 0 ? tone.G : tone.G + (1 - tone.G) * 0.18f;
                Assert.InRange(texture.GetPixel(x, y).G - expected, -0.006f, 0.006f);
            }
    }

    [Fact]
    public void The_minimap_maps_the_field_corners_and_marks_only_living_riders()
    {
        var (game, hud) = Settled();
        var map = hud.minimap!;
        var rect = map.ContentRect;
        // A map without a size would make the corner checks below hold trivially.
        Assert.True(rect.Width > 10 && rect.Height > 10);
        // World y grows upwards and interface y downwards, so the field's origin lands at the
        // bottom left and (140, 100) at the top right.
        Assert.Equal(new System.Numerics.Vector2(0, rect.Height), map.Point(new(0, 0)));
        Assert.Equal(new System.Numerics.Vector2(rect.Width, 0), map.Point(new(140, 100)));
        map.RefreshMap();
        Frames(1);
        Assert.True(Shown(map.Marker(1)) && Shown(map.Marker(8)));
        Assert.Equal(Color.White, map.Marker(1)!.ResolvedStyle.BackgroundColor);
        // The list counts from 0 and the markers from rider id 1, so index 7 is the rider of
        // marker 8.
        game.Riders[7].Alive = false;
        map.RefreshMap();
        Frames(1);
        Assert.False(Shown(map.Marker(8)));
        // A one-point trail draws a line from that point to the nose; no trail draws nothing.
        foreach (var rider in game.Riders) rider.TrailPoints.Clear();
        game.Riders[1].TrailPoints.Add(game.Riders[1].Position);
        // The trails are drawn by the map's child at index 1; generating its mesh by hand lets the
        // strokes be counted.
        var trails = MeshGenerationContext.Generate(map[1]);
        var stroke = Assert.Single(trails.Operations);
        Assert.Equal(2, stroke.Path.Count);
        // Rider index 1 has id 2, and the colours are indexed by id.
        Assert.Equal(OstrandVisuals.Colors[2], stroke.Color);
        Assert.Equal(1f, stroke.LineWidth);
    }
}
