using System.Globalization;

namespace Ostrand;

/// <summary>A count followed by a fixed text, made again only when the count changes: the passes that write it run with every full refresh.</summary>
public sealed class OstrandCountText(string suffix)
{
    int shown = -1;
    string text = "";

    /// <summary>The text for the count.</summary>
    public string For(int count)
    {
        if (count != shown)
        {
            shown = count;
            text = count.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return text;
    }

    /// <summary>Forgets the count last made, so the next text is made again.</summary>
    public void Forget() => shown = -1;
}
