/*
 * Checks the two duties of the screen stack with bare views: showing the one screen that belongs
 * to a game state, and closing overlays one at a time on a back command. Screens are registered
 * per state with SetScreen, back steps in order of priority with AddBackStep. The views share one
 * root element, whose child order tells which view lies on top.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

public sealed class OstrandScreenStackTests
{
    /// <summary>
    /// Wraps an empty element and starts hidden, so a view that is displayed later was shown by the
    /// stack.
    /// </summary>
    sealed class TestView : OstrandView
    {
        public TestView(UiElement parent)
        {
            Element = new UiElement();
            parent.Add(Element);
            Hide();
        }
    }

    readonly UiElement root = new();

    [Fact]
    public void Showing_a_state_displays_its_screen_alone()
    {
        var stack = new OstrandScreenStack();
        var home = new TestView(root);
        var race = new TestView(root);
        var results = new TestView(root);
        stack.SetScreen(OstrandState.Ready, home);
        stack.SetScreen(OstrandState.Playing, race);
        stack.SetScreen(OstrandState.Ended, results);

        Assert.Same(race, stack.Show(OstrandState.Playing));
        Assert.Equal((false, true, false), (home.Displayed, race.Displayed, results.Displayed));
        Assert.Same(results, stack.Show(OstrandState.Ended));
        Assert.Equal((false, false, true), (home.Displayed, race.Displayed, results.Displayed));
        // A state without a screen hides them all.
        Assert.Null(stack.Show(OstrandState.Garage));
        Assert.Null(stack.Current);
        Assert.Equal((false, false, false), (home.Displayed, race.Displayed, results.Displayed));
    }

    [Fact]
    public void Back_takes_the_first_step_that_applies_whatever_the_order_of_opening()
    {
        var stack = new OstrandScreenStack();
        var exit = new TestView(root);
        var settings = new TestView(root);
        var menu = new TestView(root);
        bool lobby = false;
        int leaves = 0;
        stack.AddBackStep(exit);
        // A step may also be a condition with an action. It applies while lobby is true and closes
        // no view; leaves counts its runs.
        stack.AddBackStep(() => lobby, () => leaves++);
        stack.AddBackStep(settings);
        stack.AddBackStep(menu);

        OstrandScreenStack.Open(menu);
        OstrandScreenStack.Open(settings);
        OstrandScreenStack.Open(exit);
        // Opening also moves the element to the end of its parent's children, which draws it above
        // its siblings.
        Assert.Same(exit.Element, root[root.ChildCount - 1]);
        OstrandScreenStack.Open(menu);   // opened last, closed last: the priority decides
        Assert.True(stack.CloseTop());
        Assert.Equal((false, true, true), (exit.Displayed, settings.Displayed, menu.Displayed));
        // The lobby step was added before the settings, so it uses up this back command and both
        // open views stay.
        lobby = true;
        Assert.True(stack.CloseTop());
        Assert.Equal(1, leaves);
        // Cleared so that the next two calls reach the settings and then the menu; while true, the
        // step would win each time.
        lobby = false;
        Assert.True(stack.CloseTop());
        Assert.True(stack.CloseTop());
        Assert.Equal((false, false, false), (exit.Displayed, settings.Displayed, menu.Displayed));
        // Nothing applies any more, and the false result tells the caller that the back command
        // was not used.
        Assert.False(stack.CloseTop());
    }
}
