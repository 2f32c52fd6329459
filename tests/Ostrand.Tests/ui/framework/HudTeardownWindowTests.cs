using Ostrand.Engine;

namespace Ostrand.Tests.ui.framework;

/// <summary>
/// With a window open a booted client holds graphics memory (render targets, textures); a test's
/// end must give it back as the game does when it destroys the client, or every later test adds its own.
/// </summary>
public sealed class HudTeardownWindowTests : HudTest
{
    [Fact]
    public void Ending_a_test_destroys_the_booted_client_and_releases_its_render_target()
    {
        TestWindow.Open();
        var (_, hud) = Boot();
        var target = Scene.FindFirst<OstrandVisuals>()!.paintSurface!.Target!;
        Assert.True(target.IsCreated);

        Dispose();

        Assert.True(hud.IsDestroyed);
        Assert.True(target.IsDestroyed);
        Assert.False(target.IsCreated);
        Assert.Empty(Scene.Roots);
    }
}
