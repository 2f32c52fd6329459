namespace Ostrand;

/// <summary>
/// The room entry card's measures from the root's size in panel units and the form: the height
/// class with its margin, inset and gap, the wide join row, the status beside the title, the card
/// width and the fields block. <c>units</c> turns interface units into panel units.
/// </summary>
public readonly record struct OstrandRoomEntryLayout(
    float Margin, float Inset, float Gap, float BackWidth, bool Tall, bool Wide, bool Beside, float CardWidth, float Inner, float Fields)
{
    public static OstrandRoomEntryLayout Measure(OstrandHud.RoomForm form, float w, float h, bool status, Func<float, float> units)
    {
        bool tall = h >= units(258), shortCard = h < units(172);
        var (m, t, g) = tall ? (units(12), units(14), units(10))
            : shortCard ? (0f, units(2), units(2)) : (units(2), units(4), units(4));
        float backW = units(tall ? 84 : 68);
        bool join = form == OstrandHud.RoomForm.Join, create = form == OstrandHud.RoomForm.Create;
        bool wide = join && w >= units(470);
        bool beside = !tall && status && w >= units(470);
        float cardW = MathF.Min(w - 2 * m, units(wide || beside ? 560 : 450));
        float field = units(66);
        float fields = join ? (wide ? field : 2 * field + g) : create ? field : 0;
        return new OstrandRoomEntryLayout(m, t, g, backW, tall, wide, beside, cardW, cardW - 2 * t, fields);
    }

    /// <summary>The width of the title row beside the back button.</summary>
    public float RowWidth => Inner - BackWidth - Gap;

    /// <summary>The title's width: 0.42 of its row when the status stands beside it.</summary>
    public float TitleWidth => Beside ? 0.42f * RowWidth : RowWidth;

    /// <summary>The card's height for the measured title, status and coupon blocks, at most the root's height less the margins.</summary>
    public float CardHeight(float h, float titleH, float control, float statusBlock, float couponBlock)
        => MathF.Min(h - 2 * Margin, 2 * Inset + titleH + Gap + control + statusBlock + couponBlock + (Fields > 0 ? Fields + Gap : 0));
}
