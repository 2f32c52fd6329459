using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Where the clean-play race screen puts its pieces in a root of a size, at a reading scale c:
/// the minimap card at the top left, the leaderboard at the top right, the race menu button under
/// one of them (under the leaderboard in portrait), the room clock at the top centre (under both
/// in portrait), the spectator bar at the bottom centre and the round thumb boost at the bottom right.
/// </summary>
public readonly record struct OstrandCleanPlayLayout
{
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>The reading scale c and the screen margin 18c.</summary>
    public float Scale { get; init; }
    public float Margin { get; init; }
    public bool Portrait { get; init; }

    public Rect Minimap { get; init; }
    public float ClockWidth { get; init; }
    public float LeaderboardWidth { get; init; }
    public float RowHeight { get; init; }

    float ClockHeight { get; init; }
    float MenuWidth { get; init; }
    float MenuHeight { get; init; }
    float MenuGap { get; init; }

    /// <summary>The layout for a root of width by height; units is the interface's unit function.</summary>
    public static OstrandCleanPlayLayout For(float width, float height, float c, bool inRoom, Func<float, float> units)
    {
        float m = 18f * c;
        bool portrait = width < height;
        float mw = MathF.Min(270f * c, width * (portrait ? 0.39f : 0.21f)), mh = 0.68f * mw;
        float cw = MathF.Min(150f * c, width * (portrait ? 0.32f : 0.2f));
        float lw = MathF.Min(390f * c, width * (portrait ? 0.47f : 0.27f));
        // In landscape the leaderboard stops short of the middle, and of the room clock there.
        if (!portrait) lw = MathF.Min(MathF.Max(1f, width / 2f - m - 7f * c - (inRoom ? cw / 2f : 0f)), MathF.Max(lw, units(210)));
        return new OstrandCleanPlayLayout
        {
            Width = width,
            Height = height,
            Scale = c,
            Margin = m,
            Portrait = portrait,
            Minimap = new Rect(m, m, mw, mh),
            ClockWidth = cw,
            LeaderboardWidth = lw,
            RowHeight = units(23),
            ClockHeight = units(31),
            MenuWidth = units(72),
            MenuHeight = units(52),
            MenuGap = units(8),
        };
    }

    /// <summary>The leaderboard panel's height for a number of shown rows (room for one at least).</summary>
    public float LeaderboardHeight(int shownRows) => 14f * Scale + (2f * Scale + RowHeight) * MathF.Max(1, shownRows);

    /// <summary>The leaderboard panel, top right, for a number of shown rows.</summary>
    public Rect Leaderboard(int shownRows) => new(Width - LeaderboardWidth - Margin, Margin, LeaderboardWidth, LeaderboardHeight(shownRows));

    /// <summary>The room clock's top: the margin, or in portrait below the minimap card and the leaderboard.</summary>
    public float ClockTop(float leaderboardHeight) => Portrait ? Margin + MathF.Max(Minimap.Height, leaderboardHeight) + 8f * Scale : Margin;

    /// <summary>The room clock, centred across.</summary>
    public Rect Clock(float leaderboardHeight) => new((Width - ClockWidth) / 2f, ClockTop(leaderboardHeight), ClockWidth, ClockHeight);

    /// <summary>The race menu button's top: under the leaderboard in portrait, else under the minimap card.</summary>
    public float MenuTop(float leaderboardHeight) => Margin + (Portrait ? leaderboardHeight : Minimap.Height) + MenuGap;

    /// <summary>The race menu button: at the right in portrait, else at the left.</summary>
    public Rect Menu(float leaderboardHeight) => new(Portrait ? Width - MenuWidth - Margin : Margin, MenuTop(leaderboardHeight), MenuWidth, MenuHeight);

    /// <summary>The spectator bar, centred at the bottom.</summary>
    public static Rect SpectatorBar(float width, float height, float margin, Func<float, float> units)
    {
        float u52 = units(52), w = MathF.Min(width - 2 * margin, units(270));
        return new Rect((width - w) / 2f, height - u52 - margin, w, u52);
    }

    /// <summary>The thumb boost, a square (drawn as a circle) at the bottom right that grows with the smaller side of the root.</summary>
    public static Rect ThumbBoost(float width, float height, Func<float, float> units)
    {
        float b = MathF.Min(width, height) / 720f;
        float size = MathF.Max(units(82), 198f * b);
        float right = MathF.Max(units(20), 100f * b), bottom = MathF.Max(units(18), 74f * b);
        return new Rect(width - right - size, height - bottom - size, size, size);
    }
}
