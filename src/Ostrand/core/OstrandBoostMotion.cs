namespace Ostrand;

/// <summary>One rider's boost state.</summary>
public struct OstrandBoostMotion
{
    /// <summary>The boost input was held at the last update; a launch starts only on a change from released to held.</summary>
    public bool pressed;
    /// <summary>Launch time left of the current press, in seconds.</summary>
    public float launchRemaining;
    /// <summary>The boost acts now.</summary>
    public bool Active;

    public readonly bool Launching => Active && launchRemaining > 0f;
}
