using Ostrand.Engine;
using Ostrand.Tests.ui.framework;
using Raylib_cs;

namespace Ostrand.Tests.progress;

/// <summary>
/// The client in a real window started on a preferences store whose file cannot be read: the
/// interface builds with the defaults, says so once, and leaves the file as it was.
/// </summary>
public sealed class UnreadablePreferencesWindowTests : HudTest
{
    public override void Dispose()
    {
        TestWindow.Frame();
        base.Dispose();
    }

    void Settle(int frames = 12)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }

    [Fact]
    public void Home_is_drawn_whole_on_the_defaults_when_the_store_cannot_be_read()
    {
        TestWindow.Open();
        Raylib.SetWindowSize(1280, 720);
        // Root reads a file of mode 000, so the store's file is a link to itself: every open of it
        // fails (too many levels of links), as a file without access fails for the player.
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.CreateSymbolicLink(Preferences.FilePath, Preferences.FilePath);
        using var log = Log.Capture();

        TestBoot.Client();
        Settle();
        var hud = Scene.FindFirst<OstrandGame>()!.Hud!;
        Assert.True(hud.Ready);
        Assert.True(hud.homeScreen.Displayed);
        var shot = WindowShot("unreadable-preferences-home");

        Assert.DoesNotContain(log.Texts(LogLevel.Error), t => t.Contains(nameof(PreferencesException), StringComparison.Ordinal));
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("Preferences could not be read; ", StringComparison.Ordinal));
        // The home's controls keep their places: the play row sits in the lower half of the window.
        float ppu = hud.document!.Panel!.PixelsPerUnit;
        Assert.True(hud.homeScreen.PlayRow!.WorldBound.Y * ppu > 360, "play row at " + hud.homeScreen.PlayRow.WorldBound);
        var outside = new List<string>();
        OstrandHudWindowTests.AssertInside(hud.homeScreen.Element!, hud.document.Panel.Size.X, hud.document.Panel.Size.Y, outside);
        Assert.True(outside.Count == 0, string.Join("; ", outside));

        hud.OpenSettings();
        Settle();
        Assert.Equal(OstrandServerAccess.LocalAddress, hud.settings.AddressField!.Value);
        Assert.NotNull(new FileInfo(Preferences.FilePath).LinkTarget); // nothing written over it
    }
}
