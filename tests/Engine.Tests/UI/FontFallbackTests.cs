/*
 * Checks how the static Font.FallbackFamilies setting decides which fonts FontLibrary.Fallbacks
 * serves. The list test expects Noto Sans CJK KR and NanumGothic to be installed on the machine.
 */
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class FontFallbackTests : SceneTest
{
    /// <summary>
    /// Read before the test body runs and put back in Dispose, since the setting is shared by the
    /// whole process.
    /// </summary>
    readonly IReadOnlyList<string> before = Font.FallbackFamilies;

    public override void Dispose()
    {
        Font.FallbackFamilies = before;
        base.Dispose();
    }

    static string[] Serving() => FontLibrary.Fallbacks.Select(f => f.Family).ToArray();

    [Fact]
    public void The_families_the_program_sets_serve_in_its_order_and_replace_the_earlier_ones()
    {
        var families = new List<string> { "NanumGothic", "No Such Family", "Noto Sans CJK KR" };
        Font.FallbackFamilies = families;
        // A family that is not installed is skipped here, yet stays in the setting, which still
        // counts three names below.
        Assert.Equal(new[] { "NanumGothic", "Noto Sans CJK KR" }, Serving());

        // The setting is a copy: changing the caller's list afterwards changes nothing.
        families.Clear();
        Assert.Equal(3, Font.FallbackFamilies.Count);

        Font.FallbackFamilies = new[] { "Noto Sans CJK KR" };
        Assert.Equal(new[] { "Noto Sans CJK KR" }, Serving());
        Assert.True(Font.CreateFromSystemFonts(Font.FallbackFamilies).HasCharacters("한글"));
    }

    [Fact]
    public void With_none_of_the_families_installed_the_first_font_file_found_still_serves()
    {
        Font.FallbackFamilies = new[] { "No Such Family" };
        Assert.Single(FontLibrary.Fallbacks);
        // An empty list behaves like one with only unknown names: one font still serves.
        Font.FallbackFamilies = Array.Empty<string>();
        Assert.Single(FontLibrary.Fallbacks);
    }
}
