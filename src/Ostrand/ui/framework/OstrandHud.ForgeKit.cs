using System.Text;
using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>The forge look's element functions, shared by the workshop and the passes that paint it.</summary>
public sealed partial class OstrandHud
{
    /// <summary>A forge label: bold, wrapping, in the cream ink unless a colour is given.</summary>
    public Label FL(string text, UiElement parent, float size, Color? color = null)
    {
        var label = L(text, "forge-label", parent);
        label.Style.FontSize = size;
        label.Style.Color = color ?? ForgeCream;
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.FontStyle = FontStyle.Bold;
        return label;
    }

    /// <summary>The forge panel look: pale fill, white rim and a lilac bottom edge.</summary>
    public void ForgePanel(UiElement e)
    {
        var s = e.Style;
        s.BackgroundColor = ForgeNavy;
        s.BackgroundImage = whitePanel.Exists() ? whitePanel : null;
        Border(e, 3, Color.White);
        s.BorderBottomWidth = 5;
        s.BorderBottomColor = OstrandArt.C("C4C5F1");
        Round(e, 24);
    }

    /// <summary>Places a button in its box with its role font, no wrapping, no padding, clipped.</summary>
    public void ForgeControl(Button? button, float x, float y, float w, float h, float fontSize)
    {
        if (button == null) return;
        FitBox(button, x, y, w, h);
        ReadText(button, fontSize, false);
        button.Style.SetPaddings(0);
        button.Style.Overflow = Overflow.Hidden;
    }

    /// <summary>A 2 x 96 vertical gradient, bottom row first, released with the interface.</summary>
    public Texture2D Ramp(string name, Color top, Color bottom)
    {
        var texture = new Texture2D(2, 96, mipChain: false, name: name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[192];
        for (int i = 0; i < 96; i++)
        {
            float k = i / 95f;
            pixels[2 * i] = pixels[2 * i + 1] = new Color(
                bottom.R + (top.R - bottom.R) * k, bottom.G + (top.G - bottom.G) * k,
                bottom.B + (top.B - bottom.B) * k, bottom.A + (top.A - bottom.A) * k);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        uiTextures.Add(texture);
        return texture;
    }

    /// <summary>Paints an element with a forge skin, on itself for texts and pictures, else on its chrome layer.</summary>
    public void ForgePaint(UiElement? e, string skin)
    {
        if (e == null) return;
        var s = e.Style;
        s.BackgroundColor = Color.Clear;
        s.BackgroundImage = (Texture?)null;
        Border(e, 0, Color.White);
        Round(e, 0);
        s.Overflow = Overflow.Visible;
        UiElement painted = e;
        if (e is TextElement or ImageElement)
            e.Q("candy-chrome")?.RemoveFromHierarchy();
        else
        {
            var chrome = e.Q("candy-chrome");
            if (chrome == null || chrome.Parent != e)
            {
                chrome = E("", e, false);
                chrome.Name = "candy-chrome";
            }
            var c = chrome.Style;
            c.Position = Position.Absolute;
            c.Left = 0;
            c.Right = 0;
            c.Top = 0;
            c.Bottom = -4;
            chrome.SendToBack();
            painted = chrome;
        }
        painted.Style.BackgroundImage = OstrandForgeSkin.Get(skin);
        painted.Style.SetSlices(32, 32, 32, 36);
        painted.UserData = skin;
    }

    /// <summary>Sets a text only when it differs, so an unchanged refresh makes no string.</summary>
    internal static void SetText(TextElement? e, StringBuilder text)
    {
        if (e == null || text.Equals(e.Text.AsSpan())) return;
        e.Text = text.ToString();
    }

    internal static void SetText(TextElement? e, string text)
    {
        if (e != null && !string.Equals(e.Text, text, StringComparison.Ordinal)) e.Text = text;
    }

}
