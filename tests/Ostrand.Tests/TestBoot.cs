using Ostrand.Engine;

namespace Ostrand.Tests;

/// <summary>
/// The start hook as tests that are not about the start-up intro use it: the intro is taken away
/// before its first frame, so they neither wait three seconds for the logo nor have it over the
/// interface catching their pointer.
/// </summary>
public static class TestBoot
{
    public static void Client() => Client(OstrandOptions.None);

    public static void Client(OstrandOptions options)
    {
        OstrandGame.Boot(options);
        FinishIntro();
    }

    /// <summary>Removes the start-up intro at once, as if its time had passed.</summary>
    public static void FinishIntro()
    {
        foreach (var intro in Scene.FindAll<OstrandStartupIntro>(includeInactive: true))
            Scene.DestroyImmediate(intro.SceneObject);
    }
}
