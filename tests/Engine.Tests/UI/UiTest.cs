/*
 * Gives UI tests a panel without a window: the constructor resets the static UI state, sets the
 * screen size and then builds the panel, and Dispose resets both statics. Tests add elements under
 * Root, call Layout and then send input through the panel or Click.
 */
using System.Numerics;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

/// <summary>A headless panel of a known size for toolkit tests.</summary>
public abstract class UiTest : SceneTest
{
    protected readonly UiPanel Panel;
    protected UiElement Root => Panel.VisualTree;

    protected UiTest(float width = 400, float height = 300)
    {
        UiSystem.Reset();
        Screen.SetSize((int)width, (int)height);
        Panel = new UiPanel(new PanelSettings());
    }

    /// <summary>
    /// Styles and tree changes are followed by this call before a test reads rectangles or sends
    /// pointer input.
    /// </summary>
    protected void Layout() => Panel.Update();

    protected static UiElement Box(UiElement parent, Action<StyleBlock>? style = null, string name = "")
    {
        var e = new UiElement { Name = name };
        style?.Invoke(e.Style);
        parent.Add(e);
        return e;
    }

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        // Each of the four values may differ by up to the tolerance, inclusive.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    protected void Click(Vector2 at)
    {
        Panel.PointerDownAt(0, at);
        Panel.PointerUpAt(0, at);
    }

    public override void Dispose()
    {
        UiSystem.Reset();
        Screen.Reset();
        base.Dispose();
    }
}
