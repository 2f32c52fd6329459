using System.Globalization;
using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The polish pass, the second half of the reference layout: a larger brand and current-vehicle
/// button on the home screen, the garage's hint texts and sizes, the results' and sheets' sizes,
/// the help texts, the race tools beside the reward meter and the riding toast. The fit pass of a
/// full refresh places the front-end screens again afterwards; the texts and colours set here stay.
/// </summary>
public sealed partial class OstrandHud
{
    public const string DockHeaderHint = "배기량 목록은 좌우로 밀어 보세요 · 동급 2대 → 다음 등급";
    public const string PhoneControlLine = "화면 드래그로 방향 전환 · 부스터 버튼을 눌러 가속";
    public const string DesktopControlLine = "마우스 드래그·방향키·WASD로 방향 전환 · 스페이스 키로 가속";

    /// <summary>The five rules of the help sheet, an empty line between each two.</summary>
    public static readonly string HelpRules = string.Join("\n\n",
        "01  화면을 드래그해 방향을 바꾸세요.",
        "02  내 영역으로 돌아와 둘러싼 땅을 차지하세요.",
        "03  상대 주행선을 끊으면 상대가 탈락합니다.",
        "04  아이템에 닿거나, 아이템이 놓인 땅을 새로 점령하면 획득합니다.",
        "05  탈락 후 다시 달리기로 새롭게 출발하세요.");

    static readonly string OnlineHelpItems =
        "충전 도너츠는 부스터 충전을 최대 1초 당깁니다. 이미 가득 찼다면 더 충전되지 않습니다.\n바로 시작하기의 캐시 캔디는 1개당 "
        + OstrandPickups.CashCandyCoins.ToString(CultureInfo.InvariantCulture) + "코인을 줍니다.\n바로 시작하기에서 " + TrailCutCoinGuide;

    static readonly string OfflineHelpItems =
        "일반전의 노란 번개는 부스터 충전만 최대 1초 당깁니다.\n기본 코인과 사라진 영토의 보물은 모양에 관계없이 하나당 10코인입니다.\n"
        + "보물은 먼저 직접 지나가거나 새로 점령한 영토에 넣으면 획득하며, "
        + OstrandPickups.TreasureLifetime.ToString("0", CultureInfo.InvariantCulture) + "초 뒤 사라집니다.\n바로 시작하기에서 " + TrailCutCoinGuide;

    static readonly string HelpFooterText = HelpFooter(Application.IsMobilePlatform);

    /// <summary>The help sheet's item line for the chosen play mode.</summary>
    public static string HelpItems(bool online) => online ? OnlineHelpItems : OfflineHelpItems;

    /// <summary>The help sheet's footer: the round lengths, then how to steer and boost on this kind of device.</summary>
    public static string HelpFooter(bool phone) =>
        "바로 시작은 시간 제한이 없습니다.\n친구방은 최대 "
        + (OstrandRoomRules.RoundSeconds / 60f).ToString("0.#", CultureInfo.InvariantCulture)
        + "분이며, 1명만 남으면 바로 끝납니다.\n" + (phone ? PhoneControlLine : DesktopControlLine);

    /// <summary>The garage hint for the selected tier: how far to the next tier, then the balance.</summary>
    public static string GarageHint(GarageProgress progress, int tier)
    {
        string next = tier >= GarageProgress.TopTier
            ? "최고 등급"
            : Owned(progress, tier).ToString(CultureInfo.InvariantCulture) + " / 2대 → 다음은 " + GarageProgress.Names[tier + 1];
        return next + "\n보유 " + OstrandWorkshop.Money(progress.coins) + " 코인 · 합성장에서 재료 구매";
    }

    /// <summary>Corrects what the reference layout leaves too small or too plain; run at the end of every reference layout.</summary>
    internal void PolishUi(float w, float h, bool portrait)
    {
        PolishHomeNavigation(w, portrait);
        if (portrait)
        {
            if (homeScreen.CurrentButton != null) homeScreen.CurrentButton.Style.Top = h - 450;
            if (homeScreen.Launch != null) homeScreen.Launch.Style.Top = h - 305;
        }
        PolishGarage(portrait);
        PolishTexts();
        PolishResultsAndHelp(portrait);
        PolishRace(w, portrait);
        itemGuide.LayoutItemGuide(this);
        LayoutGameModes();
    }

