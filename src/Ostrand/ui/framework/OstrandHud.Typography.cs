using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The four text roles (body, heading, race rank, race notice), the faces behind them, and the
/// typography pass that gives every text of the tree the face and weight of its role.
/// </summary>
public sealed partial class OstrandHud
{
    public const string HeadingFontPath = "Fonts/Jua";
    public const string BodyFontPath = "Fonts/Pretendard-Regular";
    public const string RaceRankFontPath = "Fonts/RaceRank";
    public const string RaceNoticeFontPath = "Fonts/RaceNotice";

    FontAsset? headingFont, bodyFont, systemFontFallback;
    internal FontDefinition? headingFontDefinition, bodyFontDefinition, raceRankDefinition, raceNoticeDefinition;
    internal FontAsset? raceRankFont, raceNoticeFont;

    /// <summary>Texts with a fixed role whatever their classes; filled once the tree is built (<see cref="AssignTextRoles"/>).</summary>
    internal readonly HashSet<TextElement> headingTexts = new(), boldTexts = new(), rankFaceTexts = new(), noticeFaceTexts = new();

    readonly List<TextElement> typographyScratch = new();

    /// <summary>The packaged heading and body faces: rounded and plain Korean families of the system.</summary>
    internal static void RegisterFontResources()
    {
        if (!Resources.IsRegistered(HeadingFontPath))
            Resources.Register(HeadingFontPath, () => Font.CreateFromSystemFonts(new[] { "NanumSquareRound", "NanumSquare", "Noto Sans CJK KR" }, 48));
        if (!Resources.IsRegistered(BodyFontPath))
            Resources.Register(BodyFontPath, () => Font.CreateFromSystemFonts(new[] { "NanumBarunGothic", "NanumGothic", "Noto Sans CJK KR" }, 32));
    }

    /// <summary>Loads the faces and sets the four role definitions; run by the build.</summary>
    internal void InitializeTypography()
    {
        RegisterFontResources();
        headingFont = FontAsset.Create(Resources.Load<Font>(HeadingFontPath), 48, 6, FontRenderMode.SignedDistanceField, 512, 512);
        if (headingFont == null)
        {
            var file = Path.Combine(Application.StreamingAssetsPath, "Fonts", "Jua.ttf");
            if (File.Exists(file)) headingFont = FontAsset.CreateFromFile(file, 0, 48, 6, FontRenderMode.SignedDistanceField, 512, 512);
        }
        bodyFont = FontAsset.Create(Resources.Load<Font>(BodyFontPath));
        systemFontFallback = FontAsset.Create(font);
        if (bodyFont != null && systemFontFallback != null)
        {
            bodyFont.Fallbacks.Clear();
            bodyFont.Fallbacks.Add(systemFontFallback);
        }
        var headingFallback = bodyFont ?? systemFontFallback;
        if (headingFont != null && headingFallback != null)
        {
            headingFont.Fallbacks.Clear();
            headingFont.Fallbacks.Add(headingFallback);
        }
        var bodyFace = bodyFont ?? headingFont ?? systemFontFallback;
        bodyFontDefinition = bodyFace != null ? (FontDefinition)bodyFace : null;
        headingFontDefinition = headingFont != null ? headingFont : bodyFontDefinition;
        raceRankFont = Resources.Load<FontAsset>(RaceRankFontPath);
        raceRankDefinition = raceRankFont != null ? raceRankFont : bodyFontDefinition;
        raceNoticeFont = Resources.Load<FontAsset>(RaceNoticeFontPath);
        raceNoticeDefinition = raceNoticeFont != null ? raceNoticeFont : headingFontDefinition;
        if (root != null)
        {
            root.Style.Font = bodyFontDefinition;
            root.Style.TextGenerator = TextGenerator.Standard;
            root.Style.FontStyle = FontStyle.Normal;
        }
    }

    /// <summary>Destroys the faces made at run time and clears every face field; the loaded race faces are only dropped.</summary>
    internal void ReleaseTypographyFonts()
    {
        headingFont?.Destroy();
        bodyFont?.Destroy();
        systemFontFallback?.Destroy();
        raceRankDefinition = null;
        raceRankFont = null;
        raceNoticeFont = null;
        raceNoticeDefinition = null;
        systemFontFallback = null;
        bodyFont = null;
        headingFont = null;
        headingFontDefinition = null;
        bodyFontDefinition = null;
    }

