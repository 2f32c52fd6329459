using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// The riding layout cache: what a full pass laid the ride out for. While the ride is plain and
/// nothing it depends on changed, the refresh keeps that layout and runs only the cheap updates.
/// </summary>
public sealed class OstrandRidingLayout
{
    /// <summary>What a riding layout depends on: the root's size, the safe area, the board, the lesson and the room.</summary>
    public readonly record struct Key(float Width, float Height, Rect SafeArea, TerritoryBoard? Board, int LessonStep, bool LessonVisible, bool InRoom);

    Key recorded;

    /// <summary>A layout was recorded for a plain ride and has not been given up since.</summary>
    public bool Ready { get; set; }

    /// <summary>The recorded layout still fits a plain ride with these values.</summary>
    public bool Fits(bool plainRide, in Key now) => Ready && plainRide && now == recorded;

    /// <summary>Records the layout a full pass just made; it counts only for a plain ride with no death result, in a laid-out root.</summary>
    public void Record(bool plainRide, bool deathPending, in Key now)
    {
        recorded = now;
        Ready = plainRide && !deathPending && now.Width > 1 && now.Height > 1;
    }
}