    void PolishGarage(bool portrait)
    {
        var g = garageScreen;
        if (g.Element == null) return;
        if (g.Count != null) g.Count.Style.FontSize = 18;
        if (g.Stats != null) g.Stats.Style.FontSize = 18;
        if (g.Hint != null) g.Hint.Style.FontSize = 17;
        if (g.Copy != null) g.Copy.Style.Height = portrait ? 420 : 430;
        var progress = Game?.Progress;
        if (GameState == OstrandState.Garage && g.Hint != null && progress != null)
        {
            string hint = GarageHint(progress, Math.Clamp(selected, 0, GarageProgress.TopTier));
            if (g.Hint.Text != hint) g.Hint.Text = hint;
        }
        if (g.DockHeader?.Q<Label>(className: "muted") is { } line)
        {
            line.Text = DockHeaderHint;
            line.Style.FontSize = 14;
        }
        if (g.Cards != null)
        {
            layoutLabels.Clear();
            g.Cards.Query(layoutLabels);
            foreach (var label in layoutLabels)
                if (label.HasClass("vehicle-card-name") || label.HasClass("vehicle-card-count")) label.Style.FontSize = 15;
            layoutLabels.Clear();
        }
    }

    /// <summary>No caption line below 15 and no text button below a touchable 40, on every screen.</summary>
    void PolishTexts()
    {
        layoutLabels.Clear();
        root!.Query(layoutLabels, className: "muted");
        // Every size is read before any is written: a write between two reads would resolve the
        // whole tree's styles again for the next read.
        int small = 0;
        for (int i = 0; i < layoutLabels.Count; i++)
            if (layoutLabels[i].ResolvedStyle.FontSize < 15f) layoutLabels[small++] = layoutLabels[i];
        for (int i = 0; i < small; i++) layoutLabels[i].Style.FontSize = 15;
        layoutLabels.Clear();

        layoutElements.Clear();
        root.Query(layoutElements, className: "text-button");
        foreach (var e in layoutElements)
            if (e is Button button)
            {
                button.Style.MinHeight = 40;
                button.Style.FontSize = 16;
            }
        layoutElements.Clear();
    }

    void PolishResultsAndHelp(bool portrait)
    {
        if (results.RewardLine is { } reward)
        {
            reward.Style.FontSize = 16;
            reward.Style.MarginBottom = 8;
        }
        if (results.Title != null) results.Title.Style.FontSize = portrait ? 32 : 34;
        if (results.Card != null) results.Card.Style.Height = 730;

        layoutElements.Clear();
        root!.Query(layoutElements, className: "help-sheet");
        foreach (var sheet in layoutElements)
        {
            sheet.Style.BorderTopWidth = 3;
            sheet.Style.BorderTopColor = Cyan;
            layoutLabels.Clear();
            sheet.Query(layoutLabels, className: "muted");
            foreach (var label in layoutLabels)
            {
                label.Style.FontSize = 16;
                label.Style.WhiteSpace = WhiteSpace.Normal;
            }
            layoutLabels.Clear();
        }
        layoutElements.Clear();

        var help = this.help.Element;
        if (help == null) return;
        if (help.Q<Label>(className: "help-copy") is { } copy) copy.Style.FontSize = 17;
        if (help.Q<Label>(className: "help-items") is { } items)
        {
            string text = HelpItems(Game?.OnlineSelected ?? false);
            if (items.Text != text) items.Text = text;
        }
    }

    void PolishRace(float w, bool portrait)
    {
        var rh = raceHud;
        var meter = rh.Element?.Q<Label>(className: "reward-meter");
        if (meter != null)
        {
            // Without a reward meter the tools keep the reference layout's place.
            if (meter.Parent is { } panel)
            {
                if (portrait) Place(panel, w / 2f - 165f, 332, 180, 46);
                else Place(panel, w / 2f - 250f, 132, 315, 46);
            }
            meter.Style.FontSize = 16;
            if (rh.Element!.Q(className: "race-tools") is { } tools)
            {
                if (portrait) Place(tools, w / 2f + 35f, 333, 155, 42);
                else Place(tools, w / 2f + 75f, 133, 175, 42);
                for (int i = 0; i < tools.ChildCount; i++)
                    if (tools[i] is Button button)
                    {
                        button.Style.Width = 32;
                        button.Style.MinWidth = 32;
                        button.Style.FontSize = 21;
                    }
            }
            if (rh.TimerLabel != null) rh.TimerLabel.Style.FontSize = 16;
        }
        if (GameState == OstrandState.Playing && toast != null)
        {
            if (portrait) Place(toast, w / 2f - 180f, 430, 360, 42);
            else Place(toast, w / 2f - 230f, 225, 460, 42);
            if (toastLabel != null) toastLabel.Style.FontSize = 16;
        }
    }