    /// <summary>
    /// Gives the texts with a fixed role their sets, after every build: the workshop's title, name,
    /// wallet and price, the lesson's title, the coin badge, the trail mark, the settings name, the
    /// room clock, the lobby count and the feedback cards. The sets hold this tree's texts only.
    /// </summary>
    internal void AssignTextRoles()
    {
        headingTexts.Clear();
        boldTexts.Clear();
        rankFaceTexts.Clear();
        noticeFaceTexts.Clear();
        Assign(headingTexts, workshop.workTitle, workshop.workName, lesson.Title, coinBadge.Amount, coinBadge.Unit, trailMarker.Mark);
        Assign(boldTexts, settings.NameLine, raceHud.RoomClock, waitingRoom.Count, workshop.workWallet, workshop.workPrice);
        Assign(rankFaceTexts, playFeedback.CaptureDetail, playFeedback.KillDetail);
        Assign(noticeFaceTexts, playFeedback.CaptureTitleLabel, playFeedback.KillTitle, coinBadge.Amount, coinBadge.Unit, trailMarker.Mark);
    }

    static void Assign(HashSet<TextElement> set, params ReadOnlySpan<TextElement?> texts)
    {
        foreach (var text in texts)
            if (text != null) set.Add(text);
    }

    /// <summary>Gives one text its role face and weight.</summary>
    public void StyleUiText(TextElement text)
    {
        if (IsMenuControlText(text))
        {
            ApplyTextFace(text, bodyFontDefinition, FontStyle.Bold);
            return;
        }
        bool heading = headingTexts.Contains(text) || HasAny(text, HeadingClasses);
        bool boldListed = boldTexts.Contains(text) || HasAny(text, BoldTextClasses);
        FontDefinition? face;
        if (rankFaceTexts.Contains(text) || text.HasClass("rank-index") || text.HasClass("rank-value") || text.HasClass("rank-name"))
            face = RankFace(text.Text);
        else if (noticeFaceTexts.Contains(text)) face = NoticeFace(text.Text);
        else if (heading) face = headingFontDefinition;
        else face = bodyFontDefinition;
        ApplyTextFace(text, face, boldListed && !heading ? FontStyle.Bold : FontStyle.Normal);
    }

    static bool HasAny(UiElement e, string[] classes)
    {
        foreach (var c in classes)
            if (e.HasClass(c)) return true;
        return false;
    }

    /// <summary>The race-rank face when it draws the whole text by itself, else the body face.</summary>
    public FontDefinition? RankFace(string? s) => raceRankFont != null && raceRankFont.HasCharacters(s) ? raceRankDefinition : bodyFontDefinition;

    /// <summary>The race-notice face when it draws the whole text by itself, else the heading face.</summary>
    public FontDefinition? NoticeFace(string? s) => raceNoticeFont != null && raceNoticeFont.HasCharacters(s) ? raceNoticeDefinition : headingFontDefinition;

    /// <summary>
    /// Adds the feedback cards' characters to the faces that will draw them, once at the build: the
    /// title's to the heading face (or the body or system face) when no race-notice face exists, the
    /// figures' to the body (or system) face when no race-rank face exists.
    /// </summary>
    internal void PreloadFeedbackGlyphs(string titles, string figures)
    {
        if (raceNoticeFont == null) Preload(headingFont ?? bodyFont ?? systemFontFallback, titles);
        if (raceRankFont == null) Preload(bodyFont ?? systemFontFallback, figures);
    }

    static void Preload(FontAsset? face, string text)
    {
        if (face == null) return;
        foreach (char c in text) face.HasCharacter(c, searchFallbacks: false, tryAddCharacter: true);
    }

    /// <summary>The typography pass: every text under the root, in tree order, gets its role face.</summary>
    public void ApplyUnifiedTypography()
    {
        if (root == null) return;
        typographyScratch.Clear();
        root.Query(typographyScratch);
        foreach (var text in typographyScratch) StyleUiText(text);
        typographyScratch.Clear();
    }
}
