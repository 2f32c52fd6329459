using System.Globalization;
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.Hosts;

/// <summary>Real X events against the window: a click whose press and release both fall between two frames.</summary>
public sealed class WindowClickTests : SceneTest
{
    public WindowClickTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    static string Xdotool(params string[] args) => TestWindow.Xdotool(args);

    /// <summary>The window's top-left corner on the X screen.</summary>
    static (int X, int Y) WindowOrigin()
    {
        var id = Xdotool("search", "--name", "Ostrand tests").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        int x = 0, y = 0;
        foreach (var line in Xdotool("getwindowgeometry", "--shell", id).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..], CultureInfo.InvariantCulture);
        }
        return (x, y);
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Draws frames until one has taken a button release, then a few more. X delivers the events
    /// whenever its server gets to them, so a busy machine may need many frames; the cap only
    /// stops a run in which the release never arrives.
    /// </summary>
    static void FramesUntilRelease()
    {
        for (int i = 0; i < 1000; i++)
        {
            TestWindow.Frame();
            if (Input.MouseButtonChanges.Any(c => !c.Down)) break;
            Thread.Sleep(5);
        }
        for (int i = 0; i < 3; i++) TestWindow.Frame();
    }

    [Fact]
    public void A_quick_click_between_two_frames_clicks_the_button_once()
    {
        var window = TestWindow.Open();
        Assert.True(window.KeepsEveryTransition);
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        int clicks = 0;
        var button = new Button("press", () => clicks++);
        button.Style.Position = Position.Absolute;
        button.Style.Left = 100;
        button.Style.Top = 100;
        button.Style.Width = 200;
        button.Style.Height = 80;
        doc.RootElement.Add(button);
        for (int i = 0; i < 3; i++) TestWindow.Frame();

        var (x, y) = WindowOrigin();
        // Both the press and the release land before the next frame polls.
        Xdotool("mousemove", Text(x + 200), Text(y + 140), "click", "1");
        Xdotool("mousemove", Text(x + 201), Text(y + 140));
        FramesUntilRelease();
        Assert.Equal(1, clicks);

        // A second quick click elsewhere does nothing to the button.
        Xdotool("mousemove", Text(x + 600), Text(y + 400), "click", "1");
        FramesUntilRelease();
        Assert.Equal(1, clicks);
    }
}