    /// <summary>The home screen's larger brand and current-vehicle button; only on the home screen, so the other screens keep the reference sizes.</summary>
    internal void PolishHomeNavigation(float w, bool portrait)
    {
        if (GameState != OstrandState.Ready || root == null) return;
        float m = portrait ? 22f : 30f, H = root.Layout.Height;
        if (navigation.Brand is { } brand)
        {
            brand.Style.Width = portrait ? 387.5f : 487.5f;
            if (brand.Q(className: "logo-art") is { } art) art.Style.Height = portrait ? 147.5f : 168.75f;
            if (brand.Q<Label>(className: "ostrand-logo") is { } title) title.Style.FontSize = portrait ? 42.5f : 63.75f;
        }
        var home = homeScreen;
        if (home.Element == null) return;
        // The garage is reached through the current-vehicle button.
        Visible(home.Element.Q(className: "home-garage-entry"), false);
        var current = home.CurrentButton;
        if (current != null)
        {
            if (portrait) Place(current, m, H - 410, w - 44, 100);
            else Place(current, m, H - 150, 420, 100);
            current.Style.FlexDirection = FlexDirection.Row;
            current.Style.AlignItems = Align.Center;
        }
        if (home.VehicleIcon is { } icon)
        {
            icon.Style.Width = 86;
            icon.Style.Height = 72;
            icon.Style.MarginRight = 12;
        }
        if (current?.Q(className: "home-current-copy") is { } copy)
        {
            copy.Style.FlexGrow = 1;
            copy.Style.AlignItems = Align.FlexStart;
            copy.Style.JustifyContent = Justify.Center;
            if (copy.Q<Label>(className: "eyebrow") is { } eyebrow)
            {
                HomeCopyLine(eyebrow, 27, 38);
                eyebrow.Style.LetterSpacing = 0;
            }
        }
        if (home.VehicleLabel is { } bike) HomeCopyLine(bike, 22, 30);
        if (home.Launch is { } launch)
        {
            float L = w - 2f * m;
            if (portrait) Place(launch, (w - L) / 2f, H - 325, L, 220);
            else Place(launch, (w - 480f) / 2f, H - 230, 480, 220);
        }
        if (portrait && current != null) current.Style.Top = H - 450;
    }

    /// <summary>One ink line of the current-vehicle button, of a fixed height with no margins above or below.</summary>
    static void HomeCopyLine(Label label, float size, float height)
    {
        var s = label.Style;
        s.FontSize = size;
        s.Color = Ink;
        s.Height = height;
        s.MarginTop = 0;
        s.MarginBottom = 0;
    }

    /// <summary>The home's unified look, then the help sheet's rules and footer.</summary>
    internal void LayoutGameModes()
    {
        ApplyUnifiedHome();
        var help = this.help.Element;
        if (help == null) return;
        if (help.Q<Label>(className: "help-copy") is { } copy && copy.Text != HelpRules) copy.Text = HelpRules;
        if (help.Q<Label>(className: "help-footer") is { } footer && footer.Text != HelpFooterText) footer.Text = HelpFooterText;
    }

    /// <summary>Keeps the home screen's mode line out of the layout, whatever an earlier pass wrote into it.</summary>
    internal void ApplyUnifiedHome()
    {
        if (homeScreen.Element?.Q<Label>(className: "home-mode") is not { } mode) return;
        mode.Text = "";
        var s = mode.Style;
        s.Display = DisplayStyle.None;
        s.Height = 0;
        s.MinHeight = 0;
        s.MarginTop = 0;
        s.MarginBottom = 0;
    }
}
