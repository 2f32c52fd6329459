/*
 * Checks what the reference theme builds and how it restyles the HUD as the game changes, on a
 * host without a window. Assets prepares a picture folder with sound, damaged or missing files,
 * and BootWith points the program at it before booting, since the pictures are loaded while the
 * HUD is built. Most state tests then change a field of the game and call StyleReferenceState
 * directly, which must bring the shade, toast, shortcut and icons into line. The rest look at the
 * textures themselves: which ones exist, who shows them, and when they are destroyed.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// The reference theme on the headless host: the ramps, the backdrop and logo pictures with and
/// without their files, the menu shade by state and its place, the garage shortcut, the toast
/// under overlays and the panel look.
/// </summary>
public sealed class ReferenceThemeTests : HudTest
{
    /// <summary>The folder holding the pictures the build copies beside the program.</summary>
    static readonly string ShippedAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Makes the picture folder under the test's data root and returns its path. Each argument
    /// picks the kind of file: a copy of the shipped picture, plain text, no bytes, or the first 60
    /// bytes of the shipped picture. With null nothing is written, so the file is missing.
    /// </summary>
    string Assets(string? coastal, string? logo)
    {
        var folder = Path.Combine(DataRoot, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "UI"));
        void Put(string name, string? kind)
        {
            var path = Path.Combine(folder, "UI", name);
            if (kind == "shipped") File.Copy(Path.Combine(ShippedAssets, "UI", name), path);
            else if (kind == "garbage") File.WriteAllText(path, "not a picture");
            else if (kind == "empty") File.WriteAllBytes(path, Array.Empty<byte>());
            else if (kind == "cut") File.WriteAllBytes(path, File.ReadAllBytes(Path.Combine(ShippedAssets, "UI", name)).AsSpan(0, 60).ToArray());
        }
        Put(OstrandHud.CoastalPicture, coastal);
        Put(OstrandHud.LogoPicture, logo);
        return folder;
    }

    (OstrandGame Game, OstrandHud Hud) BootWith(string? coastal, string? logo)
    {
        // The path has to be set before the boot, which is when the theme looks for its pictures.
        Application.StreamingAssetsPath = Assets(coastal, logo);
        return Boot();
    }

    static List<Label> Labels(OstrandHud hud, string cls) => hud.root!.Query<Label>(className: cls);

    /// <summary>
    /// Asks for the resolved display and nothing else, so an element that is transparent or covered
    /// still counts as shown.
    /// </summary>
    static bool Shown(UiElement e) => e.ResolvedStyle.Display != DisplayStyle.None;

    [Fact]
    public void Both_pictures_shipped_with_the_program_decode()
    {
        foreach (var name in new[] { OstrandHud.CoastalPicture, OstrandHud.LogoPicture })
        {
            // The texture starts at 2 by 2, so the size check below passes only if loading has
            // replaced it with the picture's own size.
            var texture = new Texture2D(2, 2, mipChain: false);
            Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(ShippedAssets, "UI", name))), name);
            Assert.True(texture.Width > 256 && texture.Height > 64, name);
            texture.Destroy();
        }
    }

    /// <summary>
    /// The rows cover missing files, files that are no picture at all, an empty file, and a picture
    /// that breaks off after 60 bytes. All of them must end in the same base look.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("garbage", "empty")]
    [InlineData("cut", "garbage")]
    public void Without_usable_pictures_the_base_look_stays_and_nothing_of_them_is_kept(string? coastal, string? logo)
    {
        var (_, hud) = BootWith(coastal, logo);
        Assert.NotNull(hud.navyPanel);
        Assert.Null(hud.coastal);
        Assert.Null(hud.logoTexture);
        var backdrop = hud.gradient!.Style.BackgroundImage.Value;
        Assert.True(backdrop is Texture2D { Width: 256, Height: 2 }, "the backdrop keeps its fade picture");
        // Checked by name, so a texture that was created for a picture and then failed to load
        // would be found if it stayed in the list.
        Assert.DoesNotContain(hud.uiTextures, t => t.Name is OstrandHud.CoastalPicture or OstrandHud.LogoPicture);

        // Both brand blocks keep their text title and caption.
        var titles = Labels(hud, "ostrand-logo");
        // One title belongs to the navigation's brand block and one to the race HUD's logo.
        Assert.Equal(2, titles.Count);
        Assert.All(titles, t =>
        {
            Assert.Equal("<color=#FFFFFF>누벨</color><color=#FFD057>라하트</color>", t.Text);
            Assert.True(t.EnableRichText);
            Assert.True(Shown(t));
        });
        Assert.All(Labels(hud, "logo-caption"), c => Assert.Equal("KOREA  ·  RIDE & CLAIM", c.Text));
        Assert.All(hud.root!.Query<ImageElement>(className: "logo-art"), art => Assert.Null(art.Image));
    }

    [Fact]
    public void The_pictures_paint_the_backdrop_and_replace_the_title_and_caption_in_both_brand_blocks()
    {
        var (_, hud) = BootWith("shipped", "shipped");
        Assert.NotNull(hud.coastal);
        Assert.NotNull(hud.logoTexture);
        Assert.Same(hud.coastal, hud.gradient!.Style.BackgroundImage.Value);
        Assert.Equal(BackgroundSize.ScaleAndCrop, hud.gradient.Style.BackgroundSize.Value);
        // The list also holds the ramps, and a rebuild is expected to destroy both kinds.
        Assert.Contains(hud.coastal, hud.uiTextures);
        Assert.Contains(hud.logoTexture, hud.uiTextures);

        var brand = hud.navigation.Brand!;
        var hudLogo = hud.raceHud.Logo!;
        // Both blocks show the same texture object, so the logo is loaded once and shared.
        foreach (var block in new[] { brand, hudLogo })
        {
            var art = block.Q<ImageElement>(className: "logo-art")!;
            Assert.Same(hud.logoTexture, art.Image);
            Assert.Equal(BackgroundSize.ScaleToFit, art.ScaleMode);
            Assert.False(Shown(block.Q<Label>(className: "ostrand-logo")!));
            Assert.False(Shown(block.Q<Label>(className: "logo-caption")!));
        }
    }

    [Fact]
    public void A_rebuild_destroys_the_previous_build_pictures_and_ramps_and_makes_its_own()
    {
        var (_, hud) = BootWith("shipped", "shipped");
        // The old objects are kept here because Build replaces the fields that pointed to them.
        var oldCoastal = hud.coastal!;
        var oldNavy = hud.navyPanel!;
        var oldShade = hud.menuShade!;
        hud.Build();
        Assert.True(oldCoastal.IsDestroyed);
        Assert.True(oldNavy.IsDestroyed);
        Assert.NotSame(oldCoastal, hud.coastal);
        Assert.False(hud.coastal!.IsDestroyed);
        Assert.Same(hud.coastal, hud.gradient!.Style.BackgroundImage.Value);
        // The shade hangs beside the root, under the root's parent, so it has to be detached as
        // well. Otherwise each rebuild would add another layer, which the count below rules out.
        Assert.Null(oldShade.Parent);
        Assert.Single(hud.root!.Parent!.Query<UiElement>(className: "reference-shade"));
    }

    [Fact]
    public void The_shade_lies_between_the_backdrop_and_the_interface()
    {
        var (_, hud) = BootWith(null, null);
        var top = hud.root!.Parent!;
        // Child order decides what covers what: the backdrop is at the back, the shade over it and
        // the interface on top.
        Assert.Same(hud.gradient, top[0]);
        Assert.Same(hud.menuShade, top[1]);
        Assert.Same(hud.root, top[2]);
        Assert.Same(hud.softShade, hud.menuShade!.Style.BackgroundImage.Value);
        // The shade fills in behind the interface and must not take pointer input.
        Assert.Equal(PickingMode.Ignore, hud.menuShade.PickingMode);
    }

    /// <summary>
    /// An alpha of -1 marks the rows where the shade is hidden and its colour is not checked. On
    /// the home screen it is shown with alpha 0, so its ramp picture is the only darkening there.
    /// </summary>
    [Theory]
    [InlineData(OstrandState.Ready, true, 0f)]
    [InlineData(OstrandState.Garage, true, 0.4f)]
    [InlineData(OstrandState.Ended, true, 0.4f)]
    [InlineData(OstrandState.Playing, false, -1f)]
    [InlineData(OstrandState.RoomLobby, false, -1f)]
    public void The_menu_shade_follows_the_state(OstrandState state, bool shown, float alpha)
    {
        var (game, hud) = BootWith(null, null);
        game.State = state;
        // The state was set without a refresh, so this call alone has to update the shade.
        hud.StyleReferenceState();
        Assert.Equal(shown, Shown(hud.menuShade!));
        if (shown) Assert.Equal(alpha, hud.menuShade!.Style.BackgroundColor.Value.A, 1e-4);
    }

    [Fact]
    public void A_plain_ride_hides_the_shade_that_home_showed()
    {
        // Riding does its own boot, so the empty picture folder is set up beforehand.
        Application.StreamingAssetsPath = Assets(null, null);
        var (_, hud) = Riding();
        Assert.True(hud.raceHud.RidingLayout.Ready);
        Assert.False(Shown(hud.menuShade!));
    }

    [Fact]
    public void The_garage_shortcut_counts_the_equipped_tier_only_and_the_race_icons_follow_it()
    {
        var (game, hud) = BootWith(null, null);
        var progress = game.Progress!;
        // The other tiers hold 3 while the equipped tier 7 holds 0, so a sum or a count of the
        // wrong tier could not read 0 / 2.
        Array.Fill(progress.counts, 3);
        progress.equipped = 7;
        progress.counts[7] = 0;
        progress.countryCode = "JP";
        // The state pass writes the count, and the fixed race layout it runs last adds the merge word.
        hud.StyleReferenceState();
        Assert.Equal("0 / 2  합성", hud.raceHud.GarageShortcutCount!.Text);

        progress.counts[7] = 1;
        hud.StyleReferenceState();
        Assert.Equal("1 / 2  합성", hud.raceHud.GarageShortcutCount.Text);

        // The icon is made for tier 0 and added after the theme has run, so tier 7 and the flag
        // can only come from the next state pass.
        var icon = new OstrandVehicleIcon(0);
        hud.raceHud.Element!.Add(icon);
        hud.StyleReferenceState();
        Assert.Equal(7, icon.Tier);
        Assert.Same(OstrandCountries.Flag("JP"), icon.Flag.Sprite);
        Assert.Same(OstrandCountries.Flag("JP"), hud.raceHud.Element.Q<ImageElement>(className: "score-flag")!.Sprite);
    }

    [Fact]
    public void Leaderboard_rows_take_the_panel_look_and_only_the_player_row_is_blue_as_places_change()
    {
        Application.StreamingAssetsPath = Assets(null, null);
        var (game, hud) = Riding();
        UiElement Row(int i) => hud.raceHud.RankRows![i];
        // With 5 against 10 and 3 the player is second, so row 1 is the blue one. The 20 set
        // further down moves the player to row 0, and row 1 has to give the blue picture and
        // border back.
        Own(game, 5, 10, 3);
        hud.Refresh();
        hud.raceHud.StyleRankRows(hud);
        Assert.Same(hud.whitePanel, Row(0).Style.BackgroundImage.Value);
        Assert.Same(hud.blueButton, Row(1).Style.BackgroundImage.Value);
        Assert.Equal(OstrandHud.Cyan, Row(1).Style.BorderTopColor.Value);
        Assert.Equal(13f, Row(0).Style.BorderTopLeftRadius.Value.Value);

        Own(game, 20, 10, 3);
        hud.Refresh();
        hud.raceHud.StyleRankRows(hud);
        Assert.Same(hud.blueButton, Row(0).Style.BackgroundImage.Value);
        Assert.Same(hud.whitePanel, Row(1).Style.BackgroundImage.Value);
        Assert.Equal(Color.White, Row(1).Style.BorderTopColor.Value);
    }

    [Theory]
    [InlineData("help")]
    [InlineData("merge")]
    [InlineData("nationality")]
    public void A_pending_toast_waits_under_an_open_sheet_and_returns_after_it(string sheet)
    {
        var (game, hud) = BootWith(null, null);
        OstrandView view = sheet switch { "help" => hud.help, "merge" => hud.upgradeComplete, _ => hud.nationality };
        game.Message = "알림";
        // The message has two seconds left and no frame is run in between, so a hidden toast can
        // only be due to the open sheet.
        game.MessageUntil = Time.UnscaledTime + 2f;
        view.Show();
        hud.StyleReferenceState();
        Assert.False(Shown(hud.toast!));

        view.Hide();
        hud.StyleReferenceState();
        Assert.True(Shown(hud.toast!));

        // Just past its time the toast goes, with no sheet open.
        game.MessageUntil = Time.UnscaledTime - 0.01f;
        hud.StyleReferenceState();
        Assert.False(Shown(hud.toast!));
    }

    [Fact]
    public void The_toast_stays_hidden_on_the_results()
    {
        var (game, hud) = BootWith(null, null);
        // The message is still pending here, so it is the ended state that hides the toast.
        game.MessageUntil = Time.UnscaledTime + 2f;
        game.State = OstrandState.Ended;
        hud.StyleReferenceState();
        Assert.False(Shown(hud.toast!));
    }

    [Fact]
    public void Panel_gives_the_same_look_twice_and_leaves_paddings_to_its_caller()
    {
        var (_, hud) = BootWith(null, null);
        // A null element is accepted and ignored.
        hud.Panel(null);
        var e = new UiElement();
        hud.root!.Add(e);
        // An unusual padding is set before the call, so that any write to it by Panel would show.
        e.Style.SetPaddings(7);
        // Joins the styles into one string so that two applications can be compared at once. The
        // paddings are included, so they too must be the same after the second call.
        string Look()
        {
            var s = e.Style;
            return string.Join(",", s.BackgroundImage.Value?.Name, s.BackgroundColor.Value, s.Color.Value,
                s.BorderTopWidth.Value, s.BorderLeftWidth.Value, s.BorderRightWidth.Value, s.BorderBottomWidth.Value,
                s.BorderTopColor.Value, s.BorderBottomColor.Value, s.BorderTopLeftRadius.Value, s.BorderBottomRightRadius.Value,
                s.PaddingLeft.Value, s.PaddingBottom.Value);
        }
        hud.Panel(e);
        string once = Look();
        hud.Panel(e);
        Assert.Equal(once, Look());
        Assert.Same(hud.whitePanel, e.Style.BackgroundImage.Value);
        Assert.Equal(5f, e.Style.BorderBottomWidth.Value);
        Assert.Equal(OstrandArt.C("C4C5F1"), e.Style.BorderBottomColor.Value);
        Assert.Equal(7f, e.Style.PaddingLeft.Value.Value);

        // The theme's sheets get their paddings from the theme itself; the candy skin, a later
        // pass, carries their picture on a layer of its own.
        var copy = hud.garageScreen.Copy!;
        Assert.NotNull(OstrandHud.CandyChild(copy, OstrandHud.CandyChromeName));
        Assert.Equal(24f, copy.Style.PaddingTop.Value.Value);
    }

    /// <summary>
    /// Name, top colour, bottom colour. The last ramp also changes in alpha, from 0.12 at the top
    /// to 0.67 at the bottom, so the fourth channel is tested with differing ends.
    /// </summary>
    public static TheoryData<string, Color, Color> Ramps => new()
    {
        { "Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3") },
        { "Candy pearl", Color.White, OstrandArt.C("EFEDFF") },
        { "Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5") },
        { "Menu legibility", new Color(0.02f, 0.04f, 0.10f, 0.12f), new Color(0.01f, 0.03f, 0.10f, 0.67f) },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void Each_ramp_runs_from_its_bottom_colour_in_row_0_to_its_top_colour_in_row_95(string name, Color top, Color bottom)
    {
        var (_, hud) = BootWith(null, null);
        // Single also fails if two of the four ramps share a name.
        var ramp = new[] { hud.navyPanel, hud.whitePanel, hud.blueButton, hud.softShade }.Single(t => t!.Name == name)!;
        Assert.Contains(ramp, hud.uiTextures);
        Assert.Equal((2, 96), (ramp.Width, ramp.Height));
        Assert.Equal(TextureWrapMode.Clamp, ramp.WrapMode);
        Assert.Equal(FilterMode.Bilinear, ramp.FilterMode);
        // Checks both pixels of a row, since a ramp is two wide and must not vary across.
        void Row(int y, Color expected)
        {
            for (int x = 0; x < 2; x++)
            {
                // Eight bits a channel: within half a step of the exact colour.
                var c = ramp.GetPixel(x, y);
                Assert.Equal(expected.R, c.R, 0.5 / 255 + 1e-4);
                Assert.Equal(expected.G, c.G, 0.5 / 255 + 1e-4);
                Assert.Equal(expected.B, c.B, 0.5 / 255 + 1e-4);
                Assert.Equal(expected.A, c.A, 0.5 / 255 + 1e-4);
            }
        }
        Row(0, bottom);
        Row(95, top);
        // Row 57 is 57 / 95 = 0.6 of the way from bottom to top. For the legibility ramp the alpha
        // there is 0.67 + (0.12 - 0.67) * 0.6 = 0.34.
        float k = 57 / 95f;
        Row(57, new Color(bottom.R + (top.R - bottom.R) * k, bottom.G + (top.G - bottom.G) * k, bottom.B + (top.B - bottom.B) * k, bottom.A + (top.A - bottom.A) * k));
    }
}
