/*
 * Checks values on the edge of a rule, each named by a plain sentence. Boundaries passes a case
 * name to Outcome, whose switch runs the matching scenario and returns its result as text, so one
 * theory can compare tiers and post counts alike. The name is the only link between a data row and
 * its switch case.
 */
using System.Numerics;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.world;

/// <summary>Values that sit exactly on a limit of the world presenter's rules.</summary>
public sealed class BoundaryTests : SceneTest
{
    static string Outcome(string name)
    {
        switch (name)
        {
            case "the render tier at 3,584 MB":
                return OstrandRideQuality.Select(true, 3584, 8, 45).ToString();
            case "the render tier at 3,585 MB":
                return OstrandRideQuality.Select(true, 3585, 8, 45).ToString();
            case "three 3-second hitches each followed by 1 s at 60 fps":
            {
                // Each round feeds one 3 s frame, then 60 frames of 1/60 s; the tier must still be
                // High after all three.
                var quality = new OstrandRideQuality(OstrandRideDetail.High);
                for (int hitch = 0; hitch < 3; hitch++)
                {
                    quality.Observe(true, 3f);
                    for (int i = 0; i < 60; i++) quality.Observe(true, 1f / 60f);
                }
                return quality.Active.ToString();
            }
            default: // a fence of length 3.6
            {
                // Any unmatched name also lands here, so a misspelt case reports a post count
                // instead of failing by name.
                var fence = new OstrandArt(new List<EngineObject>()).Fence(new SceneObject("Root").Transform, Vector3.Zero, 3.6f, false);
                return $"{fence.SceneObject.Children.Count(c => c.Name == "Fence Post")} posts";
            }
        }
    }

    [Theory]
    [InlineData("the render tier at 3,584 MB", "Low")]
    [InlineData("the render tier at 3,585 MB", "Balanced")]
    [InlineData("three 3-second hitches each followed by 1 s at 60 fps", "High")]
    [InlineData("a fence of length 3.6", "3 posts")]
    public void Boundaries(string name, string expected) => Assert.Equal(expected, Outcome(name));
}
