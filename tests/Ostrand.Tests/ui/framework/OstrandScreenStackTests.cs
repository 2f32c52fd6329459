using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

public sealed class OstrandScreenStackTests
{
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
    public void Back_closes_the_topmost_overlay_first()
    {
        var stack = new OstrandScreenStack();
        var settings = new TestView(root);
        var exit = new TestView(root);
        var picker = new TestView(root);
        stack.Push(settings);
        stack.Push(exit);
        stack.Push(picker);
        Assert.Same(picker.Element, root[root.ChildCount - 1]);

        Assert.True(stack.CloseTop());
        Assert.Equal((true, true, false), (settings.Displayed, exit.Displayed, picker.Displayed));
        Assert.True(stack.CloseTop());
        Assert.Same(settings, stack.Top);
        Assert.True(stack.CloseTop());
        Assert.False(settings.Displayed);
        Assert.False(stack.CloseTop());
        Assert.Null(stack.Top);
    }

    [Fact]
    public void Reopening_an_overlay_moves_it_to_the_top_and_closing_one_below_keeps_the_order()
    {
        var stack = new OstrandScreenStack();
        var settings = new TestView(root);
        var help = new TestView(root);
        var leave = new TestView(root);
        stack.Push(settings);
        stack.Push(help);
        stack.Push(settings);
        Assert.Equal(2, stack.OverlayCount);
        Assert.Same(settings, stack.Top);
        Assert.Same(settings.Element, root[root.ChildCount - 1]);

        stack.Push(leave);
        Assert.True(stack.Close(settings));
        Assert.False(stack.Close(settings));
        Assert.False(settings.Displayed);
        Assert.True(stack.CloseTop());
        Assert.False(leave.Displayed);
        Assert.Same(help, stack.Top);
    }

    [Fact]
    public void Overlays_stay_open_across_screen_switches()
    {
        var stack = new OstrandScreenStack();
        var home = new TestView(root);
        var exit = new TestView(root);
        stack.SetScreen(OstrandState.Ready, home);
        stack.Push(exit);
        stack.Show(OstrandState.Ready);
        Assert.True(exit.Displayed);
        Assert.Same(exit, stack.Top);
    }

    [Fact]
    public void A_view_that_was_never_built_is_never_displayed()
    {
        var stack = new OstrandScreenStack();
        var unbuilt = new OstrandExitPrompt();
        stack.Push(unbuilt);
        Assert.False(unbuilt.Displayed);
        Assert.True(stack.CloseTop());
        Assert.False(stack.CloseTop());
    }
}
