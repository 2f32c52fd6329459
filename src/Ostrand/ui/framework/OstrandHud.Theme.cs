using System.Collections;
using Ostrand.Engine;
using Ostrand.Engine.Net;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The reference theme: the base look of the whole interface, laid once after every build (the
/// ramps, the coastal backdrop, the logo picture, the panel look and the base text classes), and
/// its state-dependent parts, kept in step on every full refresh.
/// </summary>
public sealed partial class OstrandHud
{
    public const string CoastalPicture = "CoastalWorld.png";
    public const string LogoPicture = "OstrandLogo.png";
    public const string AssetWarning = "UI asset could not be loaded: ";
    /// <summary>The brand's text title, shown while no logo picture has loaded.</summary>
    public const string LogoTitle = "<color=#FFFFFF>누벨</color><color=#FFD057>라하트</color>";
    public const string LogoCaption = "KOREA  ·  RIDE & CLAIM";

    static readonly Color MenuShadeTint = new(0.01f, 0.025f, 0.07f, 0.4f);
    static readonly Color PanelEdge = OstrandArt.C("C4C5F1");
    static readonly Color ThemeOverlayShade = new(0.015f, 0.03f, 0.09f, 0.72f);
    static readonly Color ResultTileTint = new(0.25f, 0.5f, 0.8f, 0.13f);
    static readonly string[] PanelSheetClasses = { "help-sheet", "merge-sheet", "garage-copy", "garage-dock", "result-copy" };
    static readonly string[] IceTextClasses =
    {
        "muted", "hero-description", "garage-count", "garage-stats", "garage-hint", "result-caption", "help-copy",
        "home-mode", "home-garage-caption", "home-maker", "logo-caption",
    };

    /// <summary>The theme's ramps; <see cref="navyPanel"/> is also the flag that the theme has run on this build.</summary>
    internal Texture2D? navyPanel, whitePanel, blueButton, softShade;
    /// <summary>The backdrop and logo pictures, when they loaded.</summary>
    internal Texture2D? coastal, logoTexture;
    /// <summary>The full-screen shade between the backdrop and the interface.</summary>
    internal UiElement? menuShade;
    /// <summary>The garage screen's large vehicle picture.</summary>
    internal OstrandVehicleIcon? garageHero => garageScreen.Hero;
    /// <summary>The loader of this build's pictures where they are reachable only by address.</summary>
    internal Routine? referenceLoader;

    /// <summary>Lays the base look on a freshly built tree; the last step of every build.</summary>
    internal void ApplyReferenceTheme()
    {
        if (root == null || gradient == null || root.Parent == null) return;
        navyPanel = Ramp("Candy ocean", OstrandArt.C("2585DC"), OstrandArt.C("164AA3"));
        whitePanel = Ramp("Candy pearl", Color.White, OstrandArt.C("EFEDFF"));
        blueButton = Ramp("Candy sky", OstrandArt.C("4AE8FF"), OstrandArt.C("0085F5"));
        softShade = Ramp("Menu legibility", new Color(0.02f, 0.04f, 0.10f, 0.12f), new Color(0.01f, 0.03f, 0.10f, 0.67f));
        raceHud.ForgetProgressLook();

        // A packed folder is reachable only by address: the loader fetches the pictures instead.
        string folder = Application.StreamingAssetsPath;
        bool packed = folder.Contains("://", StringComparison.Ordinal);
        if (!packed)
        {
            ShowCoastal(ReadPicture(folder, CoastalPicture));
            ShowLogo(ReadPicture(folder, LogoPicture));
        }

        var top = root.Parent;
        menuShade = E("reference-shade", top, false);
        OstrandView.Stretch(menuShade);
        menuShade.Style.BackgroundImage = softShade;
        menuShade.SendToBack();
        gradient.SendToBack();

        root.Style.Color = Color.White;
        foreach (var e in root.Query<UiElement>(className: "glass")) Panel(e);
        foreach (var name in PanelSheetClasses)
            foreach (var e in root.Query<UiElement>(className: name))
            {
                Panel(e);
                Pad(e, 24);
            }
        foreach (var e in root.Query<UiElement>(className: "overlay")) e.Style.BackgroundColor = ThemeOverlayShade;
        foreach (var name in IceTextClasses)
            foreach (var label in root.Query<Label>(className: name)) label.Style.Color = Ice;
        foreach (var label in root.Query<Label>(className: "eyebrow"))
        {
            label.Style.Color = Cyan;
            label.Style.FontSize = 12;
            label.Style.LetterSpacing = 1;
        }
        // Only the colour: the candy pass sizes every sheet title, the fit layout the open sheet's.
        foreach (var label in root.Query<Label>(className: "sheet-title")) label.Style.Color = Color.White;
        foreach (var e in root.Query<UiElement>(className: "dev-supply")) Visible(e, false);

        // The garage screen made its large picture: the theme shows the selected tier in it.
        if (garageHero != null) garageHero.Tier = selected;

        if (root.Q(className: "result-grid") is { } grid)
        {
            var g = grid.Style;
            g.FlexDirection = FlexDirection.Row;
            g.FlexWrap = Wrap.Wrap;
            g.Height = 214;
            g.FlexShrink = 0;
            g.MarginBottom = 18;
        }
        foreach (var tile in root.Query<UiElement>(className: "result-tile"))
        {
            var t = tile.Style;
            t.Width = Length.Percent(31);
            t.Height = 90;
            t.MarginRight = Length.Percent(2);
            t.MarginBottom = 9;
            t.BackgroundColor = ResultTileTint;
            Round(tile, 12);
            Pad(tile, 10);
        }
        foreach (var label in root.Query<Label>(className: "result-value"))
        {
            label.Style.Color = Cyan;
            label.Style.FontSize = 25;
            label.Style.Height = 36;
            label.Style.MarginBottom = 0;
        }
        foreach (var label in root.Query<Label>(className: "result-caption"))
        {
            label.Style.FontSize = 12;
            label.Style.Height = 19;
            label.Style.MarginTop = 0;
        }
        if (root.Q<Label>(className: "merge-name") is { } mergeName)
        {
            mergeName.Style.Color = Gold;
            mergeName.Style.FontSize = 36;
        }

        root.GeometryChanged += OnReferenceGeometry;
        LayoutReferenceUi();
        StyleReferenceState();
        if (packed) referenceLoader = StartRoutine(LoadMobileReferenceAssets());
    }

    void OnReferenceGeometry(GeometryChangedEvent e) => LayoutReferenceUi();

    /// <summary>The state-dependent look; the first styling pass of every full refresh.</summary>
    internal void StyleReferenceState()
    {
        var game = Game;
        if (navyPanel == null || game == null) return;
        var state = DisplayedState(out _);

        if (menuShade != null)
        {
            // The home screen shows the backdrop clear; the garage and the results darken it.
            Visible(menuShade, state is OstrandState.Ready or OstrandState.Garage or OstrandState.Ended);
            menuShade.Style.BackgroundColor = state == OstrandState.Ready ? Color.Clear : MenuShadeTint;
        }
        StyleBackdrop(state);

        if (game.Progress is { } progress) raceHud.ShowProgress(progress);

        raceHud.StyleRankRows(this);
        LayoutReferenceUi();

        if (toast != null)
        {
            bool covered = RaceMenuVisible || RoomEntryVisible || SettingsVisible || LeaveVisible || state == OstrandState.Ended
                || help.Displayed || nationality.Displayed || upgradeComplete.Displayed;
            Visible(toast, !covered && Time.UnscaledTime < game.MessageUntil);
        }
    }

    /// <summary>The standard light panel look; nothing for a missing element. It sets no paddings: its callers do.</summary>
    public void Panel(UiElement? e)
    {
        if (e == null) return;
        var s = e.Style;
        s.BackgroundImage = whitePanel;
        s.BackgroundColor = Color.Clear;
        s.Color = Ink;
        Border(e, 3, Color.White);
        s.BorderBottomWidth = 5;
        s.BorderBottomColor = PanelEdge;
        Round(e, 24);
    }

    /// <summary>A brand block: the text title, the logo picture (empty until one loads) and the caption.</summary>
    public UiElement Logo(UiElement parent, string classes, bool small)
    {
        var block = E(classes, parent, false);
        var title = L(LogoTitle, "ostrand-logo", block);
        title.EnableRichText = true;
        var t = title.Style;
        t.FontStyle = FontStyle.Bold;
        t.FontSize = small ? 34 : 54;
        t.Color = Color.White;
        t.TextOutlineColor = Ink;
        t.TextOutlineWidth = 0;
        t.WhiteSpace = WhiteSpace.NoWrap;
        var art = new ImageElement { PickingMode = PickingMode.Ignore, ScaleMode = BackgroundSize.ScaleToFit };
        art.AddClass("logo-art");
        block.Add(art);
        L(LogoCaption, "logo-caption", block);
        return block;
    }

    /// <summary>
    /// Fetches the two pictures one after the other, coastal first, from a streaming-assets folder
    /// reachable only by address, then lays the brand blocks out again. Stopping it releases a
    /// pending request.
    /// </summary>
    internal IEnumerator LoadMobileReferenceAssets()
    {
        foreach (var name in ReferencePictures)
        {
            var fetch = new PictureFetch(Application.StreamingAssetsPath + "/UI/" + name);
            try
            {
                while (!fetch.IsDone) yield return null;
                var texture = fetch.Bytes != null ? DecodePicture(fetch.Bytes, name) : null;
                if (texture == null) Log.Warning(AssetWarning + name);
                else if (name == CoastalPicture) ShowCoastal(texture);
                else ShowLogo(texture);
            }
            finally
            {
                fetch.Dispose();
            }
        }
        LayoutReferenceUi();
    }

    static readonly string[] ReferencePictures = { CoastalPicture, LogoPicture };

    /// <summary>The picture of the file in the folder's "UI" folder; none when it is missing or does not decode.</summary>
    static Texture2D? ReadPicture(string folder, string name)
    {
        var path = Path.Combine(folder, "UI", name);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(AssetWarning + name);
            return null;
        }
        return DecodePicture(bytes, name);
    }

    /// <summary>A new texture of the image bytes; none, and nothing left behind, when they do not decode.</summary>
    static Texture2D? DecodePicture(byte[] bytes, string name)
    {
        var texture = new Texture2D(2, 2, mipChain: false, name: name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        if (texture.LoadImage(bytes)) return texture;
        texture.Destroy();
        return null;
    }

    void ShowCoastal(Texture2D? texture)
    {
        if (texture == null) return;
        uiTextures.Add(texture);
        coastal = texture;
        if (gradient == null) return;
        gradient.Style.BackgroundImage = texture;
        gradient.Style.BackgroundSize = BackgroundSize.ScaleAndCrop;
    }

    /// <summary>
    /// The garage looks at the showroom behind the interface: there the backdrop keeps its fade,
    /// which leaves the scene clear on the right; elsewhere the coastal picture covers it, once loaded.
    /// </summary>
    void StyleBackdrop(OstrandState state)
    {
        if (gradient == null) return;
        Texture? picture = state == OstrandState.Garage || coastal == null ? fade : coastal;
        if (ReferenceEquals(gradient.Style.BackgroundImage.Value, picture)) return;
        gradient.Style.BackgroundImage = picture;
        gradient.Style.BackgroundSize = picture == coastal ? BackgroundSize.ScaleAndCrop : BackgroundSize.Stretch;
    }

    /// <summary>The logo picture replaces the text title and its caption in every brand block.</summary>
    void ShowLogo(Texture2D? texture)
    {
        if (texture == null) return;
        uiTextures.Add(texture);
        logoTexture = texture;
        if (root == null) return;
        foreach (var art in root.Query<ImageElement>(className: "logo-art"))
        {
            art.Image = texture;
            art.ScaleMode = BackgroundSize.ScaleToFit;
        }
        foreach (var label in root.Query<Label>(className: "ostrand-logo")) Visible(label, false);
        foreach (var label in root.Query<Label>(className: "logo-caption")) Visible(label, false);
    }

    /// <summary>Stops this build's picture loader and forgets the theme's textures, which the release destroys.</summary>
    void ForgetReferenceTheme()
    {
        StopRoutine(referenceLoader);
        referenceLoader = null;
        navyPanel = whitePanel = blueButton = softShade = coastal = logoTexture = null;
        menuShade = null;
    }

    /// <summary>
    /// One picture's download on the platform's HTTP client, off the main thread; the routine polls
    /// it once a frame. Disposing it cancels a request still running.
    /// </summary>
    sealed class PictureFetch : IDisposable
    {
        const int MaxBytes = 16 << 20;
        readonly CancellationTokenSource cancel = new();
        readonly Task task;
        byte[]? bytes;

        public PictureFetch(string address) => task = Task.Run(() => Run(address, cancel.Token));

        public bool IsDone => task.IsCompleted;

        /// <summary>The body of a successful answer; none otherwise.</summary>
        public byte[]? Bytes => task.IsCompletedSuccessfully ? bytes : null;

        async Task Run(string address, CancellationToken token)
        {
            try
            {
                using var client = new HttpClient(HttpGet.HandlerFactory(), disposeHandler: true)
                {
                    Timeout = TimeSpan.FromSeconds(30),
                    MaxResponseContentBufferSize = MaxBytes,
                };
                bytes = await client.GetByteArrayAsync(address, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
                or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                bytes = null;
            }
        }

        public void Dispose()
        {
            try { cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
