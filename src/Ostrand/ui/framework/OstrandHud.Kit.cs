using System.Globalization;
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The element kit every builder and pass uses, and the unit and reading metrics.</summary>
public sealed partial class OstrandHud
{
    /// <summary>Carried by every control with the menu border; text inside one is a control label.</summary>
    public const string MenuControlClass = "menu-control";

    // ---- palette and text-role classes ----------------------------------------------------

    public static readonly Color Ink = OstrandArt.C("10254F");
    public static readonly Color Ice = OstrandArt.C("BEDDF4");
    public static readonly Color Cyan = OstrandArt.C("37D5FF");
    public static readonly Color Gold = OstrandArt.C("FFD057");
    public static readonly Color CandyMuted = OstrandArt.C("3B558B");
    public static readonly Color CandyCoin = OstrandArt.C("915500");
    public static readonly Color clockWarning = OstrandArt.C("FFE08B");
    public static readonly Color KillAccent = OstrandArt.C("FFE08B");
    public static readonly Color CaptureAccent = OstrandArt.C("8EEFFA");
    public static readonly Color BoostPickupAccent = OstrandArt.C("B9ECA0");
    public static readonly Color ForgeCream = OstrandArt.C("193C69");
    public static readonly Color ForgeTeal = OstrandArt.C("008FAD");
    public static readonly Color ForgeNavy = OstrandArt.C("FBFAFF");
    public static readonly Color[] ForgeLevelColors =
        { OstrandArt.C("415570"), OstrandArt.C("096756"), OstrandArt.C("155A99"), OstrandArt.C("654191"), OstrandArt.C("885014") };
    public static readonly Color RiskUrgent = OstrandArt.C("FF5C6B");
    public static readonly Color RiskNear = OstrandArt.C("FFD16C");

    public static readonly string[] HeadingClasses =
    {
        "ostrand-logo", "sheet-title", "garage-title", "result-title", "fit-picker-title", "room-entry-title",
        "room-lobby-title", "clean-play-menu-title", "play-feedback-title", "forge-preview-title",
    };

    public static readonly string[] BoldTextClasses =
    {
        "home-tagline", "eyebrow", "profile-name-caption", "result-value", "rank-index", "rank-value", "work-displacement", "work-grade",
    };

    /// <summary>The trail-cut reward line of the race menu and the home polish: the coins of a first, second and third cut in a row.</summary>
    public static readonly string TrailCutCoinGuide = string.Format(CultureInfo.InvariantCulture,
        "상대 선을 끊으면 {0}코인, {1}초 안에 연달아 끊으면 {2}, {3}…코인을 받습니다.", CutCoins(1), "20", CutCoins(2), CutCoins(3));

    static string CutCoins(long combo) => OstrandWorkshop.WholeCoins(new BigInteger(OstrandRewards.TrailCutCoins(combo)) * OstrandCoins.Scale);

    // ---- factories ----------------------------------------------------------------------

    /// <summary>A plain element with the classes; it catches the pointer only when <paramref name="block"/>.</summary>
    public static UiElement E(string classes, UiElement? parent, bool block)
    {
        var e = new UiElement { PickingMode = block ? PickingMode.Position : PickingMode.Ignore };
        AddClasses(e, classes);
        parent?.Add(e);
        return e;
    }

    /// <summary>A label that ignores the pointer; under a control it takes the bold body face.</summary>
    public Label L(string text, string classes, UiElement parent)
    {
        var label = new Label(text) { PickingMode = PickingMode.Ignore };
        AddClasses(label, classes);
        parent.Add(label);
        if (IsMenuControlText(parent)) ApplyTextFace(label, bodyFontDefinition, FontStyle.Bold);
        return label;
    }

    /// <summary>A button that is never focusable, so that no key clicks it after a pointer did; a click plays the click sound, then acts.</summary>
    public Button B(string text, string classes, UiElement parent, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var button = new Button(text) { Focusable = false };
        AddClasses(button, classes);
        parent.Add(button);
        button.Clicked += () =>
        {
            if (Game != null && Game.Sound.Exists()) Game.Sound.Play(OstrandSoundKind.Click, 0f);
            action();
        };
        StyleDefaultActionButton(button);
        return button;
    }

    /// <summary>A vertical scroll view: no horizontal bar, the vertical one when needed.</summary>
    public static ScrollView CreateFitScroll(UiElement parent)
    {
        var scroll = new ScrollView(ScrollViewMode.Vertical)
        {
            HorizontalScrollerVisibility = ScrollerVisibility.Hidden,
            VerticalScrollerVisibility = ScrollerVisibility.Auto,
        };
        parent.Add(scroll);
        return scroll;
    }

    static void AddClasses(UiElement e, string classes)
    {
        if (string.IsNullOrEmpty(classes)) return;
        foreach (var name in classes.Split(' ', StringSplitOptions.RemoveEmptyEntries)) e.AddClass(name);
    }

    // ---- style setters --------------------------------------------------------------------

    public static void Visible(UiElement? e, bool show)
    {
        if (e != null) e.Style.Display = show ? DisplayStyle.Flex : DisplayStyle.None;
    }

