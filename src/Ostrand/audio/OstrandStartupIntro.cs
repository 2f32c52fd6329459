using System.Collections;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The start-up brand intro: full screen above the whole interface, catching every pointer,
/// for three real seconds from the frame that first shows it, then gone. While it exists no effect plays, the music and invites
/// wait, and so do the automation and the first-play guide. This build has no video decoder,
/// so the brand clip is always unavailable and the logo is what shows.
/// </summary>
public sealed class OstrandStartupIntro : Component
{
    public const string CompleteLog = "HALVENT_INTRO_COMPLETE";
    public const string VideoUnavailableLog = "HALVENT_INTRO_VIDEO_UNAVAILABLE";
    /// <summary>Real seconds the logo stays when the video cannot play.</summary>
    public const double LogoSeconds = 3;

    UiDocument? document;
    PanelSettings? panel;
    /// <summary>The game's camera once it has drawn a frame, and the same camera while the logo rests it.</summary>
    Camera? drawnCamera, restingCamera;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        document = AddComponent<UiDocument>();
        panel = new PanelSettings
        {
            Name = "HALVENT Intro Panel",
            SortingOrder = 1000,
            ThemeStyleSheet = Resources.Load<StyleSheet>(OstrandHud.ThemePath),
        };
        document.PanelSettings = panel;

        var root = document.RootElement;
        OstrandView.Stretch(root);
        root.Style.BackgroundColor = new Color(0.015f, 0.035f, 0.045f, 1f);
        root.PickingMode = PickingMode.Position;
        var image = new ImageElement { Name = "halvent-intro-image", PickingMode = PickingMode.Position, ScaleMode = BackgroundSize.ScaleToFit };
        OstrandView.Stretch(image);
        root.Add(image);

        // No decoder for the brand clip on this platform: the player's error comes at once,
        // so the logo stands in for it, or nothing when the logo is missing too.
        Log.Warning(VideoUnavailableLog);
        OstrandBrandLogo.EnsureRegistered();
        var logo = Resources.Load<Texture2D>(OstrandBrandLogo.ResourcePath);
        if (logo != null)
        {
            image.Image = logo;
            // The first frames are slow (the interface builds, shaders compile): the three
            // seconds count from the end of the first frame that put the logo on the screen.
            int first = Time.FrameCount;
            yield return new WaitUntil(() => Time.PresentedFrame >= first);
            double shownAt = Time.PresentedAt;
            yield return new WaitUntil(() =>
            {
                RestScene();
                return Time.RealTimeSinceStartup >= shownAt + LogoSeconds;
            });
        }

        WakeScene();
        Log.Info(CompleteLog);
        Scene.Destroy(SceneObject);
    }

    /// <summary>
    /// The logo covers the whole screen, so the world under it need not be drawn: once the game's
    /// camera has drawn one frame (which readies its shaders and targets for the home screen), it
    /// rests until the logo goes. The intro's frames then stay short and it ends on time.
    /// </summary>
    void RestScene()
    {
        var camera = OstrandGame.FindRoot()?.GameCamera;
        if (!camera.Exists() || ReferenceEquals(camera, restingCamera)) return;
        if (!ReferenceEquals(camera, drawnCamera))
        {
            drawnCamera = camera;
            return;
        }
        if (!camera!.Enabled) return;
        camera.Enabled = false;
        restingCamera = camera;
    }

    void WakeScene()
    {
        if (restingCamera.Exists()) restingCamera!.Enabled = true;
        restingCamera = null;
    }

    protected override void OnDestroy()
    {
        WakeScene();
        if (document.Exists()) document.PanelSettings = null;
        panel?.Destroy();
        panel = null;
    }
}
