/*
 * Checks how a country code becomes a flag sprite, either from a registered picture or, for UN,
 * from one built into the code. Flags and resources are cached statically, so the catalog is reset
 * before each case and both are cleared afterwards.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using SkiaSharp;

namespace Ostrand.Tests.progress;

public sealed class OstrandFlagTests : SceneTest
{
    public OstrandFlagTests() => OstrandCountries.Reset();

    public override void Dispose()
    {
        OstrandCountries.Reset();
        Resources.ClearCache();
        base.Dispose();
    }

    [Fact]
    public void The_neutral_flag_is_built_in_when_no_picture_is_packaged()
    {
        var flag = OstrandCountries.Flag("UN");
        Assert.NotNull(flag);
        Assert.Equal("Nationality UN", flag.Name);
        Assert.Equal(330, flag.Texture.Width);
        Assert.Equal(220, flag.Texture.Height);
        Assert.Equal(new Vector2(0.5f, 0.5f), flag.Pivot);
        Assert.Equal(160f, flag.PixelsPerUnit);
        // The second call must return the same sprite, not build another.
        Assert.Same(flag, OstrandCountries.Flag("UN"));
    }

    [Fact]
    public void The_built_in_picture_is_an_opaque_light_blue_flag_with_a_white_emblem()
    {
        using var bitmap = SKBitmap.Decode(OstrandUnitedNationsFlag.Png());
        Assert.Equal((330, 220), (bitmap.Width, bitmap.Height));
        var corner = bitmap.GetPixel(5, 5);
        Assert.True(corner.Blue > 200 && corner.Red < 40 && corner.Alpha == 255, corner.ToString());
        int white = 0;
        // The window covers 90 * 100 = 9000 central pixels. The range below demands an emblem that
        // is present yet leaves background visible, without fixing its exact shape.
        for (int x = 120; x < 210; x++)
            for (int y = 60; y < 160; y++)
                if (bitmap.GetPixel(x, y) is { Red: > 230, Green: > 230, Blue: > 230 }) white++;
        Assert.InRange(white, 1500, 7000);
    }

    [Fact]
    public void A_missing_picture_gives_no_flag_and_is_tried_again_later()
    {
        // The miss must not be remembered: the picture registered next is found without a reset in
        // between.
        Assert.Null(OstrandCountries.Flag("KR"));
        var texture = new Texture2D(30, 20, mipChain: false, name: "kr");
        Resources.Register("NationalFlags/kr", () => texture);
        var flag = OstrandCountries.Flag("KR");
        Assert.NotNull(flag);
        Assert.Same(texture, flag.Texture);
        Assert.Equal("Nationality KR", flag.Name);
    }

    /// <summary>
    /// Malformed codes give null and no exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("K")]
    [InlineData("KOR")]
    [InlineData("K1")]
    [InlineData("../")]
    [InlineData("한국")]
    public void Only_two_ascii_letters_name_a_flag(string? code)
    {
        Assert.Null(OstrandCountries.Flag(code));
    }
}
