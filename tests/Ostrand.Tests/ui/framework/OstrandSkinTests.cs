/*
 * Checks the textures that the candy and forge skins paint in code. Get returns a cached texture
 * for a key, while Paint returns the raw float pixels and their size, which lets most tests sample
 * colours without reading a texture back. Expected colours are worked out from the same gradients
 * and layer alphas the painters use, at the centre of the sampled pixel. Pixel, Hex and Near do
 * the sampling, parsing and comparing for the tests.
 */
using Ostrand.Engine;
using Ostrand.Engine.Rendering;

namespace Ostrand.Tests.ui.framework;

public sealed class OstrandSkinTests
{
    /// <summary>A painted pixel at column <paramref name="x"/> and row <paramref name="yFromTop"/> counted from the top.</summary>
    static Color Pixel(float[] px, int width, int height, int x, int yFromTop)
    {
        // The buffer starts with the bottom row, so the row is flipped: at height 192, row 0 from
        // the top is row 191 in the buffer. Each pixel takes four floats in the order red, green,
        // blue, alpha.
        int row = height - 1 - yFromTop;
        int i = (row * width + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    static Color Hex(string hex) { Color.TryParseHex(hex, out var c); return c; }

    /// <summary>
    /// Compares channel by channel, alpha included. The default tolerance of 0.02 is about 5 steps
    /// out of 255.
    /// </summary>
    static void Near(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_same_key_gives_the_same_texture_and_a_destroyed_one_is_painted_again()
    {
        var blue = OstrandCandySkin.Get("blue");
        Assert.Same(blue, OstrandCandySkin.Get("blue"));
        Assert.Equal("CandyPop/blue", blue.Name);
        Assert.Equal((256, 192), (blue.Width, blue.Height));
        Assert.False(blue.IsReadable);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp, false), (blue.FilterMode, blue.WrapMode, blue.MipChain));
        var forge = OstrandForgeSkin.Get("background");
        Assert.Same(forge, OstrandForgeSkin.Get("background"));
        Assert.Equal("ForgeReference/background", forge.Name);

        var plinth = OstrandCandySkin.Get("plinth");
        // The cache still knows the destroyed texture at this point, so the next Get has to notice
        // that it is gone and paint a new one rather than hand out a dead object.
        plinth.Destroy();
        var again = OstrandCandySkin.Get("plinth");
        Assert.NotSame(plinth, again);
        Assert.True(again.Exists());
    }

    [Theory]
    [InlineData("panel", 384, 192)]
    [InlineData("gold", 256, 192)]
    [InlineData("preview-plinth", 256, 128)]
    [InlineData("knob", 256, 256)]
    public void Candy_keys_have_their_sizes(string key, int width, int height)
    {
        var t = OstrandCandySkin.Get(key);
        Assert.Equal((width, height), (t.Width, t.Height));
    }

    [Theory]
    [InlineData("background", 512, 512)]
    [InlineData("panel", 384, 240)]
    [InlineData("blue", 384, 160)]
    public void Forge_keys_have_their_sizes(string key, int width, int height)
    {
        // Paint gives the size without creating a texture.
        OstrandForgeSkin.Paint(key, out int w, out int h);
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void White_and_any_card_key_without_its_own_colours_are_the_same_default_card()
    {
        var white = OstrandCandySkin.Paint("white", out int w1, out int h1);
        // "selected" stands for a key with no colours of its own, which falls back to the default
        // card. The check against "pink" below shows that the key does make a difference
        // elsewhere.
        var other = OstrandCandySkin.Paint("selected", out int w2, out int h2);
        Assert.Equal((w1, h1), (w2, h2));
        Assert.Equal(white, other);
        Assert.NotEqual(white, OstrandCandySkin.Paint("pink", out _, out _));
    }

    [Theory]
    [InlineData("blue", "025EAB")]
    [InlineData("gold", "C78800")]
    [InlineData("white", "ACA8E9")]
    public void A_cards_bottom_edge_shows_the_rim_in_a_band_about_ten_pixels_high(string key, string rim)
    {
        var px = OstrandCandySkin.Paint(key, out int w, out int h);
        // The middle column stays clear of the rounded corners, so going down it crosses the
        // layers at their full height.
        int x = w / 2;
        var rimColor = Hex(rim);
        int band = 0;
        for (int y = 0; y < h; y++)
        {
            var c = Pixel(px, w, h, x, y);
            if (MathF.Abs(c.R - rimColor.R) < 0.03f && MathF.Abs(c.G - rimColor.G) < 0.03f && MathF.Abs(c.B - rimColor.B) < 0.03f && c.A > 0.97f) band++;
        }
        // The geometry gives ten rows, but softened edge rows can miss the colour tolerance, hence
        // a range instead of an exact count.
        Assert.InRange(band, 8, 11);
        // The band lies between the lip's bottom (H - 18) and the rim's (H - 8).
        Near(rimColor, Pixel(px, w, h, x, h - 13));
        // Above it the white lip, then the face.
        Near(Color.White, Pixel(px, w, h, x, h - 20), 0.03f);
    }

    [Fact]
    public void Card_pixels_follow_the_layers()
    {
        var px = OstrandCandySkin.Paint("blue", out int w, out int h);
        // Far corner: no layer reaches it.
        Assert.Equal(new Color(0, 0, 0, 0), Pixel(px, w, h, 0, 0));
        // The face at mid-height: top-to-bottom gradient, under the gloss (which covers the upper 45 %).
        int y = 110;
        // The face starts 15 pixels down and is h - 47 high, and 0.5 moves to the pixel's centre.
        // For h = 192 and y = 110 this is 95.5 / 145, or about 0.66 of the way down the gradient.
        float g = (y + 0.5f - 15) / (h - 47);
        var face = OstrandSkinPixels.Lerp(Hex("55E8FF"), Hex("0083F1"), g);
        Near(face, Pixel(px, w, h, w / 2, y));
        var glossed = Pixel(px, w, h, w / 2, 40);
        // Red shows the gloss best because the face has little of it: about 0.27 here without
        // gloss, and white at 0.29 lifts it to about 0.49.
        Assert.True(glossed.R > OstrandSkinPixels.Lerp(Hex("55E8FF"), Hex("0083F1"), (40.5f - 15) / (h - 47)).R + 0.1f);
        // The drop shadow shows below the rim, faintly.
        var shadow = Pixel(px, w, h, w / 2, h - 4);
        Assert.InRange(shadow.A, 0.05f, 0.3f);
        // The sampled alpha is passed back in as the expected one, so this line checks the
        // shadow's colour only; the range above checks its strength.
        Near(new Color(0.22f, 0.21f, 0.54f, shadow.A), shadow);
        // The two sparkles: white at 0.78 over the glossed face, and white at 0.9 over the face.
        var faceAt = (float yy) => OstrandSkinPixels.Lerp(Hex("55E8FF"), Hex("0083F1"), (yy - 15) / (h - 47));
        // The order of the blends follows the order of the layers: the gloss goes over the face
        // first, then the sparkle over both.
        Near(OstrandSkinPixels.Lerp(OstrandSkinPixels.Lerp(faceAt(31.5f), Color.White, 0.29f), Color.White, 0.78f), Pixel(px, w, h, 29, 31), 0.01f);
        Near(OstrandSkinPixels.Lerp(faceAt(h - 40.5f), Color.White, 0.9f), Pixel(px, w, h, w - 30, h - 41), 0.01f);
        // Nineteen rows above the second sparkle the red is low again, so the sparkle is a small
        // spot and not a stripe.
        Assert.True(Pixel(px, w, h, w - 30, h - 60).R < 0.6f);
    }

    [Fact]
    public void The_preview_plinth_differs_from_the_plinth_only_in_its_upper_disc()
    {
        var plinth = OstrandCandySkin.Paint("plinth", out int w, out int h);
        var preview = OstrandCandySkin.Paint("preview-plinth", out _, out _);
        int differing = 0;
        for (int row = 0; row < h; row++)
        for (int col = 0; col < w; col++)
        {
            int i = (row * w + col) * 4;
            bool same = plinth[i] == preview[i] && plinth[i + 1] == preview[i + 1] && plinth[i + 2] == preview[i + 2] && plinth[i + 3] == preview[i + 3];
            if (same) continue;
            differing++;
            // The ellipse is measured from the top, while row counts from the bottom, so y is
            // turned round here: row 0 of 128 has its centre at 127.5.
            float x = col + 0.5f, y = h - row - 0.5f;
            // The limit of 0.5 rather than 0 leaves room for the disc's softened edge.
            Assert.True(OstrandCandySkin.Ellipse(x, y, 128, 87, 113, 29) < 0.5f, $"pixel ({col}, {row}) differs outside the disc");
        }
        // Without this, two identical pictures would pass the loop without a single check.
        Assert.True(differing > 100);
        // Where the disc shows (below the rest of the stand), it carries the two colours.
        Near(Hex("D4C1FF"), Pixel(plinth, w, h, 128, 114), 0.03f);
        Near(Hex("FF9DBD"), Pixel(preview, w, h, 128, 114), 0.03f);
    }

    [Fact]
    public void Round_buttons_and_the_forge_background_paint_their_colours()
    {
        var round = OstrandCandySkin.Paint("round", out int w, out int h);
        var knob = OstrandCandySkin.Paint("knob", out _, out _);
        // Both buttons share one shape and differ in colours, so the same pixel is taken at the
        // same fraction of the gradient, 160.5 / 230 or about 0.70.
        Near(OstrandCandySkin.Mix("218FDE", "063B86", 160.5f / 230), Pixel(round, w, h, 128, 160));
        Near(OstrandCandySkin.Mix("FFFFFF", "D3E6FF", 160.5f / 230), Pixel(knob, w, h, 128, 160));
        // The cyan ring between the outer white and the dark blue.
        Near(Hex("7CF5FF"), Pixel(round, w, h, 128, 14));

        var bg = OstrandForgeSkin.Paint("background", out int bw, out int bh);
        var bottom = Pixel(bg, bw, bh, 400, 500);
        // Near the bottom the gradient is almost at its end, 500.5 / 512 or about 0.98.
        Near(OstrandSkinPixels.Lerp(Hex("B5CEFF"), Hex("9996EC"), 500.5f / 512), bottom with { }, 0.02f);
        Assert.Equal(1f, Pixel(bg, bw, bh, 300, 300).A);
        // The first sparkle sits at (17, 12): near white.
        var glint = Pixel(bg, bw, bh, 17, 12);
        var beside = Pixel(bg, bw, bh, 30, 30);
        // The sparkle is compared with a nearby pixel as well, since the background is pale itself
        // and a high red value alone would say little.
        Assert.True(glint.G > beside.G + 0.08f && glint.R > 0.88f, $"glint {glint} beside {beside}");
        var blue = OstrandForgeSkin.Paint("blue", out int fw, out int fh);
        Near(Hex("087BCC"), Pixel(blue, fw, fh, 192, fh - 7));
    }

    [Fact]
    public void The_compositing_rule_is_straight_alpha_source_over()
    {
        var px = new float[4];
        // Over a clear pixel the colour must stay full red at alpha 0.5. A premultiplied result
        // would hold 0.5 in red.
        OstrandCandySkin.Over(px, 0, new Color(1, 0, 0, 0.5f), 1);
        Near(new Color(1, 0, 0, 0.5f), new Color(px[0], px[1], px[2], px[3]), 0.0001f);
        OstrandCandySkin.Over(px, 0, new Color(0, 0, 1, 1), 0.5f);
        // a = 0.5, out alpha = 0.5 + 0.5 * 0.5 = 0.75; red = 0.25 / 0.75, blue = 0.5 / 0.75
        Near(new Color(1 / 3f, 0, 2 / 3f, 0.75f), new Color(px[0], px[1], px[2], px[3]), 0.0001f);
        var clear = new float[4];
        // A contribution this small has to leave the pixel at exactly zero; otherwise a colour
        // would be worked out by dividing by an alpha close to nothing.
        OstrandCandySkin.Over(clear, 0, new Color(1, 1, 1, 1), 0.000001f);
        Assert.Equal(new float[4], clear);
        // Box gives a signed distance, negative inside. The square runs from 40 to 60, so its
        // centre is 10 from the nearest edge.
        Assert.Equal(-10, OstrandCandySkin.Box(50, 50, 40, 40, 20, 20, 0), 3);
        // With a corner radius of 5, the arc's centre is at (5, 5). The square's sharp corner is
        // 7.07 away from it and so lies about 2.07 outside the shape.
        Assert.Equal(5 * MathF.Sqrt(2) - 5, OstrandCandySkin.Box(0, 0, 0, 0, 20, 20, 5), 3);
    }

    /// <summary>Deep inside a translucent layer its mask is 1, so the layer keeps its own alpha rather than turning opaque.</summary>
    [Theory]
    [InlineData("candy", "blue", 128, 40)]
    [InlineData("candy", "plinth", 128, 117)]
    [InlineData("forge", "blue", 192, 40)]
    public void A_translucent_layer_shows_at_its_own_alpha_deep_inside_its_shape(string painter, string key, int x, int yFromTop)
    {
        var px = painter == "candy" ? OstrandCandySkin.Paint(key, out int w, out int h) : OstrandForgeSkin.Paint(key, out w, out h);
        var actual = Pixel(px, w, h, x, yFromTop);
        float y = yFromTop + 0.5f;
        Color expected;
        if (painter == "forge")
        {
            // The wallet card's face under its gloss (white at 0.26).
            var face = OstrandSkinPixels.Lerp(Hex("7BEFFF"), Hex("008AF4"), y / h);
            // This face's gradient spans the whole height, unlike the candy card's, which starts
            // 15 pixels down. At row 40 of 160 that is 40.5 / 160, or about 0.25.
            expected = OstrandSkinPixels.Lerp(face, Color.White, 0.26f);
        }
        else if (key == "blue")
        {
            // The card's face under its gloss (white at 0.29).
            var face = OstrandSkinPixels.Lerp(Hex("55E8FF"), Hex("0083F1"), (y - 15) / (h - 47));
            expected = OstrandSkinPixels.Lerp(face, Color.White, 0.29f);
        }
        else
        {
            // The plinth's soft shadow below the stand, alone on the transparent start.
            expected = new Color(0.18f, 0.26f, 0.58f, 0.18f);
        }
        // The tolerance is tight because a layer that turned opaque would show pure white or a
        // shadow of alpha 1, far from these values.
        Near(expected, actual, 0.01f);
    }
}
