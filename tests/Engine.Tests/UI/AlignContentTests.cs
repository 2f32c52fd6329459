/*
 * Checks how a wrapping flex row places its lines across the free cross space. Each test builds a
 * 200 x 200 container under Root, runs Layout once and compares the resulting rectangles.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class AlignContentTests : UiTest
{
    /// <summary>A 200 x 200 wrapping row of four 80 x 30 boxes: two lines, 140 units of free cross space.</summary>
    [Theory]
    [InlineData(Align.FlexStart, 0f, 30f, 30f)]
    [InlineData(Align.Center, 70f, 100f, 30f)]
    [InlineData(Align.FlexEnd, 140f, 170f, 30f)]
    [InlineData(Align.Stretch, 0f, 100f, 30f)]
    public void Lines_of_a_wrapping_container_share_the_free_cross_space(Align align, float firstY, float secondY, float height)
    {
        var box = Box(Root, s =>
        {
            s.Width = 200; s.Height = 200; s.FlexDirection = FlexDirection.Row; s.FlexWrap = Wrap.Wrap;
            s.AlignContent = align; s.AlignItems = Align.FlexStart;
        });
        var items = new List<UiElement>();
        for (int i = 0; i < 4; i++) items.Add(Box(box, s => { s.Width = 80; s.Height = 30; }));
        Layout();
        AssertRect(new Rect(0, firstY, 80, height), items[0].Layout);
        AssertRect(new Rect(80, firstY, 80, height), items[1].Layout);
        AssertRect(new Rect(0, secondY, 80, height), items[2].Layout);
    }

    [Fact]
    public void Stretched_lines_stretch_their_stretching_items()
    {
        var box = Box(Root, s => { s.Width = 200; s.Height = 200; s.FlexDirection = FlexDirection.Row; s.FlexWrap = Wrap.Wrap; s.AlignContent = Align.Stretch; });
        // Two widths of 150 cannot share 200 units, so each item gets its own line. Line one is 30
        // + 85 = 115 tall, yet this item keeps its set height.
        var a = Box(box, s => { s.Width = 150; s.Height = 30; });
        var b = Box(box, s => s.Width = 150);
        Layout();
        AssertRect(new Rect(0, 0, 150, 30), a.Layout);
        // Line two: 0 tall by content, plus half of the 170 free units.
        AssertRect(new Rect(0, 115, 150, 85), b.Layout);
    }

    [Fact]
    public void A_single_line_ignores_align_content()
    {
        var box = Box(Root, s => { s.Width = 200; s.Height = 200; s.FlexDirection = FlexDirection.Row; s.FlexWrap = Wrap.Wrap; s.AlignContent = Align.FlexEnd; s.AlignItems = Align.FlexStart; });
        var a = Box(box, s => { s.Width = 80; s.Height = 30; });
        Layout();
        // FlexEnd applied to the line would have put the box at y 170.
        AssertRect(new Rect(0, 0, 80, 30), a.Layout);
    }
}
