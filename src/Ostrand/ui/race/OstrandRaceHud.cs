namespace Ostrand;

/// <summary>The race screen of the Playing state: score card, timer, leaderboard, minimap card, joystick and boost.</summary>
public sealed class OstrandRaceHud : OstrandView
{
}
