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

    /// <summary>This process's window and its top-left corner on the X screen.</summary>
    internal static (string Id, int X, int Y) FindWindow()
    {
        var id = Xdotool("search", "--name", "^" + TestWindow.Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        int x = 0, y = 0;
        foreach (var line in Xdotool("getwindowgeometry", "--shell", id).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..], CultureInfo.InvariantCulture);
        }
        return (id, x, y);
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Clicks at a point of the window with the press and release sent together, then draws frames
    /// until one has taken the release, and a few more. X delivers events whenever its server gets
    /// to them, so a busy machine may need many frames. Other test processes open windows of their
    /// own on the same display; a click that another window took never reaches this one, so it is
    /// sent again with this window raised.
    /// </summary>
    static void QuickClick((string Id, int X, int Y) window, int x, int y)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Xdotool("windowraise", window.Id);
            Xdotool("mousemove", Text(window.X + x), Text(window.Y + y), "click", "1");
            Xdotool("mousemove", Text(window.X + x + 1), Text(window.Y + y));
            for (int i = 0; i < 300; i++)
            {
                TestWindow.Frame();
                if (Input.MouseButtonChanges.Any(c => !c.Down))
                {
                    for (int j = 0; j < 3; j++) TestWindow.Frame();
                    return;
                }
                Thread.Sleep(5);
            }
        }
    }

    [Fact]
    public void A_quick_click_between_two_frames_clicks_the_button_once()
    {
        Assert.True(TestWindow.Open().KeepsEveryTransition);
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

        var window = FindWindow();
        // Both the press and the release land before the next frame polls.
        QuickClick(window, 200, 140);
        Assert.Equal(1, clicks);

        // A second quick click elsewhere does nothing to the button.
        QuickClick(window, 600, 400);
        Assert.Equal(1, clicks);
    }
    static Button Place(UiDocument doc, string text, int left, int top, Action clicked)
    {
        var button = new Button(text, clicked);
        button.Style.Position = Position.Absolute;
        button.Style.Left = left;
        button.Style.Top = top;
        button.Style.Width = 200;
        button.Style.Height = 80;
        doc.RootElement.Add(button);
        return button;
    }

    [Fact]
    public void Two_quick_clicks_at_two_places_between_two_frames_click_each_button_once()
    {
        Assert.True(TestWindow.Open().KeepsEveryTransition);
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        int first = 0, second = 0;
        Place(doc, "first", 100, 100, () => first++);
        Place(doc, "second", 600, 360, () => second++);
        for (int i = 0; i < 3; i++) TestWindow.Frame();

        // One command moves, clicks, moves and clicks again while no frame runs: the next frame takes
        // both clicks, as a frame that a busy machine stretches does.
        var window = FindWindow();
        for (int attempt = 0; attempt < 5 && first + second == 0; attempt++)
        {
            Xdotool("windowraise", window.Id);
            Xdotool("mousemove", Text(window.X + 200), Text(window.Y + 140), "click", "1",
                "mousemove", Text(window.X + 700), Text(window.Y + 400), "click", "1");
            for (int i = 0; i < 300 && Input.MouseButtonChanges.Count(c => !c.Down) < 2 && first + second == 0; i++)
            {
                TestWindow.Frame();
                Thread.Sleep(5);
            }
            for (int j = 0; j < 3; j++) TestWindow.Frame();
        }
        Assert.Equal((1, 1), (first, second));
    }
}
