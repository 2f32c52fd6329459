using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;
using static Ostrand.Engine.Tests.Hosts.WindowClickTests;

namespace Ostrand.Engine.Tests.Hosts;

/// <summary>Real X clicks, keys and typed text against the window, all sent while no frame runs, as on a frame a busy machine stretches.</summary>
public sealed class WindowTypingTests : SceneTest
{
    public WindowTypingTests() { UiSystem.Reset(); }

    public override void Dispose()
    {
        UiSystem.Reset();
        base.Dispose();
    }

    static string Xdotool(params string[] args) => TestWindow.Xdotool(args);

    static TextField Place(UiDocument doc, int top)
    {
        var field = new TextField();
        field.Style.Position = Position.Absolute;
        field.Style.Left = 100;
        field.Style.Top = top;
        field.Style.Width = 300;
        field.Style.Height = 60;
        field.Input.Style.Font = Font.CreateFromSystemFonts(new[] { "Noto Sans CJK KR" });
        field.Input.Style.FontSize = 24;
        doc.RootElement.Add(field);
        return field;
    }

    [Fact]
    public void A_click_into_a_field_typing_and_a_click_into_another_within_one_frame_type_into_the_field_clicked_first()
    {
        Assert.True(TestWindow.Open().KeepsEveryTransition);
        var doc = new SceneObject("ui").AddComponent<UiDocument>();
        doc.PanelSettings = new PanelSettings();
        var upper = Place(doc, 100);
        var lower = Place(doc, 300);
        for (int i = 0; i < 3; i++) TestWindow.Frame();

        var window = FindWindow();
        bool oneFrame = false;
        // Other test processes open windows on the same display; inputs another window took never
        // reach this one, so the whole sequence is sent again, into emptied fields. Once it has
        // landed within one frame, that frame decides.
        for (int attempt = 0; attempt < 5 && !oneFrame; attempt++)
        {
            upper.SetValueWithoutNotify("");
            lower.SetValueWithoutNotify("");
            TestWindow.Frame();
            Xdotool("windowraise", window.Id);
            Xdotool("mousemove", Text(window.X + 250), Text(window.Y + 130), "click", "1");
            Xdotool("type", "123");
            Xdotool("key", "BackSpace", "BackSpace");
            Xdotool("mousemove", Text(window.X + 250), Text(window.Y + 330), "click", "1");
            Xdotool("type", "xy");
            Xdotool("mousemove", Text(window.X + 800), Text(window.Y + 600));
            int releases = 0;
            string typed = "";
            for (int i = 0; i < 300 && (releases < 2 || typed.Length < 5); i++)
            {
                TestWindow.Frame();
                int now = Input.MouseButtonChanges.Count(c => !c.Down);
                if (now == 2 && Input.InputString == "123xy") oneFrame = true;
                releases += now;
                typed += Input.InputString;
                Thread.Sleep(5);
            }
            for (int j = 0; j < 3; j++) TestWindow.Frame();
        }
        Assert.True(oneFrame, "the inputs never reached the window within one frame");
        Assert.Equal(("1", "xy"), (upper.Value, lower.Value));

        var path = Path.Combine(DataRoot, "typed.png");
        TestWindow.Frame(path);
        TestWindow.KeepShot(path);
    }
}
