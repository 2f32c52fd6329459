/*
 * Checks how the candy look is written into inline styles, first through the static operations on
 * bare elements and then through ApplyCandyUi on a booted interface. The skin goes straight onto
 * texts and pictures, while a container gets a separate chrome child at the back, whose UserData
 * holds the skin's key. The tests often plant a wrong value, such as a red background or a marker
 * texture, so that a pass shows by what it overwrites and what it leaves. Operations are repeated
 * on the same element, because the interface runs them again and again and they must not pile up
 * children. Theme supplies the ramps that the pass and the meters depend on.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The candy operations on plain elements and the general candy pass on the booted interface.</summary>
public sealed class CandySkinPassTests : HudTest
{
    /// <summary>
    /// The pass does nothing while navyPanel is null, and blueButton is the picture that a meter's
    /// fill takes, so both are set before those are tested.
    /// </summary>
    static void Theme(OstrandHud hud)
    {
        hud.navyPanel = hud.Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        hud.blueButton = hud.Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));
    }

    /// <summary>
    /// Returns a copied list, so a caller can remove the chromes while it loops over them.
    /// </summary>
    static List<UiElement> Chromes(UiElement e) => e.HierarchyChildren.Where(c => c.Name == OstrandHud.CandyChromeName).ToList();

    public static TheoryData<string> TextAndPictureHosts => new() { "label", "button", "image" };

    static UiElement NewHost(string kind) => kind switch
    {
        "label" => new Label("점령률"),
        "button" => new Button("부스터"),
        _ => new ImageElement(),
    };

    [Theory]
    [MemberData(nameof(TextAndPictureHosts))]
    public void A_text_or_picture_carries_the_skin_itself_and_loses_a_chrome_it_had(string kind)
    {
        var host = NewHost(kind);
        // The old chrome and the red background are planted so that their removal can be seen.
        host.Add(new UiElement { Name = OstrandHud.CandyChromeName });
        host.Style.BackgroundColor = Color.Red;
        OstrandHud.CandySkin(host, "blue");
        Assert.Empty(Chromes(host));
        Assert.Same(OstrandCandySkin.Get("blue"), host.Style.BackgroundImage.Value);
        Assert.Equal((50f, 50f, 50f, 60f), (host.Style.SliceLeft.Value, host.Style.SliceRight.Value, host.Style.SliceTop.Value, host.Style.SliceBottom.Value));
        Assert.Equal(Color.Clear, host.Style.BackgroundColor.Value);
        Assert.Equal(0f, host.Style.BorderTopLeftRadius.Value.Value);
    }

    [Fact]
    public void A_container_keeps_one_chrome_at_the_back_over_many_passes_and_reassigns_its_texture_only_on_a_new_key()
    {
        var host = new UiElement();
        var content = new Label("내용");
        host.Add(content);
        // Five passes over the same host must still leave a single chrome.
        for (int i = 0; i < 5; i++) OstrandHud.CandySkin(host, "panel");

        var chrome = Assert.Single(Chromes(host));
        Assert.Same(chrome, host[0]);
        // The host's own picture and colour are cleared, because the chrome behind its content now
        // draws the panel.
        Assert.Equal(StyleKeyword.None, host.Style.BackgroundImage.Keyword);
        Assert.Equal(Color.Clear, host.Style.BackgroundColor.Value);
        // The chrome is only decoration and must not take the pointer from the host.
        Assert.Equal(PickingMode.Ignore, chrome.PickingMode);
        var c = chrome.Style;
        // Negative offsets let the chrome reach past the host: 5 on the left and right, 4 above
        // and 9 below.
        Assert.Equal((Position.Absolute, -5f, -5f, -4f, -9f), (c.Position.Value, c.Left.Value.Value, c.Right.Value.Value, c.Top.Value.Value, c.Bottom.Value.Value));
        Assert.Same(OstrandCandySkin.Get("panel"), c.BackgroundImage.Value);

        // A sibling put in front of the chrome between passes does not keep it there.
        host.Insert(0, new UiElement());
        // A stand-in picture shows whether a pass assigns the texture again.
        var marker = new Texture2D(2, 2, mipChain: false, name: "marker");
        c.BackgroundImage = marker;
        OstrandHud.CandySkin(host, "panel");
        // The key is still "panel", so the marker survives, yet the same pass has moved the chrome
        // back to index 0.
        Assert.Same(marker, c.BackgroundImage.Value);
        Assert.Same(chrome, host[0]);

        OstrandHud.CandySkin(host, "blue");
        // A new key does replace the marker. The next pass with "blue" leaves it alone again.
        Assert.Same(OstrandCandySkin.Get("blue"), c.BackgroundImage.Value);
        c.BackgroundImage = marker;
        OstrandHud.CandySkin(host, "blue");
        Assert.Same(marker, c.BackgroundImage.Value);
        Assert.Single(Chromes(host));
    }

    [Fact]
    public void A_meter_drops_its_chrome_and_takes_the_pale_or_dark_track_and_the_sky_fill()
    {
        var (_, hud) = Boot();
        Theme(hud);
        var track = new UiElement();
        var fill = new UiElement();
        // Both parts are skinned first, so that the meter has chromes to drop.
        OstrandHud.CandySkin(track, "panel");
        OstrandHud.CandySkin(fill, "panel");
        hud.CandyMeter(track, fill, true);
        Assert.Empty(Chromes(track));
        Assert.Empty(Chromes(fill));
        Assert.Equal((OstrandArt.C("D6D7F4"), Color.White, 2f), (track.Style.BackgroundColor.Value, track.Style.BorderTopColor.Value, track.Style.BorderTopWidth.Value));
        Assert.Equal(Overflow.Hidden, track.Style.Overflow.Value);
        Assert.Same(hud.blueButton, fill.Style.BackgroundImage.Value);
        Assert.Equal(12f, fill.Style.BorderTopLeftRadius.Value.Value);

        // The fill may be null, and then only the track is styled. The flag false picks the dark
        // track over the pale one.
        hud.CandyMeter(track, null, false);
        Assert.Equal((OstrandArt.C("0753A3"), OstrandArt.C("60EDFF")), (track.Style.BackgroundColor.Value, track.Style.BorderTopColor.Value));
    }

    [Fact]
    public void A_plinth_waits_for_its_icons_layout_then_sits_under_it_behind_the_chrome_at_most_90_high()
    {
        var (_, hud) = Boot();
        var card = new UiElement();
        card.Style.Width = 300;
        card.Style.Height = 600;
        var icon = new ImageElement();
        OstrandHud.Place(icon, 20, 40, 200, 400);
        card.Add(icon);
        OstrandHud.CandySkin(card, "panel");

        // The card is not in a panel yet, so the icon has no layout. This call creates the plinth
        // and gives it its picture but no position.
        OstrandHud.CandyPlinth(card, icon, "plinth");
        var plinth = OstrandHud.CandyChild(card, OstrandHud.CandyPlinthName)!;
        Assert.False(plinth.Style.IsSet(StyleProperty.Top), "placed before the icon had a layout");
        Assert.Same(OstrandCandySkin.Get("plinth"), plinth.Style.BackgroundImage.Value);

        hud.root!.Add(card);
        // The frames give the icon its layout, from which the next call can place the plinth.
        Frames(2);
        OstrandHud.CandyPlinth(card, icon, "plinth");
        var s = plinth.Style;
        // The plinth is inset by 5% of the icon's width on each side: 20 + 0.05 * 200 = 30, which
        // leaves a width of 180.
        Assert.Equal(30f, s.Left.Value.Value, 3);
        // The top lies 72% down the icon: 40 + 288 = 328.
        Assert.Equal(40f + 0.72f * 400f, s.Top.Value.Value, 3);
        Assert.Equal(180f, s.Width.Value.Value, 3);
        Assert.Equal(90f, s.Height.Value.Value, 3);
        // Children draw in order, so the chrome at 0 lies behind the plinth at 1, and both lie
        // behind the icon.
        Assert.Equal(OstrandHud.CandyChromeName, card[0].Name);
        Assert.Same(plinth, card[1]);
        OstrandHud.CandyPlinth(card, icon, "plinth");
        Assert.Single(card.HierarchyChildren, c => c.Name == OstrandHud.CandyPlinthName);
    }

    [Fact]
    public void The_pass_waits_for_the_navy_panel()
    {
        var (_, hud) = Boot();
        var sheet = hud.root!.Q(className: "settings-sheet")!;
        // The boot applied the theme and the skin: take both away.
        hud.navyPanel = null;
        foreach (var chrome in Chromes(sheet)) chrome.RemoveFromHierarchy();
        hud.ApplyCandyUi();
        Assert.Empty(Chromes(sheet));
        Theme(hud);
        hud.ApplyCandyUi();
        Assert.Single(Chromes(sheet));
    }

    [Fact]
    public void Sheets_get_the_panel_and_ink_copy_headings_their_blue_and_a_work_card_keeps_the_forges_look()
    {
        var (_, hud) = Boot();
        Theme(hud);
        var sheet = hud.root!.Q(className: "help-sheet")!;
        var muted = hud.L("참고", "muted", sheet);
        var plain = hud.L("본문", "", sheet);
        var title = hud.root.Q<Label>(className: "sheet-title")!;
        // A stand-in forge card, with a look the default button style would take off.
        var card = hud.B("", "work-card", hud.root, () => { });
        card.Style.BackgroundColor = Color.Red;
        var ordinary = hud.B("", "", hud.root, () => { });
        ordinary.Style.BackgroundColor = Color.Red;
        hud.ApplyCandyUi();
        // The second pass must change nothing: the sheet still has one chrome and the heading is
        // still 34 high.
        hud.ApplyCandyUi();

        Assert.Equal("panel", Assert.Single(Chromes(sheet)).UserData);
        Assert.Equal(OstrandHud.CandyMuted, muted.Style.Color.Value);
        Assert.Equal(OstrandHud.Ink, plain.Style.Color.Value);
        Assert.Equal((OstrandArt.C("008BDC"), 34f), (title.Style.Color.Value, title.Style.FontSize.Value));
        Assert.Equal(Color.Red, card.Style.BackgroundColor.Value);
        // The ordinary button loses its inline red altogether, so the style is unset and not
        // merely another colour. The work card above keeps its red.
        Assert.False(ordinary.Style.IsSet(StyleProperty.BackgroundColor));
        Assert.Equal(new Color(0.1f, 0.14f, 0.34f, 0.57f), hud.root.Q(className: "overlay")!.Style.BackgroundColor.Value);
    }

    [Fact]
    public void The_garage_cards_get_ink_copy_and_a_plinth_and_the_hero_its_preview_plinth_once()
    {
        var (game, hud) = Boot();
        Theme(hud);
        game.OpenGarage();
        hud.Refresh();
        // The plinths are placed from laid out boxes, so frames must run between opening the
        // garage and the pass.
        Frames(3);
        hud.ApplyCandyUi();
        var card = hud.garageScreen.Cards!.Q<Button>(className: "vehicle-card")!;
        var plinth = OstrandHud.CandyChild(card, OstrandHud.CandyPlinthName)!;
        Assert.Same(OstrandCandySkin.Get("plinth"), plinth.Style.BackgroundImage.Value);
        Assert.True(plinth.Style.Height.Value.Value is > 0 and <= 90);
        Assert.All(card.Query<Label>(), l => Assert.Equal(OstrandHud.Ink, l.Style.Color.Value));

        // The default button look does not take the chosen card's edge away.
        var chosen = hud.garageScreen.Cards!.Q<Button>(className: "selected")!;
        Assert.Equal(OstrandArt.C("1FA8E0"), chosen.Style.BorderTopColor.Value);

        var garage = hud.garageScreen.Element!;
        // The boot and the frames may have run the pass already, so a single plinth here also
        // shows that it is reused.
        var hero = Assert.Single(garage.HierarchyChildren, c => c.Name == OstrandHud.CandyPlinthName);
        Assert.Same(OstrandCandySkin.Get("preview-plinth"), hero.Style.BackgroundImage.Value);
        var heroBox = hud.garageScreen.Hero!.Layout;
        // The same 5% inset as on a card: a hero box 400 wide at X 100 would put the plinth at
        // 120.
        Assert.Equal(heroBox.X + 0.05f * heroBox.Width, hero.Style.Left.Value.Value, 2);
    }
}
