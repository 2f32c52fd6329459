/*
 * Checks that an ImageElement takes its size from the region it draws: the whole texture, a
 * SourceRect or a sprite's rectangle. One element goes through all three in turn, with a new
 * layout before each size is read.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand.Engine.Tests.UI;

public sealed class ImageRegionTests : UiTest
{
    [Fact]
    public void A_sprite_or_a_part_of_a_texture_measures_at_its_own_size_so_its_aspect_is_kept()
    {
        var sheet = new Texture2D(256, 64, mipChain: false);
        var image = new ImageElement();
        // Keeps the root from stretching the image, so its layout shows the measured size.
        image.Style.AlignSelf = Align.FlexStart;
        Root.Add(image);
        image.Image = sheet;
        Layout();
        AssertRect(new Rect(0, 0, 256, 64), image.Layout);

        image.SourceRect = new Rect(64, 0, 32, 64);   // one frame of a turn sheet
        Layout();
        AssertRect(new Rect(0, 0, 32, 64), image.Layout);
        // A region reaching past the texture is cut at its edge.
        image.SourceRect = new Rect(240, 32, 100, 100);
        // From x 240 only 256 - 240 = 16 units remain, and from y 32 only 64 - 32 = 32.
        Assert.Equal(new Rect(240, 32, 16, 32), image.DrawnRegion);

        image.Sprite = Sprite.Create(sheet, new Vector4(0, 16, 48, 24), new Vector2(0.5f, 0.5f));
        Layout();
        // Setting a sprite clears the image set before it.
        Assert.Null(image.Image);
        AssertRect(new Rect(0, 0, 48, 24), image.Layout);
        Assert.Same(sheet, image.DrawnTexture);

        sheet.Destroy();
        Assert.Null(image.DrawnTexture);
    }
}
