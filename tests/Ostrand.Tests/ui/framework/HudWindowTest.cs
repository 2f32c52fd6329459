using Raylib_cs;

namespace Ostrand.Tests.ui.framework;

/// <summary>A booted client's interface in the real window, which is given back at its usual size after each test.</summary>
public abstract class HudWindowTest : HudTest
{
    public override void Dispose()
    {
        Raylib.SetWindowSize(1280, 720);
        TestWindow.Frame();
        base.Dispose();
    }

    /// <summary>Runs window frames of a thirtieth of a second each on the test's clock.</summary>
    protected void Settle(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            TestWindow.Frame();
        }
    }
}