    public static void Place(UiElement e, float left, float top, float width, float height)
    {
        var s = e.Style;
        s.Position = Position.Absolute;
        s.Left = left;
        s.Top = top;
        s.Right = StyleKeyword.Auto;
        s.Bottom = StyleKeyword.Auto;
        s.Width = width;
        s.Height = height;
    }

    /// <summary>Absolutely placed with every edge the same distance inside its parent's (outside for a negative one).</summary>
    public static void Inset(UiElement e, float v)
    {
        var s = e.Style;
        s.Position = Position.Absolute;
        s.Left = v;
        s.Right = v;
        s.Top = v;
        s.Bottom = v;
    }

    public static void Pad(UiElement e, float v) => e.Style.SetPaddings(v);

    public static void Round(UiElement e, float r) => e.Style.SetRadii(r);

    public static void Border(UiElement e, float width, StyleValue<Color> colour)
    {
        e.Style.SetBorderWidths(width);
        e.Style.SetBorderColors(colour);
    }

    /// <summary>The text's role face, then its size and whether it wraps.</summary>
    public void ReadText(TextElement? text, float size, bool wrap)
    {
        if (text == null) return;
        StyleUiText(text);
        text.Style.FontSize = size;
        text.Style.WhiteSpace = wrap ? WhiteSpace.Normal : WhiteSpace.NoWrap;
    }

    /// <summary>One face and weight, with every decoration an earlier pass gave the text taken off.</summary>
    public static void ApplyTextFace(TextElement text, FontDefinition? face, FontStyle weight)
    {
        text.Style.Font = face;
        text.Style.TextGenerator = TextGenerator.Standard;
        text.Style.FontStyle = weight;
        text.Style.TextOutlineWidth = 0f;
        text.Style.TextShadow = new TextShadow(default, 0f, Color.Clear);
        text.Style.LetterSpacing = 0f;
    }

    /// <summary>True when the element or a parent is a button or carries the menu-control class.</summary>
    public static bool IsMenuControlText(UiElement? e)
    {
        for (var a = e; a != null; a = a.Parent)
            if (a is Button || a.HasClass(MenuControlClass)) return true;
        return false;
    }

    public void StyleMenuBorder(UiElement control, StyleValue<Color> edge)
    {
        control.AddClass(MenuControlClass);
        control.Style.SetBorderWidths(UiUnits(2));
        control.Style.SetBorderColors(edge);
    }

    public void StyleDefaultActionButton(Button button)
    {
        bool gold = button.HasClass("home-current") || (button.HasClass("work-buy") && button.EnabledSelf);
        bool blue = button.HasClass("primary") || (button.HasClass("class-tab") && button.HasClass("selected"));
        StyleActionButton(button, gold, blue);
    }

    public void StyleActionButton(Button button, bool gold, bool blue)
    {
        if (!button.HasClass("action-button"))
        {
            button.AddClass("action-button");
            ApplyTextFace(button, bodyFontDefinition, FontStyle.Bold);
        }
        button.EnableClass("action-gold", gold);
        button.EnableClass("action-blue", blue && !gold);
        var chrome = button.Q("candy-chrome");
        if (chrome != null && chrome != button) chrome.RemoveFromHierarchy();
        var s = button.Style;
        s.BackgroundImage = (Texture?)null;
        s.Color = StyleKeyword.Unset;
        s.BackgroundColor = StyleKeyword.Unset;
        s.Opacity = StyleKeyword.Unset;
        s.Translate = new Translate(0, 0);
        s.TextAlign = TextAnchor.MiddleCenter;
        StyleMenuBorder(button, StyleKeyword.Unset);
        Round(button, UiUnits(11));
        s.PaddingLeft = UiUnits(8);
        s.PaddingRight = UiUnits(8);
        s.PaddingTop = UiUnits(3);
        s.PaddingBottom = UiUnits(3);
    }

    // ---- unit and reading metrics -----------------------------------------------------------

    /// <summary>A density-independent size, scaled up on large screens, in panel units.</summary>
    public float UiUnits(float size)
    {
        float d = MathF.Max(1f, readingDensity);
        float s = Math.Clamp(MathF.Min(Screen.Width, Screen.Height) / (d * 440f), 1f, 1.85f);
        return d * size * s / MathF.Max(0.01f, UiPixelScale);
    }

    /// <summary>Screen pixels per panel unit, from the root's drawn width; 1 until the root has one.</summary>
    public float UiPixelScale
    {
        get
        {
            if (root == null) return 1f;
            float w = root.WorldBound.Width;
            if (!(w >= 1f)) return 1f;
            float b = lastSafeArea.Width > 0 ? lastSafeArea.Width : Screen.SafeArea.Width;
            return b > 0 ? b / w : 1f;
        }
    }

    public float ReadingFactor => MathF.Max(1f, readingDensity / MathF.Max(0.1f, UiPixelScale) * 0.5f);
    public float ReadSmall => ReadingFactor * 28f;
    public float SmallUiFont => ReadSmall;
    public float ReadBody => ReadingFactor * 32f;
    public float BodyUiFont => ReadBody;
    public float SmallControlHeight => ReadingFactor * 88f;
    public float FitCaption => UiUnits(14);
    public float FitBody => UiUnits(16);
    public float FitAction => UiUnits(17);
    public float FitTitle => UiUnits(24);
    public float FitControl => UiUnits(52);
    public float FitFieldHeight => UiUnits(66);
}
