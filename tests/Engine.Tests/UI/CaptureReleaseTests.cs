/*
 * Checks that only the holder can release a pointer capture: another element's release keeps the
 * holder and raises no PointerCaptureOut, while the holder's own release clears the capture and
 * raises it once.
 */
namespace Ostrand.Engine.Tests.UI;

public sealed class CaptureReleaseTests : UiTest
{
    [Fact]
    public void A_release_by_an_element_that_does_not_hold_the_capture_is_ignored()
    {
        var holder = Box(Root, s => s.Height = 10);
        var other = Box(Root, s => s.Height = 10);
        int lost = 0;
        holder.PointerCaptureOut += _ => lost++;
        Layout();
        holder.CapturePointer(2);

        other.ReleasePointer(2);

        Assert.True(holder.HasPointerCapture(2));
        Assert.Same(holder, Panel.GetCapture(2));
        Assert.Equal(0, lost);
        holder.ReleasePointer(2);
        Assert.Null(Panel.GetCapture(2));
        Assert.Equal(1, lost);
    }
}
