using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

/// <summary>Vector content's pixels on their way to a tile: premultiplied colour turned into straight alpha.</summary>
public sealed class UnpremultiplyTests
{
    static uint Pixel(uint r, uint g, uint b, uint a) => r | (g << 8) | (b << 16) | (a << 24);

    [Fact]
    public void Every_premultiplied_pixel_becomes_its_straight_colour_and_clear_stays_clear()
    {
        // Every alpha with every channel value a premultiplied pixel can hold, beside clear and opaque.
        var source = new List<uint>();
        for (uint a = 0; a < 256; a++)
            for (uint c = 0; c <= a; c++) source.Add(Pixel(c, a - c, c / 2, a));
        var target = new uint[source.Count];
        Assert.True(VectorContent.Unpremultiply(source.ToArray(), target));
        for (int i = 0; i < source.Count; i++)
        {
            uint v = source[i], a = v >> 24;
            uint Straight(int shift) => a == 0 ? 0 : Math.Min(255u, ((v >> shift) & 0xFF) * 255 / a);
            uint expected = a == 0 ? 0 : a == 255 ? v : Pixel(Straight(0), Straight(8), Straight(16), a);
            Assert.True(expected == target[i], $"pixel {v:X8}: {target[i]:X8}, expected {expected:X8}");
        }
    }

    [Fact]
    public void A_row_of_nothing_but_clear_pixels_reports_nothing_painted()
    {
        var target = new uint[] { 7, 7, 7 };
        Assert.False(VectorContent.Unpremultiply(new uint[3], target));
        Assert.Equal(new uint[3], target);
        Assert.True(VectorContent.Unpremultiply(new uint[] { 0, Pixel(1, 2, 3, 255), 0 }, target));
        Assert.Equal(Pixel(1, 2, 3, 255), target[1]);
    }
}
