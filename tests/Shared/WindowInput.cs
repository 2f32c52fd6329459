using System.Globalization;
using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Testing;

/// <summary>
/// Real X pointer and keyboard events against this process's window, sent with xdotool. Every
/// step draws frames (through the caller's frame action, which may advance a clock) until the
/// game has seen the event, so a busy machine only takes longer; nothing here waits a fixed time
/// for the game.
/// </summary>
public sealed class WindowInput
{
    readonly Action frame;
    readonly string id;
    readonly int left, top;

    public WindowInput(Action frame)
    {
        this.frame = frame;
        TestWindow.Open();
        id = TestWindow.Xdotool("search", "--name", "^" + TestWindow.Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        foreach (var line in TestWindow.Xdotool("getwindowgeometry", "--shell", id).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) left = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) top = int.Parse(line[2..], CultureInfo.InvariantCulture);
        }
        // Raised once: raising it again between steps can pass the focus around, and a window
        // that loses the focus drops the presses it holds.
        TestWindow.Xdotool("windowraise", id);
        for (int i = 0; i < 3; i++) frame();
    }

    static string Text(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Draws frames until the condition holds; fails with the message only after a minute and many frames.</summary>
    public void Until(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 30 || clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            if (done()) return;
            frame();
            Thread.Sleep(2);
        }
        if (!done()) Assert.Fail("never happened: " + what);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top-left) and waits until the game reads it there.</summary>
    public void MoveTo(Vector2 at)
    {
        TestWindow.Xdotool("mousemove", Text(left + at.X), Text(top + at.Y));
        Until(() => Vector2.Distance(new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y), at) < 1.5f, "the pointer at " + at);
        frame();
    }

    /// <summary>Holds X button <paramref name="xButton"/> (1 left, 2 middle, 3 right) down at the point.</summary>
    public void Down(Vector2 at, int xButton = 1)
    {
        MoveTo(at);
        TestWindow.Xdotool("mousedown", xButton.ToString(CultureInfo.InvariantCulture));
        int b = GameButton(xButton);
        Until(() => Input.GetMouseButton(b), "button " + xButton + " down");
        frame();
    }

    /// <summary>Lets X button <paramref name="xButton"/> go at the point.</summary>
    public void Up(Vector2 at, int xButton = 1)
    {
        MoveTo(at);
        TestWindow.Xdotool("mouseup", xButton.ToString(CultureInfo.InvariantCulture));
        int b = GameButton(xButton);
        Until(() => !Input.GetMouseButton(b), "button " + xButton + " up");
        frame();
    }

    /// <summary>A press at one point and its release at another, passing through points between them.</summary>
    public void Drag(Vector2 from, Vector2 to, int xButton = 1, int steps = 6)
    {
        Down(from, xButton);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to, xButton);
    }

    /// <summary>A click: press and release at the same point.</summary>
    public void Click(Vector2 at, int xButton = 1)
    {
        Down(at, xButton);
        Up(at, xButton);
    }

    /// <summary>Types the text with the pointer over the window (keys go to the window under it) and waits for the condition.</summary>
    public void Type(string text, Func<bool> seen)
    {
        TestWindow.Xdotool("type", "--delay", "30", text);
        Until(seen, "typed \"" + text + "\"");
    }

    /// <summary>Presses and releases a key by its X name ("BackSpace") and waits for the condition.</summary>
    public void Key(string name, Func<bool> seen)
    {
        TestWindow.Xdotool("key", name);
        Until(seen, "key " + name);
    }

    /// <summary>X numbers the middle button 2 and the right one 3; the game 2 and 1.</summary>
    static int GameButton(int xButton) => xButton switch { 1 => 0, 2 => 2, 3 => 1, _ => throw new ArgumentOutOfRangeException(nameof(xButton)) };
}
